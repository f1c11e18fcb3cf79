#version 330
in vec4 fragColor;

uniform vec4 _Color = vec4(1.0);
uniform float _PointSize = 2.0;

out vec4 finalColor;

void main()
{
    // Round points once they are big enough for the corners to show.
    if (_PointSize >= 4.0)
    {
        vec2 d = gl_PointCoord - vec2(0.5);
        if (dot(d, d) > 0.25) discard;
    }
    finalColor = fragColor * _Color;
}
