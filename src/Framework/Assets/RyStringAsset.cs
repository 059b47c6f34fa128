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

    public override void Revert(EngineObject? FromObject) => Set(m_Default, true, FromObject);

    /// <summary>Sets the name of an engine object.</summary>
    public void Set(EngineObject Object) { if (HasOperand(Object)) Set(Object.Name, true, null); }

    /// <summary>Sets the value followed by a text; a missing value or text counts as empty.</summary>
    public void Append(string? Text) => Set((m_Value ?? "") + (Text ?? ""), true, null);

    /// <summary>Replaces every occurrence of a text (ordinal). An empty or missing text to find changes nothing.</summary>
    public void Replace(string? Old, string? New)
    {
        if (string.IsNullOrEmpty(Old) || m_Value is null) return;
        Set(m_Value.Replace(Old, New ?? "", StringComparison.Ordinal), true, null);
    }

    /// <summary>Whether the value begins with a text, by the current culture's comparison.</summary>
    public bool StartsWith(string? Text, bool Caseless)
    {
        if (m_Value is null || Text is null) return false;
        return m_Value.StartsWith(Text, Caseless, CultureInfo.CurrentCulture);
    }

    /// <summary>Whether a text occurs in the value (ordinal).</summary>
    public bool Contains(string? Text)
    {
        if (m_Value is null || Text is null) return false;
        return m_Value.Contains(Text, StringComparison.Ordinal);
    }

    protected override void OnLoaded() => m_Value = m_Default;

    protected override bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    protected override RyValue Wrap(string? value) => RyValue.Text(value);
}
