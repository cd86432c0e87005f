#version 330

// The sky dome: a sphere around the camera; its vertices give the direction looked along.

in vec3 vertexPosition;

uniform mat4 mvp;

out vec3 skyDirection;

void main()
{
    skyDirection = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
