using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>What a <see cref="RyValue"/> holds.</summary>
public enum RyValueKind : byte
{
    /// <summary>The empty reference.</summary>
    None,
    Bool,
    Int,
    Long,
    Float,
    Text,
    Vector2,
    Color,
    /// <summary>An enumeration value: its type and its underlying number.</summary>
    Enum,
    /// <summary>A reference to an engine object, an asset, a node or any other class instance.</summary>
    Object,
}

/// <summary>
/// A value of any type carried with its type: node outputs, port constants, the generic value of a variable
/// asset and change notifications pass values in this form. Numbers, vectors and colours are held without
/// boxing, so passing them around allocates nothing.
/// </summary>
public readonly struct RyValue : IEquatable<RyValue>
{
    private readonly long _bits;
    private readonly Vector4 _vector;
    private readonly object? _ref;

    private RyValue(RyValueKind kind, long bits, Vector4 vector, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _vector = vector;
        _ref = reference;
    }

    /// <summary>The empty reference.</summary>
    public static readonly RyValue None = default;

    public RyValueKind Kind { get; }

    public bool IsNone => Kind == RyValueKind.None;

    public static RyValue Bool(bool value) => new(RyValueKind.Bool, value ? 1 : 0, default, null);

    public static RyValue Int(int value) => new(RyValueKind.Int, value, default, null);

    public static RyValue Long(long value) => new(RyValueKind.Long, value, default, null);

    public static RyValue Float(float value) => new(RyValueKind.Float, 0, new Vector4(value, 0, 0, 0), null);

    /// <summary>A text; a missing text stays a text value that reads as none.</summary>
    public static RyValue Text(string? value) => new(RyValueKind.Text, 0, default, value);

    public static RyValue Vector(Vector2 value) => new(RyValueKind.Vector2, 0, new Vector4(value, 0, 0), null);

    public static RyValue Colour(Color value) => new(RyValueKind.Color, 0, new Vector4(value.R, value.G, value.B, value.A), null);

    /// <summary>An enumeration value given by its type and underlying number.</summary>
    public static RyValue Enum(Type enumType, long value) => new(RyValueKind.Enum, value, default, enumType);

    /// <summary>A reference; none gives <see cref="None"/> and a text gives a text value.</summary>
    public static RyValue Object(object? value) => value switch
    {
        null => None,
        string s => Text(s),
        _ => new(RyValueKind.Object, 0, default, value),
    };

    /// <summary>Wraps a value of any type; numbers, vectors, colours and enumerations are not boxed.</summary>
    public static RyValue From<T>(T value)
    {
        if (typeof(T) == typeof(bool)) return Bool(Unsafe.As<T, bool>(ref value));
        if (typeof(T) == typeof(int)) return Int(Unsafe.As<T, int>(ref value));
        if (typeof(T) == typeof(long)) return Long(Unsafe.As<T, long>(ref value));
        if (typeof(T) == typeof(float)) return Float(Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(Vector2)) return Vector(Unsafe.As<T, Vector2>(ref value));
        if (typeof(T) == typeof(Color)) return Colour(Unsafe.As<T, Color>(ref value));
        if (typeof(T).IsEnum) return Enum(typeof(T), EnumBits(ref value));
        return Object(value);
    }

    public bool AsBool => Kind == RyValueKind.Bool && _bits != 0;

    /// <summary>The number of an int, long or enumeration value (a long is cut to 32 bits); 0 otherwise.</summary>
    public int AsInt => Kind is RyValueKind.Int or RyValueKind.Long or RyValueKind.Enum ? unchecked((int)_bits) : 0;

    public long AsLong => Kind is RyValueKind.Int or RyValueKind.Long or RyValueKind.Enum ? _bits : 0;

    public float AsFloat => Kind == RyValueKind.Float ? _vector.X : 0f;

    public string? AsText => _ref as string;

    public Vector2 AsVector2 => Kind == RyValueKind.Vector2 ? new Vector2(_vector.X, _vector.Y) : default;

    public Color AsColor => Kind == RyValueKind.Color ? new Color(_vector.X, _vector.Y, _vector.Z, _vector.W) : default;

    /// <summary>The reference held (an object or a text), or none.</summary>
    public object? AsObject => Kind is RyValueKind.Object or RyValueKind.Text ? _ref : null;

    /// <summary>The engine object held, or none.</summary>
    public EngineObject? AsEngineObject => Kind == RyValueKind.Object ? _ref as EngineObject : null;

    /// <summary>The type of the value: the primitive's type, the enumeration type, the object's class; none for <see cref="None"/>.</summary>
    public Type? Type => Kind switch
    {
        RyValueKind.Bool => typeof(bool),
        RyValueKind.Int => typeof(int),
        RyValueKind.Long => typeof(long),
        RyValueKind.Float => typeof(float),
        RyValueKind.Text => typeof(string),
        RyValueKind.Vector2 => typeof(Vector2),
        RyValueKind.Color => typeof(Color),
        RyValueKind.Enum => (Type)_ref!,
        RyValueKind.Object => _ref!.GetType(),
        _ => null,
    };

    /// <summary>
    /// Reads the value as a T. Succeeds when the value is of that kind (an enumeration reads as its
    /// number and a number as an enumeration); none reads as a missing reference. Nothing is converted otherwise.
    /// </summary>
    public bool TryGet<T>(out T value)
    {
        value = default!;
        if (typeof(T) == typeof(bool))
        {
            if (Kind != RyValueKind.Bool) return false;
            bool b = _bits != 0;
            value = Unsafe.As<bool, T>(ref b);
            return true;
        }
        if (typeof(T) == typeof(int))
        {
            if (Kind is not (RyValueKind.Int or RyValueKind.Enum)) return false;
            int i = unchecked((int)_bits);
            value = Unsafe.As<int, T>(ref i);
            return true;
        }
        if (typeof(T) == typeof(long))
        {
            if (Kind != RyValueKind.Long) return false;
            long l = _bits;
            value = Unsafe.As<long, T>(ref l);
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            if (Kind != RyValueKind.Float) return false;
            float f = _vector.X;
            value = Unsafe.As<float, T>(ref f);
            return true;
        }
        if (typeof(T) == typeof(Vector2))
        {
            if (Kind != RyValueKind.Vector2) return false;
            var v = new Vector2(_vector.X, _vector.Y);
            value = Unsafe.As<Vector2, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(Color))
        {
            if (Kind != RyValueKind.Color) return false;
            var c = new Color(_vector.X, _vector.Y, _vector.Z, _vector.W);
            value = Unsafe.As<Color, T>(ref c);
            return true;
        }
        if (typeof(T).IsEnum)
        {
            if (Kind == RyValueKind.Enum ? (Type)_ref! != typeof(T) : Kind != RyValueKind.Int) return false;
            value = EnumFromBits<T>(_bits);
            return true;
        }
        if (Kind == RyValueKind.None) return !typeof(T).IsValueType;
        if (_ref is T t)
        {
            value = t;
            return true;
        }
        return false;
    }

    private static long EnumBits<T>(ref T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, sbyte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T EnumFromBits<T>(long bits)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { sbyte b = unchecked((sbyte)bits); return Unsafe.As<sbyte, T>(ref b); }
            case 2: { short s = unchecked((short)bits); return Unsafe.As<short, T>(ref s); }
            case 4: { int i = unchecked((int)bits); return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref bits);
        }
    }

    /// <summary>
    /// The text of the value as log lines show it: "True"/"False", numbers in decimal, a text as it is
    /// (none as empty), an engine object in its text form (name and class), empty for none.
    /// </summary>
    public override string ToString() => Kind switch
    {
        RyValueKind.None => "",
        RyValueKind.Bool => _bits != 0 ? "True" : "False",
        RyValueKind.Int => unchecked((int)_bits).ToString(CultureInfo.InvariantCulture),
        RyValueKind.Long => _bits.ToString(CultureInfo.InvariantCulture),
        RyValueKind.Float => _vector.X.ToString(CultureInfo.InvariantCulture),
        RyValueKind.Text => (string?)_ref ?? "",
        RyValueKind.Vector2 => string.Create(CultureInfo.InvariantCulture, $"({_vector.X}, {_vector.Y})"),
        RyValueKind.Color => AsColor.ToString(),
        RyValueKind.Enum => System.Enum.ToObject((Type)_ref!, _bits).ToString() ?? "",
        _ => _ref!.ToString() ?? "",
    };

    public bool Equals(RyValue other) =>
        Kind == other.Kind && _bits == other._bits && _vector.Equals(other._vector) && Equals(_ref, other._ref);

    public override bool Equals(object? obj) => obj is RyValue v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Kind, _bits, _vector, _ref);

    public static bool operator ==(RyValue a, RyValue b) => a.Equals(b);

    public static bool operator !=(RyValue a, RyValue b) => !a.Equals(b);
}
