using System.Runtime.InteropServices;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// The few OpenGL calls Raylib does not pass on: the renderer's name, switching multisampling, and depth
/// comparison on a texture. All are core since OpenGL 1.4 and exported by the system's GL library, so they
/// are looked up there; where they cannot be found, nothing happens and the callers keep their defaults.
/// </summary>
internal static unsafe class GlDirect
{
    private const int GlRenderer = 0x1F01, GlVendor = 0x1F00;
    private const int GlMultisample = 0x809D;
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;
    private const int GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601;

    private static readonly delegate* unmanaged<int, byte*> GetString;
    private static readonly delegate* unmanaged<int, void> Enable;
    private static readonly delegate* unmanaged<int, void> Disable;
    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;

    static GlDirect()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var gs)
                || !NativeLibrary.TryGetExport(lib, "glEnable", out var en)
                || !NativeLibrary.TryGetExport(lib, "glDisable", out var dis)
                || !NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
                || !NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp)) continue;
            GetString = (delegate* unmanaged<int, byte*>)gs;
            Enable = (delegate* unmanaged<int, void>)en;
            Disable = (delegate* unmanaged<int, void>)dis;
            BindTexture = (delegate* unmanaged<int, uint, void>)bind;
            TexParameteri = (delegate* unmanaged<int, int, int, void>)tp;
            Available = true;
            return;
        }
    }

    /// <summary>True when the calls were found.</summary>
    public static bool Available { get; }

    /// <summary>The vendor and renderer the current context reports ("" when unknown). Needs a current context.</summary>
    public static string RendererName()
    {
        if (!Available) return "";
        var vendor = Marshal.PtrToStringUTF8((nint)GetString(GlVendor)) ?? "";
        var renderer = Marshal.PtrToStringUTF8((nint)GetString(GlRenderer)) ?? "";
        return (vendor + " " + renderer).Trim();
    }

    /// <summary>Turns multisampled drawing on or off (a multisampled window keeps its samples either way).</summary>
    public static void SetMultisample(bool on)
    {
        if (!Available) return;
        if (on) Enable(GlMultisample);
        else Disable(GlMultisample);
    }

    /// <summary>Makes a depth texture compare on lookup with linear filtering, for hardware-filtered shadow taps.</summary>
    public static bool MakeShadowSampler(uint texture)
    {
        if (!Available || texture == 0) return false;
        BindTexture(GlTexture2D, texture);
        TexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        TexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        TexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        TexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        BindTexture(GlTexture2D, 0);
        return true;
    }
}
