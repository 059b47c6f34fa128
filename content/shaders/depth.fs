#version 330

// Shadow pass: the depth buffer is the result; the colour is thrown away. With DITHER, a share of the pixels
// is left out in the lit pass's pattern, so a fading object's shadow fades with it.

out vec4 finalColor;

#ifdef DITHER
uniform float dither;
const float bayer[16] = float[](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
#endif

void main()
{
#ifdef DITHER
    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
    if ((bayer[cell.y * 4 + cell.x] + 0.5) / 16.0 > dither) discard;
#endif
    finalColor = vec4(1.0);
}
