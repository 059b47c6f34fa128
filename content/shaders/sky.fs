#version 330

// Sky: a gradient by the height of the view direction, from the horizon colour up to the zenith colour,
// and the fog colour below the horizon, where the fogged scene meets it.

uniform mat4 inverseViewProjection; // clip space (depth 0..1) to world
uniform vec2 resolution;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 fogColor;

out vec4 finalColor;

vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
vec3 toDisplay(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

void main()
{
    vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
    vec4 nearPoint = inverseViewProjection * vec4(ndc, 0.0, 1.0);
    vec4 farPoint = inverseViewProjection * vec4(ndc, 1.0, 1.0);
    vec3 dir = normalize(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w);

    vec3 horizon = toLinear(skyHorizon);
    vec3 color;
    if (dir.y >= 0.0) color = mix(horizon, toLinear(skyTop), pow(clamp(dir.y, 0.0, 1.0), 0.6));
    else color = mix(horizon, toLinear(fogColor), clamp(-dir.y * 6.0, 0.0, 1.0));
    finalColor = vec4(toDisplay(color), 1.0);
}
