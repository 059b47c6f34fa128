#version 330

// Shadow pass: the depth buffer is the result; the colour is thrown away.

out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0);
}
