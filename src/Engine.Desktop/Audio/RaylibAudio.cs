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
/// The mixing happens on the main thread, once per frame, into a ring of samples kept a little ahead of
/// the device; Raylib's audio thread only copies out of that ring in its stream callback (one writer, one
/// reader, no locks). When the game cannot keep the ring filled, the device hears silence for the missing
/// part and the game goes on. Without a device the world simply stays silent.
/// </remarks>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>The stream's rate; Raylib converts to the device's own rate.</summary>
    public const int SampleRate = 48000;

    // Frames the ring holds (a power of two): about a third of a second.
    private const int Capacity = 16384;
    private const int Mask = Capacity - 1;
    // The ring is kept at least this far ahead of the device, in frames (about 20 ms).
    private const int MinimumLead = 1024;

    // The device that the stream callback reads from. Raylib has one audio device, so there is one at a time.
    private static RaylibAudio? s_current;

    private readonly World _world;
    private readonly AudioSystem _audio;
    private readonly bool _ownsDevice;
    private readonly float[] _ring = new float[Capacity * 2];
    private readonly float[] _mix = new float[Capacity * 2];
    private AudioStream _stream;
    private bool _open;
    // Frames written by the main thread and read by the audio thread since the start.
    private long _written;
    private long _read;
    // The largest number of frames the audio thread asked for at once.
    private int _largestRequest;
    private int _lead = MinimumLead;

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
    public float Latency => (float)Volatile.Read(ref _lead) / SampleRate;

    /// <summary>Frames mixed but not yet taken by the device.</summary>
    public int Buffered => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Tops the ring up so that it stays ahead of the device until the next frame.</summary>
    public void Update(AudioSystem audio)
    {
        if (!_open) return;
        long written = _written;
        int buffered = (int)(written - Volatile.Read(ref _read));
        // Enough for this frame again and for two of the device's requests, whichever is more.
        int frame = (int)(_world.Time.UnscaledDeltaTime * SampleRate * 1.5f);
        int lead = Math.Clamp(Math.Max(2 * Volatile.Read(ref _largestRequest), frame), MinimumLead, Capacity - 1);
        Volatile.Write(ref _lead, lead);
        int frames = Math.Min(lead - buffered, Capacity - buffered);
        if (frames <= 0) return;

        var mix = _mix.AsSpan(0, frames * 2);
        audio.Mix(mix, SampleRate);
        int start = (int)(written & Mask);
        int first = Math.Min(frames, Capacity - start);
        mix[..(first * 2)].CopyTo(_ring.AsSpan(start * 2));
        mix[(first * 2)..].CopyTo(_ring);
        // Publishes the samples: the reader sees them once it sees the new count.
        Volatile.Write(ref _written, written + frames);
    }

    // Raylib's audio thread: copy what the ring holds, silence for the rest.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FillFromRing(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)Math.Min(frames, (uint)Capacity) * 2);
        try
        {
            if (s_current is RaylibAudio self && self._open) self.Read(output);
            else output.Clear();
        }
        catch
        {
            // Nothing may escape into the native thread.
            output.Clear();
        }
    }

    private void Read(Span<float> output)
    {
        int frames = output.Length / 2;
        if (frames > _largestRequest) Volatile.Write(ref _largestRequest, frames);
        long read = _read;
        int available = (int)Math.Min(frames, Volatile.Read(ref _written) - read);
        if (available > 0)
        {
            int start = (int)(read & Mask);
            int first = Math.Min(available, Capacity - start);
            _ring.AsSpan(start * 2, first * 2).CopyTo(output);
            _ring.AsSpan(0, (available - first) * 2).CopyTo(output[(first * 2)..]);
        }
        else available = 0;
        output[(available * 2)..].Clear();
        Volatile.Write(ref _read, read + available);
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
