#version 330

// Lit pass: one directional sun with soft shadows, hemisphere ambient, a glossy highlight and rim,
// point and spot lights, emission and distance fog. Colours arrive in linear light (the renderer converts
// the authored ones); the result is encoded for the display at the end.
//
// The renderer builds one program per shadow quality: SHADOW_TAPS is the number of shadow-map lookups
// (0 draws without shadows, 1, 4, or 8 where four more are taken at shadow edges). Qualities are not
// chosen by branches, which a software renderer would run on both sides. So too the lights: LOCAL_LIGHTS
// is the number of point and spot lights the program adds (0 adds none and costs nothing), and SPOT_LIGHTS
// is defined only when one of them is a spot, so point lights alone never pay for the cone. AMBIENT_OCCLUSION
// takes the occlusion of the view (ao.fs) into the ambient light and a little of the sun's, and DITHER leaves
// out a share of the pixels in an ordered pattern (a screen-door fade that needs no sorting): programs
// without them pay for neither.

#ifndef SHADOW_TAPS
#define SHADOW_TAPS 4
#endif
#ifndef LOCAL_LIGHTS
#define LOCAL_LIGHTS 0
#endif

in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
#if SHADOW_TAPS > 0
in vec3 fragShadow;             // the surface point in the shadow map (lit.vs): x, y across it and depth
#endif

// Per renderer.
uniform vec4 baseColor;         // linear colour, and alpha
uniform vec3 emission;          // linear
uniform float gloss;
uniform int receiveShadows;

#ifdef AMBIENT_OCCLUSION
uniform float occlusionAmount;  // 1 takes the view's occlusion, 0 none (what is drawn over the surfaces it was made of)
#endif
#ifdef DITHER
uniform float dither;           // the share of pixels drawn, 0 to 1
#endif

// Per frame.
uniform vec3 lightDirection;    // the way the light travels
uniform vec3 lightColor;        // linear, times the intensity
uniform vec3 ambientColor;      // linear
uniform vec3 skyColor;          // linear
uniform vec3 cameraPosition;
uniform vec3 fogColor;          // linear
uniform vec2 fogRange;          // start, end (world units from the camera)
uniform float exposure;

#if LOCAL_LIGHTS > 0
uniform vec3 localPosition[LOCAL_LIGHTS];
uniform vec3 localColor[LOCAL_LIGHTS];      // linear, times the intensity; black for an unused slot
uniform float localRange[LOCAL_LIGHTS];     // reach in world units: the light fades to nothing there
#ifdef SPOT_LIGHTS
uniform vec3 localDirection[LOCAL_LIGHTS];  // the way a spot shines
uniform vec2 localCone[LOCAL_LIGHTS];       // cosines of the outer and inner half angles (a point light: -2, -1)
#endif
#endif

// The renderer defines HARDWARE_SHADOW when the map compares depths itself on lookup, filtered across
// the four texels round the spot.
#ifdef HARDWARE_SHADOW
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
uniform float shadowMapSize;      // texels across
uniform float shadowSoftness;     // blur radius in texels
uniform float shadowDepthBias;

#ifdef AMBIENT_OCCLUSION
uniform sampler2D occlusionMap;   // the view's occlusion, at a fraction of its resolution
uniform vec2 viewSize;            // pixels of the view
#endif

out vec4 finalColor;

// Lookups over the penumbra: the first four lie on a ring in four directions, so where they agree the
// spot is wholly lit or wholly in shadow; the next four fill in between, nearer the middle.
const vec2 disk[8] = vec2[](
    vec2(0.57, 0.57), vec2(-0.57, 0.57), vec2(-0.57, -0.57), vec2(0.57, -0.57),
    vec2(0.42, 0.0), vec2(0.0, 0.42), vec2(-0.42, 0.0), vec2(0.0, -0.42));

vec3 toDisplay(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

// Lit fraction at one spot, comparing the four nearest texels and blending them by distance.
float litAt(vec2 uv, float depth)
{
#ifdef HARDWARE_SHADOW
    return texture(shadowMap, vec3(uv, depth));
#else
    vec2 st = uv * shadowMapSize - 0.5;
    vec2 f = fract(st);
    ivec2 i = ivec2(floor(st));
    ivec2 top = ivec2(int(shadowMapSize) - 1);
    float a = depth <= texelFetch(shadowMap, clamp(i, ivec2(0), top), 0).r ? 1.0 : 0.0;
    float b = depth <= texelFetch(shadowMap, clamp(i + ivec2(1, 0), ivec2(0), top), 0).r ? 1.0 : 0.0;
    float c = depth <= texelFetch(shadowMap, clamp(i + ivec2(0, 1), ivec2(0), top), 0).r ? 1.0 : 0.0;
    float d = depth <= texelFetch(shadowMap, clamp(i + ivec2(1, 1), ivec2(0), top), 0).r ? 1.0 : 0.0;
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
#endif
}

#if LOCAL_LIGHTS > 0
// The light of one point or spot light on the surface: Lambert, times a falloff that is 1 at the light
// and reaches 0 smoothly at its range, times the cone of a spot.
vec3 localLight(int i, vec3 n)
{
    vec3 toLight = localPosition[i] - fragPosition;
    float d2 = max(dot(toLight, toLight), 1e-6);
    float r = max(localRange[i], 0.001);
    float fall = clamp(1.0 - d2 / (r * r), 0.0, 1.0);
    fall *= fall;
    vec3 l = toLight * inversesqrt(d2);
#ifdef SPOT_LIGHTS
    fall *= smoothstep(localCone[i].x, localCone[i].y, dot(-l, localDirection[i]));
#endif
    return localColor[i] * (max(dot(n, l), 0.0) * fall);
}
#endif

#if SHADOW_TAPS > 0
float sunlight()
{
    vec2 uv = fragShadow.xy;
    float depth = fragShadow.z - shadowDepthBias;
    // Outside the map's depth range and past its edges the sun shines; toward an edge the shadow fades out.
    vec2 edge = min(uv, 1.0 - uv);
    float fade = smoothstep(0.0, 0.05, min(edge.x, edge.y)) * step(0.0, depth) * step(depth, 1.0);
#if SHADOW_TAPS == 1
    return mix(1.0, litAt(uv, depth), fade);
#else

    // Turn the lookups per pixel (interleaved gradient noise) so the blur shows no pattern.
    float angle = 6.2831853 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    vec2 cs = vec2(cos(angle), sin(angle)) * (max(shadowSoftness, 0.5) / shadowMapSize);
    mat2 turn = mat2(cs.x, cs.y, -cs.y, cs.x);
    float sum = 0.0;
    for (int k = 0; k < 4; k++) sum += litAt(uv + turn * disk[k], depth);
#if SHADOW_TAPS >= 8
    if (sum > 0.001 && sum < 3.999)
    {
        for (int k = 4; k < 8; k++) sum += litAt(uv + turn * disk[k], depth);
        return mix(1.0, sum * 0.125, fade);
    }
#endif
    return mix(1.0, sum * 0.25, fade);
#endif
}
#endif

#ifdef DITHER
// An ordered 4 by 4 threshold: a pixel is drawn when its threshold lies below the share drawn.
const float bayer[16] = float[](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
#endif

void main()
{
#ifdef DITHER
    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
    if ((bayer[cell.y * 4 + cell.x] + 0.5) / 16.0 > dither) discard;
#endif
    vec3 n = normalize(fragNormal);
    vec3 l = -normalize(lightDirection);
    vec3 v = normalize(cameraPosition - fragPosition);
    float ndl = dot(n, l);
    float diffuse = max(ndl, 0.0);

    float shadow = 1.0;
#if SHADOW_TAPS > 0
    if (receiveShadows == 1 && ndl > 0.0) shadow = sunlight();
#endif

    vec4 base = baseColor * fragColor;
    vec3 albedo = base.rgb;
    vec3 sun = lightColor;
    // Faces turned up see more of the sky than those turned down.
    vec3 ambient = ambientColor * (0.7 + 0.3 * (n.y * 0.5 + 0.5));
#ifdef AMBIENT_OCCLUSION
    // Occlusion shades the light from all round; the sun's, which comes from one way, only a quarter as much.
    float open = mix(1.0, texture(occlusionMap, gl_FragCoord.xy / viewSize).r, occlusionAmount);
    ambient *= open;
    sun *= mix(1.0, open, 0.25);
#endif

    vec3 color = albedo * (ambient + sun * diffuse * shadow);
#if LOCAL_LIGHTS > 0
    vec3 local = vec3(0.0);
    for (int i = 0; i < LOCAL_LIGHTS; i++) local += localLight(i, n);
    color += albedo * local;
#endif

    float g = clamp(gloss, 0.0, 1.0);
    vec3 h = normalize(l + v);
    float power = mix(8.0, 128.0, g);
    float highlight = pow(max(dot(n, h), 0.0), power) * g * (power + 8.0) / 48.0;
    color += sun * highlight * shadow * step(0.0, ndl);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * g;
    color += skyColor * rim * 0.6;

    color += emission;
    color *= exposure;

    float dist = length(fragPosition - cameraPosition);
    float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    color = mix(color, fogColor, fog);

    finalColor = vec4(toDisplay(color), base.a);
}
