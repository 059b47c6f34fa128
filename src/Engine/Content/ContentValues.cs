/*
 * Turns a JSON value into a boxed .NET value for a given target type, reporting bad content
 * through a false result and an error text. TryPrimitive picks the branch by type and leaves the
 * detailed work to TryNumber, TryEnum and TryFloats, while TryCurve is a separate entry that
 * shares TryNumber. The vector readers follow one convention: false with an empty error means the
 * JSON has the wrong shape, so the caller may try another shape or word its own message; a
 * non-empty error already names a bad number and is kept. No state is held between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>Reads plain JSON values: numbers, texts, true/false, enumerations, vectors, colours and curves.</summary>
internal static class ContentValues
{
    /// <summary>Numbers, text, true/false, enumerations, vectors and colours.</summary>
    internal static bool TryPrimitive(JsonElement json, Type type, out object? value, out string error)
    {
        value = null;
        // Stays empty if no branch below matches the type, so false with an empty error tells the
        // caller that the type is not handled here, as opposed to a value that was refused.
        error = "";
        if (type == typeof(string))
        {
            if (json.ValueKind == JsonValueKind.String) { value = json.GetString(); return true; }
            // Null is a valid text: the result is true with a null value. The number and bool
            // branches refuse null.
            if (json.ValueKind == JsonValueKind.Null) return true;
            error = "expected a text";
            return false;
        }
        if (type == typeof(bool))
        {
            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = json.GetBoolean(); return true; }
            error = "expected true or false";
            return false;
        }
        if (type == typeof(int))
        {
            // TryGetInt32 refuses fractions and values beyond 32 bits by returning false, so 1.5
            // and 3000000000 both end in the message below instead of being rounded or wrapped.
            if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int i)) { value = i; return true; }
            error = $"expected a whole number (32-bit, from {int.MinValue} to {int.MaxValue}), not {Shown(json)}";
            return false;
        }
        if (type == typeof(long))
        {
            if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long l)) { value = l; return true; }
            error = $"expected a whole number (64-bit), not {Shown(json)}";
            return false;
        }
        if (type == typeof(uint))
        {
            if (json.ValueKind == JsonValueKind.Number && json.TryGetUInt32(out uint u)) { value = u; return true; }
            error = $"expected a whole number from 0 to {uint.MaxValue}, not {Shown(json)}";
            return false;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            bool single = type == typeof(float);
            // The cast to object keeps the two arms apart. Without it the conditional would widen
            // the float back to double, and a float field would receive a boxed double.
            if (TryNumber(json, single, out double d, out error)) { value = single ? (object)(float)d : d; return true; }
            return false;
        }
        if (type.IsEnum) return TryEnum(json, type, out value, out error);
        if (type == typeof(Vector2))
        {
            if (TryFloats(json, 2, out var f, out error)) { value = new Vector2(f[0], f[1]); return true; }
            // Fills in the expected shape only when TryFloats left the error empty; a message
            // about a particular bad item is more precise and must not be overwritten.
            if (error.Length == 0) error = "expected [x, y]";
            return false;
        }
        if (type == typeof(Vector3))
        {
            if (TryVector3(json, out var v, out error)) { value = v; return true; }
            if (error.Length == 0) error = "expected [x, y, z]";
            return false;
        }
        if (type == typeof(Vector4))
        {
            if (TryFloats(json, 4, out var f, out error)) { value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
            if (error.Length == 0) error = "expected [x, y, z, w]";
            return false;
        }
        if (type == typeof(Quaternion))
        {
            if (TryVector3(json, out var e, out error)) { value = Rotations.FromEuler(e); return true; }
            // Four numbers are tried only if the three-number read failed on shape. For [0, "x",
            // 0] the error is already set, so the short circuit keeps it; calling TryFloats again
            // would clear it. The four components are normalized because a rotation needs unit
            // length.
            if (error.Length == 0 && TryFloats(json, 4, out var f, out error)) { value = Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); return true; }
            if (error.Length == 0) error = "expected Euler angles [x, y, z] in degrees";
            return false;
        }
        if (type == typeof(Color))
        {
            // A text that is not a valid hex colour falls through: both array reads then fail on
            // shape with an empty error, which leads to the general message at the end.
            if (json.ValueKind == JsonValueKind.String && Color.TryParseHex(json.GetString()!, out var c)) { value = c; return true; }
            if (TryFloats(json, 3, out var f3, out error)) { value = new Color(f3[0], f3[1], f3[2]); return true; }
            if (error.Length == 0 && TryFloats(json, 4, out var f4, out error)) { value = new Color(f4[0], f4[1], f4[2], f4[3]); return true; }
            if (error.Length == 0) error = "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] from 0 to 1";
            return false;
        }
        return false;
    }

    /// <summary>
    /// A number for a float (<paramref name="single"/>) or double field. Infinity is taken only when written out
    /// ("inf", "-inf"); a literal beyond the type's range and anything that is not a number ("NaN") are refused
    /// with <paramref name="error"/> naming the value, so the field keeps its default.
    /// </summary>
    internal static bool TryNumber(JsonElement json, bool single, out double d, out string error)
    {
        d = 0;
        error = "";
        if (json.ValueKind == JsonValueKind.Number)
        {
            // Finiteness is checked twice because a literal can fit a double and still overflow a
            // float: 1e39 is finite as a double but becomes infinity when cast, so it is refused
            // for a float field and accepted for a double one.
            if (json.TryGetDouble(out d) && double.IsFinite(d) && (!single || float.IsFinite((float)d))) return true;
            // TryGetDouble may have left an infinity here, so the output is reset before failing.
            d = 0;
            error = single
                ? $"{json.GetRawText()} is out of range for a float (from -3.4e38 to 3.4e38; write \"inf\" for no limit)"
                : $"{json.GetRawText()} is out of range for a number (from -1.7e308 to 1.7e308; write \"inf\" for no limit)";
            return false;
        }
        if (json.ValueKind == JsonValueKind.String)
        {
            // Only these exact spellings pass, case included. Any other text, even one holding
            // digits such as "5", drops to the error below.
            switch (json.GetString())
            {
                case "inf" or "Infinity": d = double.PositiveInfinity; return true;
                case "-inf" or "-Infinity": d = double.NegativeInfinity; return true;
            }
        }
        error = $"expected a number, not {Shown(json)}";
        return false;
    }

    /// <summary>A value as an error message quotes it: short JSON, cut when long.</summary>
    internal static string Shown(JsonElement json)
    {
        string raw = json.GetRawText();
        // Keeps 37 characters and adds three dots, so a quoted value is at most 40 characters
        // long.
        if (raw.Length > 40) raw = raw[..37] + "...";
        return json.ValueKind switch
        {
            JsonValueKind.Number or JsonValueKind.String => raw,
            _ => $"{Kind(json)} {raw}",
        };
    }

    private static bool TryEnum(JsonElement json, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        // A whole number is taken as the underlying value without looking up a name, which also
        // admits combined flags. A fraction such as 1.5 fails TryGetInt64 and gets the list of
        // names as its error.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long n))
        {
            value = Enum.ToObject(type, n);
            return true;
        }
        IEnumerable<string> names;
        // The text is split whatever the type, and a plain enumeration with several names is
        // refused after the loop. An array is accepted only for flags; an item that is not a text
        // becomes "?", which cannot match a name and so is reported by the loop.
        if (json.ValueKind == JsonValueKind.String) names = json.GetString()!.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        else if (json.ValueKind == JsonValueKind.Array && flags) names = json.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : "?");
        else
        {
            error = $"expected one of {string.Join(", ", Enum.GetNames(type))}";
            return false;
        }
        long bits = 0;
        int count = 0;
        foreach (var name in names)
        {
            count++;
            // Enum.TryParse also accepts digits and comma-separated lists, so IsDefined
            // additionally requires the result to equal a declared value.
            if (!Enum.TryParse(type, name, ignoreCase: false, out var one) || !Enum.IsDefined(type, one!))
            {
                error = $"'{name}' is not one of {string.Join(", ", Enum.GetNames(type))}";
                return false;
            }
            // Names combine by OR: with flags of 1 and 4, "A | B" gives 5. An empty array adds
            // nothing and yields the zero value.
            bits |= Convert.ToInt64(one, CultureInfo.InvariantCulture);
        }
        // Checked after the loop, so a misspelt name is reported in preference to the count.
        if (count > 1 && !flags)
        {
            error = $"{type.Name} takes one value";
            return false;
        }
        value = Enum.ToObject(type, bits);
        return true;
    }

    internal static bool TryVector3(JsonElement json, out Vector3 v) => TryVector3(json, out v, out _);

    /// <summary>[x, y, z]; <paramref name="error"/> is set when the shape is right but a number is not.</summary>
    internal static bool TryVector3(JsonElement json, out Vector3 v, out string error)
    {
        v = default;
        if (!TryFloats(json, 3, out var f, out error)) return false;
        v = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    // Error stays empty when the shape is wrong (the caller says what it expected) and names the value when a number is bad.
    private static bool TryFloats(JsonElement json, int count, out float[] values, out string error)
    {
        values = Array.Empty<float>();
        error = "";
        // The length must match exactly, which is what lets callers probe for three items and then
        // four without ambiguity.
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count) return false;
        values = new float[count];
        int i = 0;
        foreach (var e in json.EnumerateArray())
        {
            // Texts are let through to TryNumber so that "inf" works inside vectors. Other kinds,
            // such as null or a nested array, count as a wrong shape and leave the error empty.
            // The array may be partly filled by then, so callers use it only on true.
            if (e.ValueKind != JsonValueKind.Number && e.ValueKind != JsonValueKind.String) return false;
            if (!TryNumber(e, single: true, out double d, out var bad))
            {
                // The index counts from zero: [1, "x", 3] reports item 1.
                error = $"item {i} of {json.GetRawText()}: {bad}";
                return false;
            }
            values[i++] = (float)d;
        }
        return true;
    }

    // A curve: { "keys": [[t, v], [t, v, in, out], [t, v, in, out, inWeight, outWeight]] or key objects, "pre": "Clamp", "post": "Loop" },
    // or the bare array of keys.
    internal static bool TryCurve(JsonElement json, out object? value, out string error)
    {
        value = null;
        error = "";
        // Starts as the whole value, which covers the bare array form. An object without 'keys'
        // leaves it pointing at that object, so the array check further down refuses it.
        JsonElement keysJson = json;
        CurveWrap pre = CurveWrap.Clamp, post = CurveWrap.Clamp;
        if (json.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in json.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Only remembered here and read after the loop, so 'keys', 'pre' and 'post'
                    // may come in any order.
                    case "keys": keysJson = p.Value; break;
                    case "pre" or "post":
                        if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<CurveWrap>(p.Value.GetString(), out var w))
                        {
                            error = $"'{p.Name}' must be Clamp, Loop or PingPong";
                            return false;
                        }
                        if (p.Name == "pre") pre = w; else post = w;
                        break;
                    default:
                        error = $"unknown curve key '{p.Name}' (a curve has 'keys', 'pre' and 'post')";
                        return false;
                }
            }
        }
        if (keysJson.ValueKind != JsonValueKind.Array)
        {
            error = "a curve needs 'keys', an array of [time, value, inTangent, outTangent] keys";
            return false;
        }
        var keys = new List<Keyframe>();
        foreach (var k in keysJson.EnumerateArray())
        {
            var key = new Keyframe(0, 0);
            if (k.ValueKind == JsonValueKind.Array)
            {
                var nums = new List<double>();
                foreach (var n in k.EnumerateArray())
                {
                    // Reading with the float range, though the list holds doubles, ensures the
                    // casts below cannot turn a large finite number into infinity.
                    if (!TryNumber(n, single: true, out double d, out var bad)) { error = $"curve keys hold numbers: {bad}"; return false; }
                    nums.Add(d);
                }
                // Tangents and weights come in pairs, so three or five numbers are refused as half
                // a pair.
                if (nums.Count is not (2 or 4 or 6))
                {
                    error = "a curve key is [time, value], [time, value, in, out] or [time, value, in, out, inWeight, outWeight]";
                    return false;
                }
                key.Time = (float)nums[0];
                key.Value = (float)nums[1];
                if (nums.Count >= 4) { key.InTangent = (float)nums[2]; key.OutTangent = (float)nums[3]; }
                // Giving both weights also switches weighting on for both sides. The object form
                // does not do this: there Weighted changes only through its own 'weighted' field.
                if (nums.Count == 6) { key.InWeight = (float)nums[4]; key.OutWeight = (float)nums[5]; key.Weighted = TangentWeight.Both; }
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in k.EnumerateObject())
                {
                    // Handled ahead of the number check because it is the one field of a key
                    // object that holds a text.
                    if (p.Name == "weighted")
                    {
                        if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<TangentWeight>(p.Value.GetString(), out var tw))
                        { error = "'weighted' is None, In, Out or Both"; return false; }
                        key.Weighted = tw;
                        continue;
                    }
                    if (!TryNumber(p.Value, single: true, out double d, out var bad)) { error = $"curve key field '{p.Name}' must be a number: {bad}"; return false; }
                    switch (p.Name)
                    {
                        case "time" or "t": key.Time = (float)d; break;
                        case "value" or "v": key.Value = (float)d; break;
                        case "in": key.InTangent = (float)d; break;
                        case "out": key.OutTangent = (float)d; break;
                        case "inWeight": key.InWeight = (float)d; break;
                        case "outWeight": key.OutWeight = (float)d; break;
                        // Fields left out keep what the key started with, so an object without a
                        // time stays at 0.
                        default: error = $"unknown curve key field '{p.Name}'"; return false;
                    }
                }
            }
            else
            {
                error = "a curve key is an array or an object";
                return false;
            }
            keys.Add(key);
        }
        // Keys are passed on in file order with no sorting here, and an empty array gives a curve
        // built from no keys.
        value = new AnimationCurve(keys.ToArray()) { PreWrap = pre, PostWrap = post };
        return true;
    }

    /// <summary>
    /// Words the JSON kind for Shown, which puts it before values other than numbers and texts; for
    /// example [1,2] is shown as "an array [1,2]".
    /// </summary>
    internal static string Kind(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
