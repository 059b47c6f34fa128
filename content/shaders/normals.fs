#version 330

// Ambient occlusion's first pass: the world normal of the nearest surface at each pixel, 0..1 per axis (the
// depth buffer beside it keeps where the surface is). Drawn with lit.vs, so bevels and sway match the picture.

in vec3 fragNormal;

out vec4 finalColor;

void main()
{
    finalColor = vec4(normalize(fragNormal) * 0.5 + 0.5, 1.0);
}
