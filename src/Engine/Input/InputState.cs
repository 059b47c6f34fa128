using System.Reflection;

namespace Tamtiles.Engine;

/// <summary>
/// Everything the input devices hold at one moment: what the backends wrote and the frame has not yet taken,
/// what the last frame took (with its edges), the gamepads connected, the current pad and the focus. Putting it
/// back makes the next frame read the devices exactly as it would have then, in this world or in another one.
/// It is a copy: nothing in it changes once taken, so another thread may read it.
/// </summary>
public sealed class InputState
{
    internal Keyboard Keyboard = null!;
    internal Mouse Mouse = null!;
    internal Touchscreen Touchscreen = null!;
    internal Pointer Pointer = null!;
    internal Gamepad[] Pads = Array.Empty<Gamepad>();
    internal int CurrentPad = -1;
    internal bool Focus, WindowFocus, ReportedFocus;
    /// <summary>The screen too, when the capture is of a whole moment of play (the devices' positions are in its pixels).</summary>
    internal (int Width, int Height, float Dpi)? Screen;

    /// <summary>A pointer button or a finger is down (or about to be, as written since the last frame).</summary>
    public bool PointerDown
    {
        get
        {
            for (int b = 0; b < 3; b++)
                if (Mouse.IsDown((MouseButton)b) || Mouse.PendingEdges(b).First != 0) return true;
            return Touchscreen.IsTouched;
        }
    }
}

/// <summary>Copies of the devices' plain state: their fields, with arrays copied rather than shared.</summary>
internal static class DeviceCopy
{
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (!Fields.TryGetValue(type, out var fields))
                Fields[type] = fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return fields;
        }
    }

    /// <summary>A copy that shares nothing that can change with the original.</summary>
    public static T Clone<T>(T source) where T : class
    {
        var copy = (T)CloneMethod.Invoke(source, null)!;
        foreach (var f in FieldsOf(typeof(T)))
            if (f.GetValue(source) is Array a) f.SetValue(copy, a.Clone());
        return copy;
    }

    /// <summary>Writes every field of <paramref name="source"/> into <paramref name="target"/> (arrays element by element).</summary>
    public static void Into<T>(T source, T target) where T : class
    {
        foreach (var f in FieldsOf(typeof(T)))
        {
            object? value = f.GetValue(source);
            if (value is Array from && f.GetValue(target) is Array to && to.Length == from.Length) Array.Copy(from, to, from.Length);
            else f.SetValue(target, value is Array a ? a.Clone() : value);
        }
    }
}
