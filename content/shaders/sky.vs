#version 330

// Sky: a rectangle over the whole screen, drawn before the scene.

in vec3 vertexPosition;

uniform mat4 mvp;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
