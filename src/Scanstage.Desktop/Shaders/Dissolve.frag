#version 330
// Dissolve: cuts a lit surface away by the mask the enabled keyword selects.
//
// Every mask measures a signed value f at the surface point: above the cut position along the
// axis, in front of the plane (its normal side), outside the sphere(s) or the box is positive,
// in world units (object units for a local axis). The invert sign s (+1 or -1) picks the side
// that stays: the point is kept where -s * f >= 0, so +1 keeps below / behind / inside and -1
// keeps above / in front / outside. That margin, roughened by noise, also drives the glowing
// band along the cut edge. The self-animating cutoff applies on top of any mask.
// Back faces are only ever seen through a cut (culling is off) and are drawn flat, as a section.

in vec3 vWorldPos;
in vec3 vLocalPos;
in vec3 vWorldNormal;
in vec4 vColor;

uniform vec4 _Color = vec4(1.0);
uniform vec3 _LightDir = vec3(0.0, -1.0, 0.0);
uniform vec4 _LightColor = vec4(1.0);
uniform vec4 _Ambient = vec4(0.3, 0.3, 0.3, 1.0);
uniform vec3 _WorldSpaceCameraPos;

uniform float _DissolveCutoff;
uniform vec4 _Dissolve_ObjectWorldPos;
uniform float _DissolveCutoffAxis;
uniform float _DissolveMaskOffset;
uniform float _DissolveNoiseStrength;
uniform float _DissolveAxisInvert = 1.0;
uniform vec4 _DissolveMaskPosition;
uniform vec4 _DissolveMaskPlaneNormal;
uniform float _DissolveMaskSphereRadius;
uniform vec4 _DissolveMask2Position;
uniform float _DissolveMask2SphereRadius;
uniform vec4 _DissolveMask3Position;
uniform float _DissolveMask3SphereRadius;
uniform vec4 _DissolveMask4Position;
uniform float _DissolveMask4SphereRadius;
uniform vec4 _DissolveMaskBoxBoundsMin;
uniform vec4 _DissolveMaskBoxBoundsMax;
uniform mat4 _DissolveMaskBoxTRS = mat4(1.0);

// Looks, authored with the material.
uniform vec4 _DissolveEdgeColor = vec4(1.0, 0.55, 0.12, 1.0);
uniform float _DissolveEdgeWidth = 0.06;
uniform vec4 _DissolveSectionColor = vec4(0.62, 0.14, 0.12, 1.0);

out vec4 finalColor;

// Noise: hashed lattice values, quintic blend. Continuous everywhere in world space, so the
// cut edge has no seams or repeats.
float hash13(ivec3 c)
{
    uvec3 q = uvec3(c);
    uint h = (q.x * 1597334677u) ^ (q.y * 3812015801u) ^ (q.z * 2798796415u);
    h = (h ^ (h >> 15u)) * 2246822519u;
    h = (h ^ (h >> 13u)) * 3266489917u;
    h ^= h >> 16u;
    return float(h) * (1.0 / 4294967295.0);
}

float valueNoise(vec3 p)
{
    ivec3 i = ivec3(floor(p));
    vec3 f = fract(p);
    vec3 u = f * f * f * (f * (f * 6.0 - 15.0) + 10.0);
    float n000 = hash13(i);
    float n100 = hash13(i + ivec3(1, 0, 0));
    float n010 = hash13(i + ivec3(0, 1, 0));
    float n110 = hash13(i + ivec3(1, 1, 0));
    float n001 = hash13(i + ivec3(0, 0, 1));
    float n101 = hash13(i + ivec3(1, 0, 1));
    float n011 = hash13(i + ivec3(0, 1, 1));
    float n111 = hash13(i + ivec3(1, 1, 1));
    return mix(mix(mix(n000, n100, u.x), mix(n010, n110, u.x), u.y),
               mix(mix(n001, n101, u.x), mix(n011, n111, u.x), u.y), u.z);
}

// Three octaves, 0..1.
float fbm(vec3 p)
{
    float sum = 0.0;
    float amplitude = 0.5;
    for (int octave = 0; octave < 3; octave++)
    {
        sum += amplitude * valueNoise(p);
        p = p * 2.03 + vec3(17.1, 3.7, 9.2);
        amplitude *= 0.5;
    }
    return sum / 0.875;
}

float sphereDistance(vec3 p, vec4 centre, float radius)
{
    return length(p - centre.xyz) - radius;
}

// Signed distance to the box in its own frame: negative inside.
float boxDistance(vec3 p)
{
    vec3 local = (_DissolveMaskBoxTRS * vec4(p, 1.0)).xyz;
    vec3 lo = min(_DissolveMaskBoxBoundsMin.xyz, _DissolveMaskBoxBoundsMax.xyz);
    vec3 hi = max(_DissolveMaskBoxBoundsMin.xyz, _DissolveMaskBoxBoundsMax.xyz);
    vec3 q = abs(local - (lo + hi) * 0.5) - (hi - lo) * 0.5;
    return length(max(q, 0.0)) + min(max(q.x, max(q.y, q.z)), 0.0);
}

// The mask's signed value f at this point; false when no mask is active.
bool maskValue(out float f)
{
    f = 0.0;
#if defined(_DISSOLVEMASK_AXIS_LOCAL) || defined(_DISSOLVEMASK_AXIS_GLOBAL)
  #if defined(_DISSOLVEMASK_AXIS_LOCAL)
    vec3 p = vLocalPos;
  #else
    vec3 p = vWorldPos;
  #endif
    float axis = floor(_DissolveCutoffAxis + 0.5);
    if (axis == 0.0) f = p.x;
    else if (axis == 1.0) f = p.y;
    else if (axis == 2.0) f = p.z;
    else return false; // no such axis: nothing to cut along
    f -= _DissolveMaskOffset;
    return true;
#elif defined(_DISSOLVEMASK_PLANE)
    vec3 n = _DissolveMaskPlaneNormal.xyz;
    float len = length(n);
    if (len < 1e-5) return false;
    f = dot(vWorldPos - _DissolveMaskPosition.xyz, n / len);
    return true;
#elif defined(_DISSOLVEMASK_SPHERE) || defined(_DISSOLVEMASK_COUNT_TWO) || defined(_DISSOLVEMASK_COUNT_THREE) || defined(_DISSOLVEMASK_COUNT_FOUR)
    // The union of the spheres in use: the nearest surface counts.
    f = sphereDistance(vWorldPos, _DissolveMaskPosition, _DissolveMaskSphereRadius);
  #if defined(_DISSOLVEMASK_COUNT_TWO) || defined(_DISSOLVEMASK_COUNT_THREE) || defined(_DISSOLVEMASK_COUNT_FOUR)
    f = min(f, sphereDistance(vWorldPos, _DissolveMask2Position, _DissolveMask2SphereRadius));
  #endif
  #if defined(_DISSOLVEMASK_COUNT_THREE) || defined(_DISSOLVEMASK_COUNT_FOUR)
    f = min(f, sphereDistance(vWorldPos, _DissolveMask3Position, _DissolveMask3SphereRadius));
  #endif
  #if defined(_DISSOLVEMASK_COUNT_FOUR)
    f = min(f, sphereDistance(vWorldPos, _DissolveMask4Position, _DissolveMask4SphereRadius));
  #endif
    return true;
#elif defined(_DISSOLVEMASK_NONE)
    return false;
#else
    // No mode keyword: a box given bounds cuts; otherwise nothing does.
    if (_DissolveMaskBoxBoundsMin.xyz == _DissolveMaskBoxBoundsMax.xyz) return false;
    f = boxDistance(vWorldPos);
    return true;
#endif
}

void main()
{
    float edgeWidth = max(_DissolveEdgeWidth, 1e-4);

    // 0 on the cut edge, growing into the kept surface.
    float edge = 1e9;

    float f;
    if (maskValue(f))
    {
        float s = _DissolveAxisInvert < 0.0 ? -1.0 : 1.0;
        float margin = -s * f;
        if (_DissolveNoiseStrength != 0.0)
            margin += _DissolveNoiseStrength * (fbm(vWorldPos * 2.5) - 0.5);
        if (margin < 0.0) discard;
        edge = margin / edgeWidth;
    }

    if (_DissolveCutoff > 0.0)
    {
        // The pattern is anchored to the object, so it does not swim when the object moves.
        float v = fbm((vWorldPos - _Dissolve_ObjectWorldPos.xyz) * 1.8);
        // Spread the noise's bunched-up middle over 0..1 so the cutoff's ends mean whole and gone.
        v = clamp((v - 0.22) / 0.56, 0.0, 1.0);
        float threshold = _DissolveCutoff * 1.04 - 0.02;
        float margin = v - threshold;
        if (margin < 0.0) discard;
        edge = min(edge, margin / 0.05);
    }

    vec3 color;
    if (gl_FrontFacing)
    {
        vec3 n = normalize(vWorldNormal);
        vec3 toLight = -normalize(_LightDir);
        float diffuse = max(dot(n, toLight), 0.0);
        vec3 toEye = normalize(_WorldSpaceCameraPos - vWorldPos);
        float specular = diffuse > 0.0 ? pow(max(dot(n, normalize(toLight + toEye)), 0.0), 32.0) * 0.25 : 0.0;
        vec3 base = _Color.rgb * vColor.rgb;
        color = base * (_Ambient.rgb + _LightColor.rgb * diffuse) + _LightColor.rgb * specular;
    }
    else
    {
        color = _DissolveSectionColor.rgb;
    }

    if (edge < 1.0)
    {
        float glow = 1.0 - edge;
        color = mix(color, _DissolveEdgeColor.rgb * 1.6, glow * glow * (3.0 - 2.0 * glow));
    }
    finalColor = vec4(color, 1.0);
}
