#version 330

// Screen-space ambient occlusion, at half the view's resolution: how much of the open half-space above each
// surface point its neighbours on the screen hide. Samples lie on a disk of the given world radius seen at
// the point's depth, turned per pixel; each neighbour in front of the surface occludes by how squarely it
// stands over the point and how near it is. A pass of ao-blur.fs smooths the turning's noise away.
//
// SAMPLES is the number of neighbours looked at (the renderer defines it).

#ifndef SAMPLES
#define SAMPLES 8
#endif

uniform sampler2D depthMap;         // the view's depth, 0 near to 1 far (1: nothing drawn)
uniform sampler2D normalMap;        // world normals, 0..1 per axis (normals.fs)
uniform mat4 inverseViewProjection; // clip space (depth 0..1) to world
uniform vec2 resolution;            // of this pass's picture
uniform vec3 cameraPosition;
uniform vec3 cameraForward;
uniform float projectionScale;      // pixels of this picture per world unit, at a depth of 1 when perspective
uniform int perspective;
uniform float radius;               // world units
uniform float intensity;
uniform float falloff;              // depth beyond which there is no occlusion

out vec4 finalColor;

vec3 worldAt(vec2 uv, float depth)
{
    vec4 p = inverseViewProjection * vec4(uv * 2.0 - 1.0, depth, 1.0);
    return p.xyz / p.w;
}

void main()
{
    vec2 uv = gl_FragCoord.xy / resolution;
    float depth = texture(depthMap, uv).r;
    if (depth >= 1.0 || radius <= 0.0) { finalColor = vec4(1.0); return; }
    vec3 p = worldAt(uv, depth);
    vec3 n = normalize(texture(normalMap, uv).xyz * 2.0 - 1.0);
    float viewDepth = dot(p - cameraPosition, cameraForward);
    float fade = 1.0 - smoothstep(falloff * 0.8, falloff, viewDepth);
    float reach = radius * projectionScale / (perspective == 1 ? max(viewDepth, 0.01) : 1.0);
    if (fade <= 0.0 || reach < 1.0) { finalColor = vec4(1.0); return; }
    reach = min(reach, resolution.y * 0.25);

    // A spiral of samples by the golden angle, turned per pixel (interleaved gradient noise).
    float turn = 6.2831853 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    float r2 = radius * radius;
    float bias = 0.02 * radius;
    float sum = 0.0;
    for (int i = 0; i < SAMPLES; i++)
    {
        float a = turn + float(i) * 2.3999632;
        float r = sqrt((float(i) + 0.5) / float(SAMPLES)) * reach;
        // At the middle of the pixel whose depth is read, so the point lies where that depth was drawn.
        vec2 at = (floor(gl_FragCoord.xy + vec2(cos(a), sin(a)) * r) + 0.5) / resolution;
        float d = texture(depthMap, at).r;
        if (d >= 1.0) continue;
        vec3 v = worldAt(at, d) - p;
        float vv = dot(v, v);
        // Neighbours far beyond the radius (a wall behind an edge) do not count.
        float near = 1.0 - smoothstep(r2, 4.0 * r2, vv);
        sum += max(dot(v, n) - bias, 0.0) * radius / (vv + 0.01 * r2) * near;
    }
    float occlusion = clamp(sum / float(SAMPLES), 0.0, 1.0);
    float visible = pow(1.0 - occlusion, max(intensity, 0.0));
    finalColor = vec4(vec3(mix(1.0, visible, fade)), 1.0);
}
