using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The subtitle line at the bottom of the screen. A dialog line calls <see cref="Show"/> every frame its voice
/// plays, with the voice's playback position: the first piece of the subtitle's text (pieces are split by
/// "&lt;br&gt;") shows at once, and piece k when the position reaches the subtitle's line time k - 1. A
/// subtitle without line times shows its whole text. A restart clears it.
/// </summary>
public sealed class TamSubtitles : TamRewind
{
    public const string LineBreak = "<br>";

    public ScreenText? m_Text;
    /// <summary>The subtitle being shown, or none.</summary>
    [NonSerialized] public RySubtitleAsset? m_Asset;
    /// <summary>Index of the next piece to show.</summary>
    [NonSerialized] public int m_Line;

    protected override void OnStart() => SetText("");

    public override void Rewind() => Hide();

    public override int GetRewindPriority() => -10000;

    /// <summary>Shows what of <paramref name="asset"/> is due at <paramref name="time"/> seconds into its voice.</summary>
    public void Show(RySubtitleAsset? asset, float time)
    {
        if (!ReferenceEquals(asset, m_Asset))
        {
            Hide();
            m_Asset = asset;
        }
        if (!m_Asset.IsAlive()) return;
        var times = m_Asset.m_LineTimes;
        if (times is { Length: > 0 } && m_Line <= times.Length)
        {
            if (m_Line > 0 && time < times[m_Line - 1]) return;
            var pieces = m_Asset.GetLocalization().Split(LineBreak, StringSplitOptions.RemoveEmptyEntries);
            // A text with fewer pieces than its line times promise shows nothing for the missing ones.
            SetText(m_Line < pieces.Length ? pieces[m_Line] : "");
            if (m_Text.IsAlive()) m_Text.color = m_Asset.m_Color;
            m_Line++;
        }
        else if (m_Line == 0)
        {
            SetText(m_Asset.GetLocalization().Replace(LineBreak, "\n", StringComparison.Ordinal));
            if (m_Text.IsAlive()) m_Text.color = m_Asset.m_Color;
            m_Line++;
        }
    }

    /// <summary>Empties the text and forgets the subtitle.</summary>
    [ContentCallable]
    public void Hide()
    {
        SetText("");
        m_Asset = null;
        m_Line = 0;
    }

    private void SetText(string text)
    {
        if (m_Text.IsAlive()) m_Text.text = text;
    }
}
