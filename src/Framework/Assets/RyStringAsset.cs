using System.Globalization;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A shared text; it may be none.</summary>
public sealed class RyStringAsset : RyValueAsset<string?>
{
    public string? m_Default;

    public string? GetDefault() => m_Default;

    public override Type? GetCast() => typeof(string);

    public override void Revert() => Set(m_Default, true, null);

    public override void Revert(EngineObject? fromObject) => Set(m_Default, true, fromObject);

    /// <summary>Sets the name of an engine object.</summary>
    [ContentCallable]
    public void Set(EngineObject obj) { if (HasOperand(obj)) Set(obj.Name, true, null); }

    /// <summary>Sets the value followed by a text; a missing value or text counts as empty.</summary>
    [ContentCallable]
    public void Append(string? text) => Set((m_Value ?? "") + (text ?? ""), true, null);

    /// <summary>Replaces every occurrence of a text (ordinal). An empty or missing text to find changes nothing.</summary>
    public void Replace(string? old, string? replacement)
    {
        if (string.IsNullOrEmpty(old) || m_Value is null) return;
        Set(m_Value.Replace(old, replacement ?? "", StringComparison.Ordinal), true, null);
    }

    /// <summary>Whether the value begins with a text, by the current culture's comparison.</summary>
    public bool StartsWith(string? text, bool caseless)
    {
        if (m_Value is null || text is null) return false;
        return m_Value.StartsWith(text, caseless, CultureInfo.CurrentCulture);
    }

    /// <summary>Whether a text occurs in the value (ordinal).</summary>
    public bool Contains(string? text)
    {
        if (m_Value is null || text is null) return false;
        return m_Value.Contains(text, StringComparison.Ordinal);
    }

    protected override void OnLoaded() => m_Value = m_Default;

    protected override bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    protected override RyValue Wrap(string? value) => RyValue.Text(value);
}
