using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

/// <summary>Small clips, a source on a headless world, and a device the tests control.</summary>
internal static class Sounds
{
    /// <summary>A clip holding one value for a number of seconds (1000 frames a second unless told).</summary>
    public static AudioClip Constant(float value, float seconds, int rate = 1000)
    {
        var data = new float[(int)MathF.Round(seconds * rate)];
        Array.Fill(data, value);
        return AudioClip.Create("constant", data, 1, rate);
    }

    /// <summary>A mono clip whose frame i holds i / 1000: reading it back shows which frames were mixed.</summary>
    public static AudioClip Ramp(int frames, int rate = 1000)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = i / 1000f;
        return AudioClip.Create("ramp", data, 1, rate);
    }

    /// <summary>
    /// A host stepping 0.1 s frames with one object carrying an audio source that does not play by itself. Its
    /// mix is the bare sum of the voices (the master limiter off), so each sample shows what was mixed.
    /// </summary>
    public static (HeadlessHost Host, AudioSource Source) Source(AudioClip? clip, float frameTime = 0.1f)
    {
        var host = Hosts.Memory();
        host.FrameTime = frameTime;
        AudioSystem.Of(host.World).Limiting = false;
        var source = AddSource(host.World, clip);
        return (host, source);
    }

    public static AudioSource AddSource(World world, AudioClip? clip, string name = "Speaker")
    {
        var obj = world.CreateObject(name);
        var source = obj.AddComponent<AudioSource>();
        source.m_PlayOnEnable = false;
        source.m_Clip = clip;
        return source;
    }

    /// <summary>Mixes a number of stereo frames from the world's audio.</summary>
    public static float[] Mix(World world, int frames, int rate = 1000)
    {
        var buffer = new float[frames * 2];
        AudioSystem.Of(world).Mix(buffer, rate);
        return buffer;
    }

    /// <summary>A mixer with Master, Music below it, and Effects below Master; "Pitch" drives Master, "MusicVolume" Music.</summary>
    public static AudioMixer Mixer(World world) => Mixer(world, """
        { "type": "AudioMixer",
          "m_Groups": [ { "m_Name": "Master" }, { "m_Name": "Music", "m_Parent": "Master" }, { "m_Name": "Effects", "m_Parent": "Master" },
                        { "m_Name": "Stingers", "m_Parent": "Music" } ],
          "m_Parameters": [ { "m_Name": "Pitch", "m_Property": "PITCH", "m_Groups": ["Master"] },
                            { "m_Name": "MusicVolume", "m_Groups": ["Music"] } ] }
        """);

    public static AudioMixer Mixer(World world, string json, string path = "sounds/mixer.json")
    {
        world.Content.With(path, json);
        return world.Assets.Load<AudioMixer>(path)!;
    }
}

/// <summary>A device whose latency and work the test decides.</summary>
internal sealed class TestDevice : IAudioDevice
{
    public float Latency { get; set; }

    public Action<AudioSystem>? OnUpdate { get; set; }

    public int Updates { get; private set; }

    public string Name => "test";

    public void Update(AudioSystem audio)
    {
        Updates++;
        OnUpdate?.Invoke(audio);
    }
}
