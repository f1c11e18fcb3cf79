#version 330
flat in vec4 fragColor;

uniform vec4 _Color = vec4(1.0);

out vec4 finalColor;

void main()
{
#ifdef ROUND_POINTS
    // Round points once they are big enough for the corners to show (4 px and up, chosen by
    // the renderer): reading the point coordinate costs every point a sprite set-up, so small
    // points go without.
    vec2 d = gl_PointCoord - vec2(0.5);
    if (dot(d, d) > 0.25) discard;
#endif
    finalColor = fragColor * _Color;
}
