using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Renders what a scene of the build list sounds like, headless, for measuring the mix: a puzzle, the title or
/// the menu for a stretch of time, a story scene from its start until the next scene loads (its whole length).
/// </summary>
public static class TamSoundCheck
{
    /// <summary>Seconds of a scene that is not a story scene.</summary>
    public const float SceneSeconds = 30f;

    /// <summary>The longest a story scene is rendered, should it never move on.</summary>
    public const float MaxStorySeconds = 240f;

    /// <summary>The groups of the shipped mixer whose parts of a scene's mix are measured apart.</summary>
    public static readonly string[] Parts = { "Music", "Ambience", "Voice", "Effects", "Interface" };

    /// <summary>
    /// Loads a scene of the build list into the host's world and returns what it sounds like, and whether it is
    /// a story scene. With <paramref name="only"/>, every other group of <see cref="Parts"/> is silent: the
    /// render is that part of the mix alone (the same run, so the parts add up to the whole).
    /// </summary>
    public static (float[] Samples, int SampleRate, bool Story) Render(HeadlessHost host, int buildIndex, float seconds = SceneSeconds, string? only = null)
        => Render(host, h => h.Load(buildIndex), seconds, only);

    /// <summary>As <see cref="Render(HeadlessHost, int, float, string?)"/>, for a scene named by its content path
    /// (in the build list or not: a scene an author is still making).</summary>
    public static (float[] Samples, int SampleRate, bool Story) Render(HeadlessHost host, string scenePath, float seconds = SceneSeconds, string? only = null)
        => Render(host, h => h.Load(scenePath), seconds, only);

    private static (float[] Samples, int SampleRate, bool Story) Render(HeadlessHost host, Action<HeadlessHost> load, float seconds, string? only)
    {
        if (only is not null && host.World.Assets.Load<AudioMixer>(TamSettings.MixerPath) is { } mixer)
            foreach (var part in Parts)
                if (part != only && mixer.FindGroup(part) is { } group) group.volumeScale = 0f;
        var recorder = new WavRecorder(host.World);
        AudioSystem.Of(host.World).Device = recorder;
        load(host);
        int loads = host.World.Scenes.LoadCount;
        bool story = host.World.Find<TamCinematic>(includeInactive: true) is not null;
        int frames = (int)MathF.Round((story ? MaxStorySeconds : seconds) / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (story && (host.World.Scenes.LoadCount != loads || host.World.Scenes.HasPendingLoad)) break;
        }
        var samples = new float[recorder.Samples.Count];
        for (int i = 0; i < samples.Length; i++) samples[i] = recorder.Samples[i];
        AudioSystem.Of(host.World).Device = null!;
        return (samples, recorder.SampleRate, story);
    }
}
