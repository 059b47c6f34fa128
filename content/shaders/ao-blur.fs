#version 330

// Smooths the ambient occlusion (ao.fs) over four by four pixels with four filtered lookups, which takes
// away the noise of its turned samples.

uniform sampler2D occlusionMap;
uniform vec2 resolution;

out vec4 finalColor;

void main()
{
    vec2 texel = 1.0 / resolution;
    vec2 uv = gl_FragCoord.xy * texel;
    float sum = texture(occlusionMap, uv + vec2(-0.5, -0.5) * texel).r
              + texture(occlusionMap, uv + vec2(1.5, -0.5) * texel).r
              + texture(occlusionMap, uv + vec2(-0.5, 1.5) * texel).r
              + texture(occlusionMap, uv + vec2(1.5, 1.5) * texel).r;
    finalColor = vec4(vec3(sum * 0.25), 1.0);
}
