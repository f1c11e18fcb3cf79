#version 330
// Dissolve: passes world and object positions on, so the fragment stage can cut in either.

layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 vWorldPos;
out vec3 vLocalPos;
out vec3 vWorldNormal;
out vec4 vColor;

void main()
{
    vLocalPos = vertexPosition;
    vWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vWorldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    vColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
