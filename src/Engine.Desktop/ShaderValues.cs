using System.Numerics;
using Raylib_cs;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Setting a program's uniforms by location: a location the compiler left out (-1, the uniform unused) is
/// skipped, so a program variant without that uniform takes the same calls.
/// </summary>
internal static class ShaderValues
{
    public static void SetFloat(Shader s, int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    public static void SetInt(Shader s, int loc, int v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);
    }

    public static void SetVec2(Shader s, int loc, Vector2 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    }

    public static void SetVec3(Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    public static void SetVec4(Shader s, int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
    }
}
