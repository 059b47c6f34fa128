#version 330

// Sky: a rectangle over the whole view at the far plane (the renderer gives it no transform), drawn after
// the opaque meshes so that it runs only where none of them covers the view.

in vec3 vertexPosition;

uniform mat4 mvp;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
