#version 330

// Lit pass: world position, normal and vertex colour for the fragment shader.
// Matrices come from the renderer through Raylib (column vectors, OpenGL clip depth).

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexTangent;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;

// With shadows (the renderer's SHADOW_TAPS above 0), where the surface lies in the sun's shadow map. The
// point is lifted off the surface along its normal, more on slopes and for wider blurs, so a face never
// shadows itself. The map's projection is orthographic, so the point interpolates exactly across a face.
#ifndef SHADOW_TAPS
#define SHADOW_TAPS 4
#endif
#if SHADOW_TAPS > 0
uniform mat4 lightViewProjection; // world to the light's clip space, depth 0..1
uniform vec3 lightDirection;      // the way the light travels
uniform float shadowTexelWorld;   // world units per shadow-map texel
uniform float shadowSoftness;     // blur radius in texels
out vec3 fragShadow;              // x, y across the map (0..1) and depth
#endif

uniform mat4 matView;
uniform mat4 matProjection;

// Sway (TamSway): the part of the mesh between swayRange.x and swayRange.y above the object's origin (world
// units) is pushed by swayAmount.xyz, nothing below the first height and all of it above the second.
uniform vec4 swayRange;
uniform vec4 swayAmount;

vec3 Sway(vec3 world, mat4 model)
{
    if (swayRange.y <= swayRange.x) return world;
    float h = world.y - model[3].y;
    float t = clamp((h - swayRange.x) / (swayRange.y - swayRange.x), 0.0, 1.0);
    return world + swayAmount.xyz * (t * t * (3.0 - 2.0 * t));
}

// Bevelled boxes all draw one mesh: each point sits on its corner of the unit box, and vertexTangent.xyz says
// how far it moves in along each axis for a chamfer one unit wide. bevelInset is the chamfer's width over the
// drawn size along each axis (zero for every other mesh, which is then drawn as it is), and bevelSquare marks
// the sides left square (negative x, negative z, positive x, positive z): there the chamfers close up and
// their faces take the side's normal. The same sum chamfers the shadow pass (depth.vs).
uniform vec3 bevelInset;
uniform vec4 bevelSquare;

vec3 BevelSide()
{
    return vec3(vertexPosition.x < 0.0 ? bevelSquare.x : bevelSquare.z, 0.0, vertexPosition.z < 0.0 ? bevelSquare.y : bevelSquare.w);
}

vec3 BevelNormal(vec3 side)
{
    if (bevelInset == vec3(0.0)) return vertexNormal;
    vec3 square = side * step(0.001, abs(vertexNormal));
    vec3 n = dot(square, square) > 0.0 ? vertexNormal * square : vertexNormal;
    // The chamfer is even once drawn: its normal turns with the object but is not stretched by its scale.
    return n * vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
}

void main()
{
    vec3 side = BevelSide();
    vec3 local = vertexPosition - bevelInset * vertexTangent.xyz * (1.0 - side);
    fragPosition = Sway((matModel * vec4(local, 1.0)).xyz, matModel);
    fragNormal = normalize((matNormal * vec4(BevelNormal(side), 0.0)).xyz);
    // Vertex colours are authored like every colour; the light is worked out in linear light.
    fragColor = vec4(pow(vertexColor.rgb, vec3(2.2)), vertexColor.a);
    // Unbent meshes keep the renderer's own product; bent ones go through the world position.
    gl_Position = swayRange.y > swayRange.x ? matProjection * matView * vec4(fragPosition, 1.0) : mvp * vec4(local, 1.0);
#if SHADOW_TAPS > 0
    float ndl = max(dot(fragNormal, -normalize(lightDirection)), 0.0);
    float slope = sqrt(clamp(1.0 - ndl * ndl, 0.0, 1.0));
    vec3 lifted = fragPosition + fragNormal * shadowTexelWorld * (1.0 + 0.5 * shadowSoftness) * (0.6 + 1.4 * slope);
    vec4 clip = lightViewProjection * vec4(lifted, 1.0);
    fragShadow = vec3(clip.xy / clip.w * 0.5 + 0.5, clip.z / clip.w);
#endif
}
