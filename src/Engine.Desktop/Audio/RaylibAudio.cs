using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Plays the world's mix through Raylib's audio device: one stereo float stream whose samples come from
/// the engine's mixer (<see cref="AudioSystem.Mix"/>).
/// </summary>
/// <remarks>
/// <para>The mixing happens on the main thread, once per frame, into a ring of samples kept ahead of the
/// device (<see cref="AudioStreamBuffer"/>); Raylib's audio thread only copies out of that ring in its stream
/// callback (one writer, one reader, no locks). Without a device the world simply stays silent.</para>
/// <para>Latency: the ring leads the device by at least 80 ms (<see cref="MinimumLead"/>), and Raylib asks for
/// 10 ms at a time (<see cref="RequestFrames"/>) from a double buffer of its own, so a sound is heard about
/// 90 to 100 ms after the frame that plays it. The lead outlasts one dropped frame at 30 frames a second
/// (a 67 ms frame) with a request to spare. A longer hitch (a scene load, a window being dragged) empties the
/// ring: the sound then fades out over 2 ms, stays silent for the rest of the hitch and fades back in.</para>
/// </remarks>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>The stream's rate; Raylib converts to the device's own rate.</summary>
    public const int SampleRate = 48000;

    /// <summary>Frames the ring holds (a power of two): about a third of a second.</summary>
    public const int Capacity = 16384;

    /// <summary>The ring is kept at least this far ahead of the device, in frames: 80 ms.</summary>
    public const int MinimumLead = SampleRate * 80 / 1000;

    /// <summary>Frames Raylib's stream asks for at a time (10 ms), when the device's own period is not longer.</summary>
    public const int RequestFrames = SampleRate / 100;

    /// <summary>Frames over which the sound fades into and out of a gap when the ring runs dry: 2 ms.</summary>
    public const int FadeFrames = SampleRate / 500;

    // The device that the stream callback reads from. Raylib has one audio device, so there is one at a time.
    private static RaylibAudio? s_current;

    private readonly World _world;
    private readonly AudioSystem _audio;
    private readonly bool _ownsDevice;
    private readonly AudioStreamBuffer _buffer = new(SampleRate, MinimumLead, FadeFrames, Capacity);
    private readonly float[] _mix = new float[Capacity * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudio(World world, bool ownsDevice)
    {
        _world = world;
        _audio = AudioSystem.Of(world);
        _ownsDevice = ownsDevice;
    }

    /// <summary>
    /// Sends the world's sound to the audio device, opening the device when the host has not. Returns null
    /// (after one info line) when there is no device; the world then plays silent. Call after the window opens;
    /// dispose it before the audio device is closed.
    /// </summary>
    public static RaylibAudio? Attach(World world)
    {
        try
        {
            bool opened = false;
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                opened = true;
                if (!Raylib.IsAudioDeviceReady())
                {
                    world.Log.Info("No audio device: the game plays silent.");
                    return null;
                }
            }
            var device = new RaylibAudio(world, opened);
            if (!device.Start())
            {
                if (opened) Raylib.CloseAudioDevice();
                world.Log.Info("The audio device would not take a sound stream: the game plays silent.");
                return null;
            }
            device._audio.Device = device;
            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            world.Log.Info($"No audio library ({e.GetType().Name}): the game plays silent.");
            return null;
        }
    }

    private bool Start()
    {
        // Small requests keep Raylib's own double buffer short; the ring holds the lead.
        Raylib.SetAudioStreamBufferSizeDefault(RequestFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream)) return false;
        s_current?.Dispose();
        s_current = this;
        _open = true;
        Raylib.SetAudioStreamCallback(_stream, &FillFromRing);
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    public string Name => "Raylib";

    /// <summary>How far ahead of the device the mix runs, in seconds.</summary>
    public float Latency => _buffer.LatencySeconds;

    /// <summary>Frames mixed but not yet taken by the device.</summary>
    public int Buffered => _buffer.Buffered;

    /// <summary>Times the device found the ring empty.</summary>
    public long Underruns => _buffer.Underruns;

    /// <summary>Tops the ring up so that it stays ahead of the device until the next frame.</summary>
    public void Update(AudioSystem audio)
    {
        if (!_open) return;
        int frames = _buffer.FramesDue(_world.Time.UnscaledDeltaTime);
        if (frames <= 0) return;
        var mix = _mix.AsSpan(0, frames * 2);
        audio.Mix(mix, SampleRate);
        _buffer.Write(mix);
    }

    // Raylib's audio thread: copy what the ring holds; a gap fades out to silence and back in.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillFromRing(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)Math.Min(frames, (uint)Capacity) * 2);
        try
        {
            if (s_current is RaylibAudio self && self._open) self._buffer.Read(output);
            else output.Clear();
        }
        catch
        {
            // Nothing may escape into the native thread.
            output.Clear();
        }
    }

    /// <summary>Stops the stream, hands the world back to silence, and closes the device when it opened it.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (ReferenceEquals(_audio.Device, this)) _audio.Device = null!;
        // After the host has closed the device there is nothing left to stop or free.
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            if (_ownsDevice) Raylib.CloseAudioDevice();
        }
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
