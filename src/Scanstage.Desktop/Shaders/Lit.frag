#version 330
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color = vec4(1.0);
uniform vec3 _LightDir = vec3(0.0, -1.0, 0.0);
uniform vec4 _LightColor = vec4(1.0);
uniform vec4 _Ambient = vec4(0.3, 0.3, 0.3, 1.0);
uniform vec3 _WorldSpaceCameraPos;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    // Back faces are only seen when culling is off; light them as seen.
    if (!gl_FrontFacing) n = -n;
    vec3 toLight = -normalize(_LightDir);
    float diffuse = max(dot(n, toLight), 0.0);
    vec3 toEye = normalize(_WorldSpaceCameraPos - fragWorldPos);
    vec3 halfway = normalize(toLight + toEye);
    float specular = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), 32.0) * 0.25 : 0.0;
    vec4 base = _Color * fragColor;
    vec3 lit = base.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse) + _LightColor.rgb * specular;
    finalColor = vec4(lit, base.a);
}
