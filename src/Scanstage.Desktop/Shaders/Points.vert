#version 330
in vec3 vertexPosition;
in vec4 vertexColor;

uniform mat4 mvp;

// A point has one colour: flat keeps the rasteriser from setting up an interpolant per point.
flat out vec4 fragColor;

void main()
{
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    // No gl_PointSize: the renderer sets the material's size once per draw, which spares every
    // point a vertex output.
}
