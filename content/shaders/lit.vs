#version 330

// Lit pass: world position, normal and vertex colour for the fragment shader.
// Matrices come from the renderer through Raylib (column vectors, OpenGL clip depth).

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    // Vertex colours are authored like every colour; the light is worked out in linear light.
    fragColor = vec4(pow(vertexColor.rgb, vec3(2.2)), vertexColor.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
