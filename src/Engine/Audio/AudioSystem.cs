namespace Tamtiles.Engine;

/// <summary>
/// The sound of one world: every playing voice (the main clip of each playing source and the one-shots
/// laid over it), their clocks, and the mixer that turns them into samples for the device.
/// </summary>
/// <remarks>
/// Playback time runs on real time times the pitch (the source's pitch and the pitches of its mixer groups),
/// never on the game's time scale. Each frame starts by advancing every voice by the frame's real seconds;
/// a clip that is not looping ends there, so <see cref="AudioSource.isPlaying"/> and
/// <see cref="AudioSource.time"/> behave the same with or without a device. The device, at the end of the
/// frame, pulls mixed samples through <see cref="Mix"/>; the mixer keeps its own read position per voice
/// and brings it back to the game's clock whenever the two drift apart or the game seeks.
/// Everything here runs on the main thread and allocates nothing once the voice pool has grown to the
/// number of voices the game plays at once.
/// </remarks>
public sealed class AudioSystem
{
    /// <summary>One-shots playing at once; a new one beyond this replaces the oldest (which fades out).</summary>
    public const int MaxOneShots = 64;

    /// <summary>
    /// Seconds over which a sound that is stopped (by the game, by a new clip, by its source going away or by
    /// a newer one-shot taking its place) fades to silence instead of being cut mid-wave.
    /// </summary>
    public const float StopFadeSeconds = 0.005f;

    /// <summary>
    /// Seconds over which a sound that starts part-way into its clip (a seek, an ambience started at a random
    /// point, a loop whose start carries the end's tail) fades in instead of starting mid-wave.
    /// </summary>
    public const float StartFadeSeconds = 0.004f;

    /// <summary>Read positions further than this from the game's clock (beyond the device latency) are brought back.</summary>
    private const double MaxDriftSeconds = 0.1;

    private readonly World _world;
    private readonly List<Voice> _voices = new(32);
    private readonly Stack<Voice> _pool = new();
    private readonly Dictionary<string, AudioClip?> _fileClips = new(StringComparer.Ordinal);
    private IAudioDevice _device = SilentAudioDevice.Instance;
    private readonly List<Send> _sends = new(2);
    private AudioLimiter? _limiter;
    private long _serial;
    private int _oneShots;
    private bool _deviceFailed;

    private AudioSystem(World world)
    {
        _world = world;
        Random = new RandomSource(unchecked(world.Seed * 31 + 0x50554E44));
        world.FrameStarted += () => Advance(world.Time.UnscaledDeltaTime);
        world.FrameEnded += UpdateDevice;
    }

    /// <summary>The audio of a world, made on first use.</summary>
    public static AudioSystem Of(World world)
    {
        var audio = world.GetService<AudioSystem>();
        if (audio is null)
        {
            audio = new AudioSystem(world);
            world.SetService(audio);
        }
        return audio;
    }

    /// <summary>The device the mix goes to; setting null goes back to silence.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? SilentAudioDevice.Instance;
            _deviceFailed = false;
        }
    }

    /// <summary>
    /// Random numbers for sound alone (which footstep, how loud), apart from the world's: drawing them never
    /// changes what the game does next.
    /// </summary>
    public RandomSource Random { get; }

    /// <summary>
    /// The master's true-peak limiter (<see cref="AudioLimiter"/>), on unless turned off to hear the bare sum
    /// of the voices (for measuring the mix itself).
    /// </summary>
    public bool Limiting { get; set; } = true;

    /// <summary>The master limiter's gain on the last sample mixed (1: untouched).</summary>
    public float LimiterGain => _limiter?.Gain ?? 1f;

    /// <summary>Voices being played or mixed out: main clips, one-shots, and ended sounds whose last samples the device has yet to take.</summary>
    internal int VoiceCount => _voices.Count;

    // ---- the game's clock ----

    /// <summary>Moves every voice on by real seconds; sounds that reach their end stop. Runs at the start of each frame.</summary>
    internal void Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        float latency = MathF.Max(0f, _device.Latency);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var owner = v.Owner;
            if (owner.IsDestroyed && !v.Stopping)
            {
                // The source went away with its object or its scene: the sound fades out.
                if (v.IsMain && !v.Ended) owner.DetachMain(v);
                Release(i);
                continue;
            }
            if (v.Ended)
            {
                v.Drain -= realSeconds;
                if (v.Drain <= 0f) RemoveAt(i);
                continue;
            }
            if (v.Paused || (OutOfSight && owner.Transform.Root.Object.KeptAcrossLoads)) continue;
            if (v.IsMain && !ReferenceEquals(owner.m_Clip, v.Clip))
            {
                // The source was given another clip without being played again: what it played is over.
                owner.DetachMain(v);
                Release(i);
                continue;
            }
            v.Position += realSeconds * Rate(v);
            double length = v.Clip.lengthSeconds;
            if (v.Position < length) continue;
            if (v.IsMain && owner.m_Loop && length > 0)
            {
                v.Position %= length;
                continue;
            }
            v.Ended = true;
            v.Position = length;
            if (v.IsMain) owner.DetachMain(v);
            v.Drain = latency;
            if (v.Drain <= 0f) RemoveAt(i);
        }
    }

    private static float Rate(Voice v)
    {
        var owner = v.Owner;
        float pitch = v.IsMain ? owner.m_Pitch : v.Pitch;
        if (!(pitch > 0f)) return 0f;
        if (owner.m_Output is AudioMixerGroup g) pitch *= g.effectivePitch;
        return float.IsFinite(pitch) ? pitch : 0f;
    }

    private static float Gain(Voice v)
    {
        var owner = v.Owner;
        float gain = Math.Clamp(owner.m_Volume, 0f, 1f);
        if (!v.IsMain) gain *= v.VolumeScale;
        if (owner.m_Output is AudioMixerGroup g) gain *= g.effectiveVolume;
        return float.IsFinite(gain) ? gain : 0f;
    }

    // ---- voices (for AudioSource) ----

    internal Voice StartMain(AudioSource owner, AudioClip clip, double position)
    {
        var v = Rent(owner, clip);
        v.IsMain = true;
        v.Position = v.MixPosition = position;
        _voices.Add(v);
        return v;
    }

    internal void StartOneShot(AudioSource owner, AudioClip clip, float pitch, float volumeScale, System.Numerics.Vector3? place)
    {
        if (_oneShots >= MaxOneShots) StealOldestOneShot();
        var v = Rent(owner, clip);
        v.Pitch = pitch;
        v.VolumeScale = volumeScale;
        if (place is { } p)
        {
            v.HasPlace = true;
            v.Place = p;
        }
        v.Counted = true;
        _voices.Add(v);
        _oneShots++;
    }

    /// <summary>True while a one-shot of the source sounds (ended ones fading out for the device do not count).</summary>
    internal bool HasOneShots(AudioSource owner)
    {
        foreach (var v in _voices)
            if (!v.IsMain && !v.Ended && ReferenceEquals(v.Owner, owner)) return true;
        return false;
    }

    /// <summary>Stops one voice: it is over for the game at once and fades out for the device.</summary>
    internal void Remove(Voice voice)
    {
        int i = _voices.IndexOf(voice);
        if (i >= 0) Release(i);
    }

    /// <summary>Stops every voice of a source: over for the game at once, each fading out for the device.</summary>
    internal void RemoveAll(AudioSource owner)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!ReferenceEquals(v.Owner, owner)) continue;
            // A sound that ended for the game but whose last samples the device has yet to take fades too.
            if (!v.Stopping) Release(i);
        }
    }

    /// <summary>
    /// Ends the voice at <paramref name="i"/> with a short fade instead of a cut: it leaves the game's count
    /// of one-shots at once and is mixed out over <see cref="StopFadeSeconds"/>, then dropped. A paused voice,
    /// which is silent already, is dropped at once.
    /// </summary>
    private void Release(int i)
    {
        var v = _voices[i];
        if (v.Paused || v.MixPosition >= v.Clip.lengthSeconds && !(v.IsMain && v.Owner.m_Loop))
        {
            RemoveAt(i);
            return;
        }
        if (v.Counted)
        {
            v.Counted = false;
            _oneShots--;
        }
        v.Ended = true;
        v.Stopping = true;
        v.Fade = 1f;
        v.Drain = MathF.Max(0f, _device.Latency) + StopFadeSeconds;
    }

    internal void SetPaused(AudioSource owner, bool paused)
    {
        foreach (var v in _voices)
            if (ReferenceEquals(v.Owner, owner) && !v.Ended) v.Paused = paused;
    }

    private Voice Rent(AudioSource owner, AudioClip clip)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Owner = owner;
        v.Clip = clip;
        v.IsMain = false;
        v.Position = v.MixPosition = 0;
        v.Pitch = 1f;
        v.VolumeScale = 1f;
        v.Paused = false;
        v.Ended = false;
        v.Seek = false;
        v.Drain = 0f;
        v.Stopping = false;
        v.Counted = false;
        v.Fade = 1f;
        v.FadeIn = 1f;
        v.Mixed = false;
        v.GainL = v.GainR = 0f;
        v.HasPlace = false;
        v.Pan = 0f;
        v.Serial = ++_serial;
        return v;
    }

    private void RemoveAt(int i)
    {
        var v = _voices[i];
        int last = _voices.Count - 1;
        _voices[i] = _voices[last];
        _voices.RemoveAt(last);
        if (v.Counted) _oneShots--;
        v.Counted = false;
        v.Owner = null!;
        v.Clip = null!;
        _pool.Push(v);
    }

    private void StealOldestOneShot()
    {
        int oldest = -1;
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Counted && (oldest < 0 || _voices[i].Serial < _voices[oldest].Serial)) oldest = i;
        if (oldest >= 0) Release(oldest);
    }

    // ---- mixing (for the device) ----

    /// <summary>
    /// Mixes every playing voice into interleaved stereo samples at a sample rate (the buffer is overwritten),
    /// and moves the mixer's read positions on by that much. Each voice's gain and place in the stereo field
    /// move smoothly across the buffer from where the last buffer left them; the groups' sends feed their
    /// mixer's reverb; the sum ends in the master's true-peak limiter (<see cref="Limiting"/>).
    /// </summary>
    public void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0 || sampleRate <= 0) return;
        stereo = stereo[..(frames * 2)];
        double drift = MaxDriftSeconds + MathF.Max(0f, _device.Latency);
        foreach (var send in _sends) send.Begin(frames, sampleRate);
        var camera = Camera.Main(_world);
        float startStep = 1f / MathF.Max(1f, StartFadeSeconds * sampleRate);
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Stopping && v.Fade <= 0f) continue;
            if (v.Paused && v.GainL == 0f && v.GainR == 0f && v.Mixed) continue;
            var clip = v.Clip;
            double length = clip.lengthSeconds;
            bool loop = v.IsMain && v.Owner.m_Loop && length > 0;
            if (!v.Ended && !v.Paused)
            {
                bool jump = false;
                if (v.Seek)
                {
                    jump = Math.Abs(v.MixPosition - v.Position) > 1e-9;
                    v.Seek = false;
                }
                else
                {
                    double d = v.MixPosition - v.Position;
                    if (loop)
                    {
                        d %= length;
                        if (d > length / 2) d -= length;
                        else if (d < -length / 2) d += length;
                    }
                    jump = Math.Abs(d) > drift;
                }
                if (jump)
                {
                    // The sound jumps: what played fades out where it was, and it goes on from the new place.
                    if (v.Mixed) LeaveTail(v);
                    v.MixPosition = v.Position;
                    v.FadeIn = 0f;
                }
            }
            if (!v.Mixed && (v.MixPosition > 0 || loop && StartsLoud(clip))) v.FadeIn = 0f;
            if (!loop && v.MixPosition >= length) continue;

            // Where the voice ends this buffer: its gain, and its place between the speakers.
            float gain = v.Paused ? 0f : Gain(v);
            v.Pan = Pan(v, camera);
            var (pl, pr) = PanGains(v.Pan);
            float gl = gain * pl, gr = gain * pr;
            if (!v.Mixed)
            {
                v.GainL = gl;
                v.GainR = gr;
            }
            var wet = SendOf(v, frames, sampleRate, out float sendLevel);
            float stopStep = v.Stopping ? 1f / MathF.Max(1f, StopFadeSeconds * sampleRate) : 0f;
            double before = v.MixPosition;
            v.MixPosition = MixVoice(stereo, wet, sendLevel, sampleRate, clip, v.MixPosition, Rate(v),
                v.GainL, v.GainR, gl, gr, loop, ref v.Fade, stopStep, ref v.FadeIn, startStep);
            // A pause lets the sound fade out over this buffer, then holds where the game's clock holds it.
            if (v.Paused) v.MixPosition = before;
            v.GainL = gl;
            v.GainR = gr;
            v.Mixed = true;
        }
        foreach (var send in _sends) send.Finish(stereo);
        if (!Limiting) return;
        if (_limiter is null || _limiter.SampleRate != sampleRate) _limiter = new AudioLimiter(sampleRate);
        _limiter.Process(stereo);
    }

    /// <summary>
    /// The gains of the two speakers for a place between them: constant power, so a sound keeps its loudness
    /// as it moves, and 1 on both in the middle (a flat sound plays as it always did).
    /// </summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        if (pan == 0f || !float.IsFinite(pan)) return (1f, 1f);
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        return (MathF.Sqrt(2f) * MathF.Cos(angle), MathF.Sqrt(2f) * MathF.Sin(angle));
    }

    // A loop whose first sample is not near silence (the end's tail laid over its start) starts mid-wave.
    private static bool StartsLoud(AudioClip clip)
    {
        var data = clip.Data;
        for (int c = 0; c < clip.channels && c < data.Length; c++)
            if (MathF.Abs(data[c]) > 1e-3f) return true;
        return false;
    }

    /// <summary>
    /// Where a voice sits between the speakers, -1 left to 1 right: a flat source (spatial blend 0) in the
    /// middle, a placed one by where its object (or the point its one-shot was played at) stands on the
    /// screen, times the blend. A source whose object is gone stays where it was last heard.
    /// </summary>
    private float Pan(Voice v, Camera? camera)
    {
        var owner = v.Owner;
        if (owner.IsDestroyed) return v.Pan;
        float blend = float.IsFinite(owner.m_SpatialBlend) ? Math.Clamp(owner.m_SpatialBlend, 0f, 1f) : 0f;
        if (blend <= 0f || camera is null || !camera.IsAlive()) return 0f;
        var at = v.HasPlace ? v.Place : owner.Transform.Position;
        var p = camera.WorldToScreenPoint(at);
        float width = _world.Screen.Width;
        if (!(p.Z > 0f) || !(width > 0f) || !float.IsFinite(p.X)) return 0f;
        return Math.Clamp(p.X / width * 2f - 1f, -1f, 1f) * blend;
    }

    /// <summary>The end of what a voice played before it jumped: it fades out from there as a voice of its own.</summary>
    private void LeaveTail(Voice v)
    {
        var t = Rent(v.Owner, v.Clip);
        t.Position = t.MixPosition = v.MixPosition;
        t.Pitch = v.IsMain ? v.Owner.m_Pitch : v.Pitch;
        t.VolumeScale = v.IsMain ? 1f : v.VolumeScale;
        t.HasPlace = v.HasPlace;
        t.Place = v.Place;
        t.Pan = v.Pan;
        t.GainL = v.GainL;
        t.GainR = v.GainR;
        t.Mixed = true;
        t.Ended = true;
        t.Stopping = true;
        t.FadeIn = v.FadeIn;
        t.Drain = MathF.Max(0f, _device.Latency) + StopFadeSeconds;
        _voices.Add(t);
    }

    /// <summary>The reverb input a voice's group sends to (null when it sends nothing), and how much it sends.</summary>
    private Span<float> SendOf(Voice v, int frames, int sampleRate, out float level)
    {
        level = 0f;
        if (v.Owner.m_Output is not AudioMixerGroup group) return Span<float>.Empty;
        float share = group.effectiveSend;
        var settings = group.audioMixer.m_Reverb;
        if (!(share > 0f) || settings is null) return Span<float>.Empty;
        level = share;
        foreach (var send in _sends)
            if (ReferenceEquals(send.Mixer, group.audioMixer)) return send.Input(settings, frames, sampleRate);
        var added = new Send(group.audioMixer);
        _sends.Add(added);
        return added.Input(settings, frames, sampleRate);
    }

    /// <summary>A mixer's shared reverb and the buffer of what its groups send it this mix.</summary>
    private sealed class Send(AudioMixer mixer)
    {
        public readonly AudioMixer Mixer = mixer;
        private AudioReverb? _reverb;
        private float[] _input = Array.Empty<float>();
        private int _frames;

        public void Begin(int frames, int sampleRate)
        {
            _frames = frames;
            if (_input.Length < frames * 2) _input = new float[frames * 2];
            else _input.AsSpan(0, frames * 2).Clear();
        }

        public Span<float> Input(AudioReverbSettings settings, int frames, int sampleRate)
        {
            if (_reverb is null || _reverb.SampleRate != sampleRate || !ReferenceEquals(_reverb.Settings, settings)) _reverb = new AudioReverb(settings, sampleRate);
            if (_frames != frames || _input.Length < frames * 2) Begin(frames, sampleRate);
            return _input.AsSpan(0, frames * 2);
        }

        public void Finish(Span<float> output) => _reverb?.Process(_input.AsSpan(0, Math.Min(_input.Length, output.Length)), output);
    }

    private static double MixVoice(Span<float> output, Span<float> wet, float send, int sampleRate, AudioClip clip, double position, float rate,
        float gl0, float gr0, float gl1, float gr1, bool loop, ref float fade, float fadeStep, ref float fadeIn, float fadeInStep)
    {
        var data = clip.Data;
        int channels = clip.channels;
        int count = clip.frameCount;
        double step = rate * (double)clip.sampleRate / sampleRate;
        double cursor = position * clip.sampleRate;
        int frames = output.Length / 2;
        if (count == 0) return position;
        bool silent = gl0 == 0f && gr0 == 0f && gl1 == 0f && gr1 == 0f;
        if (silent || step <= 0)
        {
            // Silent or stopped by pitch 0: only the read position moves (and the fades run their course).
            if (fadeStep > 0f) fade = MathF.Max(0f, fade - fadeStep * frames);
            if (step > 0) fadeIn = MathF.Min(1f, fadeIn + fadeInStep * frames);
            cursor += step * frames;
            if (loop) cursor %= count;
            else cursor = Math.Min(cursor, count);
            return cursor / clip.sampleRate;
        }
        bool sends = send > 0f && wet.Length >= output.Length;
        float dl = (gl1 - gl0) / frames, dr = (gr1 - gr0) / frames;
        for (int n = 0; n < frames; n++)
        {
            if (cursor >= count)
            {
                if (!loop) return (double)count / clip.sampleRate;
                cursor %= count;
            }
            int i0 = (int)cursor;
            float frac = (float)(cursor - i0);
            int i1 = i0 + 1;
            if (i1 >= count) i1 = loop ? 0 : i0;
            float l, r;
            if (channels == 1)
            {
                float a = data[i0], b = data[i1];
                l = r = a + (b - a) * frac;
            }
            else
            {
                float al = data[2 * i0], bl = data[2 * i1];
                float ar = data[2 * i0 + 1], br = data[2 * i1 + 1];
                l = al + (bl - al) * frac;
                r = ar + (br - ar) * frac;
            }
            float g = 1f;
            if (fadeStep > 0f)
            {
                if (fade <= 0f) return cursor / clip.sampleRate;
                g = fade;
                fade = MathF.Max(0f, fade - fadeStep);
            }
            if (fadeIn < 1f)
            {
                g *= fadeIn;
                fadeIn = MathF.Min(1f, fadeIn + fadeInStep);
            }
            // The gain moves a step toward this buffer's end each frame.
            float left = l * g * (gl0 + dl * (n + 1)), right = r * g * (gr0 + dr * (n + 1));
            output[2 * n] += left;
            output[2 * n + 1] += right;
            if (sends)
            {
                wet[2 * n] += left * send;
                wet[2 * n + 1] += right * send;
            }
            cursor += step;
        }
        if (loop && cursor >= count) cursor %= count;
        return cursor / clip.sampleRate;
    }

    /// <summary>
    /// While set, a scene is played again out of sight (an undo): nothing goes to the device, and sounds of
    /// objects kept across loads (the music) stand still, so they play on afterwards where they were.
    /// </summary>
    internal bool OutOfSight { get; set; }

    private void UpdateDevice()
    {
        if (_deviceFailed || OutOfSight) return;
        try { _device.Update(this); }
        catch (Exception e)
        {
            // A failing device must not take the game down: report it once and go on without sound.
            _deviceFailed = true;
            _world.Log.Error($"Audio device '{_device.Name}' failed and the game goes on silent: {e.GetType().Name}: {e.Message}");
            _device = SilentAudioDevice.Instance;
        }
    }

    // ---- clips from files: WAV sounds and music texts ----

    /// <summary>
    /// A music text rendered into a looping clip, once a run (and once a text across worlds). A text with a
    /// problem is an error naming its line and column, and gives no clip: that music is silence.
    /// </summary>
    internal AudioClip? LoadMusic(string path, string? referrer) => LoadFileClip(path, referrer, (p, where) =>
    {
        if (!_world.Content.TryReadText(p, out var text, out var readError))
            _world.Log.Error($"{where}cannot load the music '{p}': {readError}{ContentLoader.NearbyFiles(_world, p)}.");
        else if (!MusicText.TryRender(text, out var samples, out var problems, _world.GetService<KeptMusic>()?.Folder))
            foreach (var problem in problems) _world.Log.Error($"{where}{p}:{problem}");
        else
            return AudioClip.Create(System.IO.Path.GetFileNameWithoutExtension(p), samples, MusicText.Channels, MusicText.DefaultSampleRate);
        return null;
    });

    internal AudioClip? LoadWav(string path, string? referrer) => LoadFileClip(path, referrer, (p, where) =>
    {
        if (!_world.Content.TryReadBytes(p, out var bytes, out var readError))
            _world.Log.Error($"{where}cannot load the sound '{p}': {readError}{ContentLoader.NearbyFiles(_world, p)}.");
        else if (!WavReader.TryRead(bytes, out var wav, out var wavError))
            _world.Log.Error($"{where}cannot load the sound '{p}': {wavError}.");
        else
            return AudioClip.FromWav(wav, System.IO.Path.GetFileNameWithoutExtension(p));
        return null;
    });

    /// <summary>
    /// A clip made from a content file once a run: the path is checked, a clip made before (or a file that
    /// failed before) is answered from the cache, and a new one is kept as an asset under its path.
    /// </summary>
    private AudioClip? LoadFileClip(string path, string? referrer, Func<string, string, AudioClip?> make)
    {
        var p = ContentStore.Normalize(path);
        string where = referrer is null ? "" : referrer + ": ";
        if (p is null)
        {
            _world.Log.Error($"{where}'{path}' is not a content path.");
            return null;
        }
        if (_fileClips.TryGetValue(p, out var known)) return known;
        var clip = make(p, where);
        if (clip is not null) _world.Assets.Add(p, clip);
        _fileClips[p] = clip;
        return clip;
    }
}

/// <summary>One sound being played: a source's main clip or a one-shot laid over it.</summary>
internal sealed class Voice
{
    public AudioSource Owner = null!;
    public AudioClip Clip = null!;
    public bool IsMain;
    /// <summary>The game's clock: seconds into the clip.</summary>
    public double Position;
    /// <summary>The mixer's read position, seconds into the clip.</summary>
    public double MixPosition;
    /// <summary>A one-shot's own pitch, fixed when it starts (main clips follow their source's pitch).</summary>
    public float Pitch = 1f;
    public float VolumeScale = 1f;
    public bool Paused;
    /// <summary>Over for the game; still mixed for <see cref="Drain"/> real seconds.</summary>
    public bool Ended;
    public float Drain;
    /// <summary>The game moved <see cref="Position"/>; the mixer jumps there.</summary>
    public bool Seek;
    public long Serial;
    /// <summary>Stopped before its end: mixed out at a falling <see cref="Fade"/> gain.</summary>
    public bool Stopping;
    /// <summary>The gain of a stopping voice, from 1 down to 0 over <see cref="AudioSystem.StopFadeSeconds"/>.</summary>
    public float Fade = 1f;
    /// <summary>A one-shot counted against <see cref="AudioSystem.MaxOneShots"/>.</summary>
    public bool Counted;
    /// <summary>The gain of a voice fading in (it started part-way into its clip), from 0 up to 1.</summary>
    public float FadeIn = 1f;
    /// <summary>Mixed at least once: <see cref="GainL"/> and <see cref="GainR"/> hold the gains the last buffer ended on.</summary>
    public bool Mixed;
    public float GainL, GainR;
    /// <summary>A one-shot played at a point of the world rather than at its source's object.</summary>
    public bool HasPlace;
    public System.Numerics.Vector3 Place;
    /// <summary>Where it was last heard between the speakers, -1 left to 1 right.</summary>
    public float Pan;
}
