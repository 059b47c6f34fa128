using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A sound effect: one of several clips, played with a random pitch and volume and an optional chance of silence.</summary>
public sealed class RySoundEffectAsset : Asset
{
    public AudioClip?[] m_Clips = Array.Empty<AudioClip?>();
    /// <summary>Pitch drawn per play: minimum, maximum.</summary>
    public Vector2 m_PitchRange = new(1f, 1f);
    /// <summary>Volume factor drawn per play: minimum, maximum.</summary>
    public Vector2 m_VolumeRange = new(1f, 1f);
    /// <summary>Probability that a play makes a sound.</summary>
    public float m_Chance = 1f;

    protected override void OnLoaded()
    {
        // A range whose maximum is below its minimum is read as the single value of its minimum.
        if (m_PitchRange.Y < m_PitchRange.X) m_PitchRange.Y = m_PitchRange.X;
        if (m_VolumeRange.Y < m_VolumeRange.X) m_VolumeRange.Y = m_VolumeRange.X;
    }

    /// <summary>
    /// A clip picked uniformly from the variations, or none when there are none, drawn from the sound's own
    /// random numbers (<see cref="AudioSystem.Random"/>).
    /// </summary>
    public AudioClip? GetClip() => GetClip(AudioSystem.Of(World).Random);

    /// <summary>As <see cref="GetClip()"/>, drawing from <paramref name="random"/>.</summary>
    public AudioClip? GetClip(RandomSource random)
    {
        if (m_Clips is null || m_Clips.Length == 0) return null;
        return m_Clips[random.Range(0, m_Clips.Length)];
    }

    [ContentCallable]
    public void Play(AudioSource? source) => Play(source, 1f);

    /// <summary>
    /// Plays the effect once on a source, over what it plays, without changing its clip. The chance, pitch,
    /// volume and clip come from the sound's own random numbers (<see cref="AudioSystem.Random"/>), never
    /// from the world's: how a sound varies never changes what the game does next.
    /// </summary>
    public void Play(AudioSource? source, float volumeScalar) => Play(source, volumeScalar, AudioSystem.Of(World).Random, null);

    /// <summary>
    /// As <see cref="Play(AudioSource?, float)"/>, drawing the chance, pitch, volume and clip from
    /// <paramref name="random"/> (a component's own stream, so sound never moves the game's random numbers).
    /// </summary>
    public void Play(AudioSource? source, float volumeScalar, RandomSource random) => Play(source, volumeScalar, random, null);

    /// <summary>
    /// Plays the effect as <see cref="Play(AudioSource?, float, RandomSource)"/> does, heard from
    /// <paramref name="at"/> when given (see <see cref="AudioSource.PlayOneShotAt"/>).
    /// </summary>
    public void Play(AudioSource? source, float volumeScalar, RandomSource random, Vector3? at)
    {
        if (m_Chance < 1f && random.Value > m_Chance) return;
        if (m_Clips is null || m_Clips.Length == 0) return;
        if (!source.IsAlive()) return;
        source.m_Pitch = random.Range(m_PitchRange.X, m_PitchRange.Y);
        float factor = random.Range(m_VolumeRange.X, m_VolumeRange.Y);
        var clip = GetClip(random);
        if (!clip.IsAlive()) return;
        // The source multiplies a one-shot by its own volume.
        if (at is { } point) source.PlayOneShotAt(clip, point, factor * volumeScalar);
        else source.PlayOneShot(clip, factor * volumeScalar);
    }
}
