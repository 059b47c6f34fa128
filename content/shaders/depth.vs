#version 330

// Shadow pass: only depth is written. Swaying meshes bend as in the lit pass, so their shadows follow.

in vec3 vertexPosition;
in vec4 vertexTangent;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec4 swayRange;
uniform vec4 swayAmount;
// Bevelled boxes are chamfered as in the lit pass (lit.vs).
uniform vec3 bevelInset;
uniform vec4 bevelSquare;

void main()
{
    vec3 side = vec3(vertexPosition.x < 0.0 ? bevelSquare.x : bevelSquare.z, 0.0, vertexPosition.z < 0.0 ? bevelSquare.y : bevelSquare.w);
    vec3 local = vertexPosition - bevelInset * vertexTangent.xyz * (1.0 - side);
    if (swayRange.y <= swayRange.x)
    {
        gl_Position = mvp * vec4(local, 1.0);
        return;
    }
    vec3 world = (matModel * vec4(local, 1.0)).xyz;
    float t = clamp((world.y - matModel[3].y - swayRange.x) / (swayRange.y - swayRange.x), 0.0, 1.0);
    world += swayAmount.xyz * (t * t * (3.0 - 2.0 * t));
    gl_Position = matProjection * matView * vec4(world, 1.0);
}
