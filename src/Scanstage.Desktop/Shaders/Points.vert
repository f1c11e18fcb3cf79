#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;

// Colouring. A mode below 0 (the default) shows the vertex colour as it is. Otherwise:
// 0 white, 1 height (world y), 2 range (distance from _CloudOrigin), 3 intensity (the vertex
// colour's alpha, 0..255 as 0..1), 4 ring, 5 RGB (the vertex colour's rgb), 6 sensor, 7 class
// (the vertex colour's rgb, or 0xRRGGBB packed in the second texture coordinate when
// _CloudClassSource is 2). The scalar modes
// run _CloudValueMin.._CloudValueMax over the gradient. The ring comes from the vertex number
// modulo _CloudRings for organized clouds (one slot per channel per column), or from the first
// texture coordinate when _CloudRingSource is 2.
uniform float _CloudColourMode = -1.0;
uniform float _CloudValueMin = 0.0;
uniform float _CloudValueMax = 1.0;
uniform vec4 _CloudOrigin = vec4(0.0);
uniform float _CloudRings = 1.0;
uniform float _CloudRingSource = 0.0;
// Intensity from this value up (retro-reflective returns) is drawn in its own colours, pink to
// white, apart from the gradient; 0 puts every value on the gradient.
uniform float _CloudRetroFrom = 0.0;
uniform float _CloudClassSource = 1.0;
// Mode 6, sensor: the colour of the sensor whose cloud this material draws.
uniform vec4 _CloudSensorColour = vec4(1.0);

// Clipping: the cut-away masks' own settings, under the same names and keywords the Dissolve
// shader reads, so a mask cuts a cloud as it cuts a solid. A cut point is sent outside the clip
// volume, which drops it before it reaches the rasteriser.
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

// A point has one colour: flat keeps the rasteriser from setting up an interpolant per point.
flat out vec4 fragColor;

// The gradient's stops, the same as the legend's.
const vec3 stops[7] = vec3[7](
    vec3(0.19, 0.07, 0.23),
    vec3(0.16, 0.47, 0.93),
    vec3(0.11, 0.82, 0.75),
    vec3(0.45, 0.98, 0.33),
    vec3(0.93, 0.85, 0.23),
    vec3(0.98, 0.46, 0.10),
    vec3(0.69, 0.10, 0.01));

vec3 gradient(float t)
{
    if (!(t > 0.0)) return stops[0];
    if (t >= 1.0) return stops[6];
    float at = t * 6.0;
    int i = int(at);
    return mix(stops[i], stops[i + 1], at - float(i));
}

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
    return mix(mix(mix(hash13(i), hash13(i + ivec3(1, 0, 0)), u.x),
                   mix(hash13(i + ivec3(0, 1, 0)), hash13(i + ivec3(1, 1, 0)), u.x), u.y),
               mix(mix(hash13(i + ivec3(0, 0, 1)), hash13(i + ivec3(1, 0, 1)), u.x),
                   mix(hash13(i + ivec3(0, 1, 1)), hash13(i + ivec3(1, 1, 1)), u.x), u.y), u.z);
}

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

float boxDistance(vec3 p)
{
    vec3 local = (_DissolveMaskBoxTRS * vec4(p, 1.0)).xyz;
    vec3 lo = min(_DissolveMaskBoxBoundsMin.xyz, _DissolveMaskBoxBoundsMax.xyz);
    vec3 hi = max(_DissolveMaskBoxBoundsMin.xyz, _DissolveMaskBoxBoundsMax.xyz);
    vec3 q = abs(local - (lo + hi) * 0.5) - (hi - lo) * 0.5;
    return length(max(q, 0.0)) + min(max(q.x, max(q.y, q.z)), 0.0);
}

// The mask's signed value at the point (positive above / in front / outside); false when no
// mask is active. Without any mask keyword a cloud is not clipped, unlike a dissolve surface:
// a points material that never heard of the masks draws every point.
bool maskValue(vec3 local, vec3 world, out float f)
{
    f = 0.0;
#if defined(_DISSOLVEMASK_AXIS_LOCAL) || defined(_DISSOLVEMASK_AXIS_GLOBAL)
  #if defined(_DISSOLVEMASK_AXIS_LOCAL)
    vec3 p = local;
  #else
    vec3 p = world;
  #endif
    float axis = floor(_DissolveCutoffAxis + 0.5);
    if (axis == 0.0) f = p.x;
    else if (axis == 1.0) f = p.y;
    else if (axis == 2.0) f = p.z;
    else return false;
    f -= _DissolveMaskOffset;
    return true;
#elif defined(_DISSOLVEMASK_PLANE)
    vec3 n = _DissolveMaskPlaneNormal.xyz;
    float len = length(n);
    if (len < 1e-5) return false;
    f = dot(world - _DissolveMaskPosition.xyz, n / len);
    return true;
#elif defined(_DISSOLVEMASK_SPHERE) || defined(_DISSOLVEMASK_COUNT_TWO) || defined(_DISSOLVEMASK_COUNT_THREE) || defined(_DISSOLVEMASK_COUNT_FOUR)
    f = sphereDistance(world, _DissolveMaskPosition, _DissolveMaskSphereRadius);
  #if defined(_DISSOLVEMASK_COUNT_TWO) || defined(_DISSOLVEMASK_COUNT_THREE) || defined(_DISSOLVEMASK_COUNT_FOUR)
    f = min(f, sphereDistance(world, _DissolveMask2Position, _DissolveMask2SphereRadius));
  #endif
  #if defined(_DISSOLVEMASK_COUNT_THREE) || defined(_DISSOLVEMASK_COUNT_FOUR)
    f = min(f, sphereDistance(world, _DissolveMask3Position, _DissolveMask3SphereRadius));
  #endif
  #if defined(_DISSOLVEMASK_COUNT_FOUR)
    f = min(f, sphereDistance(world, _DissolveMask4Position, _DissolveMask4SphereRadius));
  #endif
    return true;
#elif defined(CLOUD_CLIP_BOX)
    if (_DissolveMaskBoxBoundsMin.xyz == _DissolveMaskBoxBoundsMax.xyz) return false;
    f = boxDistance(world);
    return true;
#else
    return false;
#endif
}

void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);

    float f;
    if (maskValue(vertexPosition, world, f))
    {
        float s = _DissolveAxisInvert < 0.0 ? -1.0 : 1.0;
        float margin = -s * f;
        if (_DissolveNoiseStrength != 0.0)
            margin += _DissolveNoiseStrength * (fbm(world * 2.5) - 0.5);
        if (margin < 0.0) gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
    }

    float mode = floor(_CloudColourMode + 0.5);
    if (mode < 0.0) { fragColor = vertexColor; return; }
    if (mode == 0.0) { fragColor = vec4(1.0); return; }
    if (mode == 5.0) { fragColor = vec4(vertexColor.rgb, 1.0); return; }
    if (mode == 6.0) { fragColor = vec4(_CloudSensorColour.rgb, 1.0); return; }
    if (mode == 7.0)
    {
        if (_CloudClassSource > 1.5)
        {
            uint rgb = uint(vertexTexCoord.y + 0.5);
            fragColor = vec4(float((rgb >> 16u) & 255u), float((rgb >> 8u) & 255u), float(rgb & 255u), 255.0) / 255.0;
        }
        else fragColor = vec4(vertexColor.rgb, 1.0);
        return;
    }
    float value;
    if (mode == 1.0) value = world.y;
    else if (mode == 2.0) value = distance(world, _CloudOrigin.xyz);
    else if (mode == 3.0)
    {
        value = floor(vertexColor.a * 255.0 + 0.5);
        if (_CloudRetroFrom > 0.0 && value >= _CloudRetroFrom)
        {
            fragColor = vec4(mix(vec3(1.0, 0.45, 0.95), vec3(1.0), clamp((value - _CloudRetroFrom) / max(255.0 - _CloudRetroFrom, 1.0), 0.0, 1.0)), 1.0);
            return;
        }
    }
    else if (_CloudRingSource > 1.5) value = vertexTexCoord.x;
    else value = float(gl_VertexID % max(int(_CloudRings + 0.5), 1));
    float span = _CloudValueMax - _CloudValueMin;
    float t = span > 0.0 ? clamp((value - _CloudValueMin) / span, 0.0, 1.0) : 0.5;
    fragColor = vec4(gradient(t), 1.0);
    // No gl_PointSize: the renderer sets the material's size once per draw, which spares every
    // point a vertex output.
}
