#version 330
in vec3 vertexPosition;
in vec4 vertexColor;

uniform mat4 mvp;
uniform float _PointSize = 2.0;

out vec4 fragColor;

void main()
{
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    gl_PointSize = max(_PointSize, 1.0);
}
