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

    public static int NextIndex(World world, Pattern myPattern, ref int index, ref int flags, int itemCount) =>
        NextIndex(world.Random, myPattern, ref index, ref flags, itemCount);

    public static int NextIndex(RandomSource random, Pattern myPattern, ref int index, ref int flags, int itemCount)
    {
        int current = index;
        switch (myPattern)
        {
            case Pattern.CONSECUTIVE_LOOP:
                index = itemCount == 0 ? unchecked(index + 1) : RyMath.Modulo(unchecked(index + 1), itemCount);
                return current;
            case Pattern.CONSECUTIVE_ONCE:
                index = unchecked(index + 1);
                return current;
            case Pattern.CONSECUTIVE_LAST:
                index = Math.Min(unchecked(index + 1), itemCount - 1);
                return current;
            case Pattern.RANDOM_ANY:
                index = itemCount > 0 ? random.Range(0, itemCount) : 0;
                return itemCount > 0 ? index : -1;
            case Pattern.RANDOM_ONCE:
                return index < itemCount ? Unused(random, ref index, ref flags, itemCount) : -1;
            case Pattern.RANDOM_UNIQUE:
                if (index >= itemCount)
                {
                    index = 0;
                    flags = 0;
                }
                return Unused(random, ref index, ref flags, itemCount);
            default:
                return -1;
        }
    }

    // The n-th index whose bit is not yet set, n drawn over the ones left.
    private static int Unused(RandomSource random, ref int index, ref int flags, int itemCount)
    {
        if (itemCount <= 0 || itemCount - index <= 0) return -1;
        int n = random.Range(0, itemCount - index);
        index++;
        for (int i = 0; i < itemCount; i++)
        {
            int bit = 1 << (i % 32);
            if ((flags & bit) != 0) continue;
            if (n-- == 0)
            {
                flags |= bit;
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
