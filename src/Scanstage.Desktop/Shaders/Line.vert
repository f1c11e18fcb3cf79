#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

out float fragDistance;
out vec4 fragColor;

void main()
{
    // The first texture coordinate's u is the distance travelled along the line.
    fragDistance = vertexTexCoord.x;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
