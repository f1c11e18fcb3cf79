#version 330
in float fragDistance;
in vec4 fragColor;

uniform vec4 _Color = vec4(1.0);
#ifdef DASHED
uniform float _DashLength = 0.1;
uniform float _GapLength = 0.1;
#endif

out vec4 finalColor;

void main()
{
#ifdef DASHED
    float period = _DashLength + _GapLength;
    if (period > 0.0 && _GapLength > 0.0 && mod(fragDistance, period) > _DashLength) discard;
#endif
    finalColor = _Color * fragColor;
}
