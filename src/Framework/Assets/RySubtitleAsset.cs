using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A line of text in each language, with a colour; shown by the subtitle overlay, cutaways and the subtitle track.</summary>
public sealed class RySubtitleAsset : Asset
{
    /// <summary>The line in one language.</summary>
    [Serializable]
    public sealed class Localization
    {
        public SystemLanguage m_Language = SystemLanguage.English;
        public string m_Text = "";
    }

    public Localization?[] m_Localization = Array.Empty<Localization?>();
    /// <summary>For a text of several lines split by "&lt;br&gt;": when (seconds) the second, third, ... line shows.</summary>
    public float[] m_LineTimes = Array.Empty<float>();
    public Color m_Color = new(1, 1, 1, 1);

    /// <summary>The text in the device's language, else the first entry's; empty with no entries.</summary>
    public string GetLocalization()
    {
        var language = World.Device.SystemLanguage;
        Localization? first = null;
        foreach (var l in m_Localization)
        {
            if (l is null) continue;
            first ??= l;
            if (l.m_Language == language) return l.m_Text;
        }
        return first?.m_Text ?? "";
    }
}

/// <summary>Picks the next index of a list by a pattern; the caller keeps the index and flags between calls (both start at 0).</summary>
public static class RyOrder
{
    public enum Pattern
    {
        CONSECUTIVE_LOOP = 0,
        CONSECUTIVE_ONCE = 1,
        CONSECUTIVE_LAST = 2,
        RANDOM_ANY = 3,
        RANDOM_ONCE = 4,
        RANDOM_UNIQUE = 5,
    }

    public static int NextIndex(World world, Pattern MyPattern, ref int Index, ref int Flags, int ItemCount) =>
        NextIndex(world.Random, MyPattern, ref Index, ref Flags, ItemCount);

    public static int NextIndex(RandomSource random, Pattern MyPattern, ref int Index, ref int Flags, int ItemCount)
    {
        int current = Index;
        switch (MyPattern)
        {
            case Pattern.CONSECUTIVE_LOOP:
                Index = ItemCount == 0 ? unchecked(Index + 1) : RyMath.Modulo(unchecked(Index + 1), ItemCount);
                return current;
            case Pattern.CONSECUTIVE_ONCE:
                Index = unchecked(Index + 1);
                return current;
            case Pattern.CONSECUTIVE_LAST:
                Index = Math.Min(unchecked(Index + 1), ItemCount - 1);
                return current;
            case Pattern.RANDOM_ANY:
                Index = ItemCount > 0 ? random.Range(0, ItemCount) : 0;
                return ItemCount > 0 ? Index : -1;
            case Pattern.RANDOM_ONCE:
                return Index < ItemCount ? Unused(random, ref Index, ref Flags, ItemCount) : -1;
            case Pattern.RANDOM_UNIQUE:
                if (Index >= ItemCount)
                {
                    Index = 0;
                    Flags = 0;
                }
                return Unused(random, ref Index, ref Flags, ItemCount);
            default:
                return -1;
        }
    }

    // The n-th index whose bit is not yet set, n drawn over the ones left.
    private static int Unused(RandomSource random, ref int Index, ref int Flags, int ItemCount)
    {
        if (ItemCount <= 0 || ItemCount - Index <= 0) return -1;
        int n = random.Range(0, ItemCount - Index);
        Index++;
        for (int i = 0; i < ItemCount; i++)
        {
            int bit = 1 << (i % 32);
            if ((Flags & bit) != 0) continue;
            if (n-- == 0)
            {
                Flags |= bit;
                return i;
            }
        }
        return -1;
    }
}

/// <summary>A timeline track that shows subtitle assets on a text label.</summary>
[Serializable]
public sealed class RyTimelineSubtitleTrack : TimelineTrack<RyTimelineSubtitleClip>
{
    public override Type BindingType => typeof(ScreenText);

    public override TimelineMixer CreateTrackMixer(int inputCount) => new RyTimelineSubtitleMixer();
}

/// <summary>A subtitle on the track.</summary>
[Serializable]
public sealed class RyTimelineSubtitleClip : TimelineClip
{
    public RySubtitleAsset? m_Asset;

    public override TimelineBehaviour CreatePlayable() => new RyTimelineSubtitleBehaviour { m_Asset = m_Asset };
}

public sealed class RyTimelineSubtitleBehaviour : TimelineBehaviour
{
    public RySubtitleAsset? m_Asset;
}

/// <summary>Shows the first weighted clip's text on the label, faded by its weight; empty text between clips.</summary>
public sealed class RyTimelineSubtitleMixer : TimelineMixer
{
    public override void ProcessFrame(in TimelineFrame frame, EngineObject? binding)
    {
        if (binding is not ScreenText label || !label.IsAlive()) return;
        for (int i = 0; i < GetInputCount(); i++)
        {
            float weight = GetInputWeight(i);
            if (weight <= 0f) continue;
            var asset = (GetInput(i) as RyTimelineSubtitleBehaviour)?.m_Asset;
            if (asset is null)
            {
                label.text = "";
                return;
            }
            label.text = asset.GetLocalization();
            label.color = asset.m_Color with { A = asset.m_Color.A * weight };
            return;
        }
        label.text = "";
    }

    public override void OnStop(EngineObject? binding) => ProcessFrame(default, binding);
}
