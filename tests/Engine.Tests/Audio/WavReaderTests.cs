/*
 * Feeds WavReader files built in memory, then loads real files through a host. Wav joins chunks
 * into a file, with Format and Pcm making the usual bodies, so a test can reorder, shorten or
 * leave out a chunk to get the case it wants. The reader answers with samples and a format, or
 * with false and a reason. The last test writes a temporary content folder to see how clips are
 * shared and how failures are reported across a scene.
 */
using System.Buffers.Binary;
using System.Text;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Audio;

public class WavReaderTests
{
    /// <summary>A WAV file written by hand: RIFF header, then the given chunks.</summary>
    private static byte[] Wav(params (string Tag, byte[] Body)[] chunks)
    {
        // Holds all that follows the RIFF size field, including the WAVE tag, because that size
        // counts both.
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        foreach (var (tag, data) in chunks)
        {
            // Tags must be four ASCII characters, hence the trailing space in "fmt ".
            body.Write(Encoding.ASCII.GetBytes(tag));
            body.Write(U32((uint)data.Length));
            body.Write(data);
            // Chunks start on even offsets, so an odd body gets a pad byte that its own size does
            // not count.
            if (data.Length % 2 == 1) body.WriteByte(0);
        }
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        file.Write(U32((uint)body.Length));
        // CopyTo starts at the current position, which is the end after writing; without this
        // nothing would be copied.
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>
    /// The 16-byte PCM format body. The defaults describe a playable mono file, so a test names
    /// just the field it changes.
    /// </summary>
    private static byte[] Format(int format = 1, int channels = 1, int rate = 8000, int bits = 16)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        // Bytes a second, then bytes a frame: 16-bit stereo at 22050 gives 88200 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return f;
    }

    private static byte[] Pcm(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), samples[i]);
        return b;
    }

    private static byte[] U32(uint v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        return b;
    }

    [Fact]
    public void Mono_samples_become_floats_at_the_file_rate()
    {
        Assert.True(WavReader.TryRead(Wav(("fmt ", Format()), ("data", Pcm(0, 16384, -32768, 32767))), out var wav, out var error), error);
        Assert.Equal((1, 8000), (wav.Channels, wav.SampleRate));
        // Samples are divided by 32768, so -32768 gives exactly -1 while 32767 stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f }, wav.Samples);
    }

    [Fact]
    public void Stereo_files_with_odd_sized_chunks_before_the_data_read_in_frames()
    {
        // The three-byte LIST chunk takes four bytes with its padding; a reader that skips only
        // three would look for the data tag one byte early. Five samples in stereo make two and a
        // half frames.
        var file = Wav(("fmt ", Format(channels: 2, rate: 22050)), ("LIST", new byte[] { 1, 2, 3 }), ("data", Pcm(100, -100, 200, -200, 300)));
        Assert.True(WavReader.TryRead(file, out var wav, out var error), error);
        Assert.Equal((2, 22050), (wav.Channels, wav.SampleRate));
        // The half frame at the end is dropped.
        Assert.Equal(4, wav.Samples.Length);
        // Samples stay interleaved, so index 3 is the right channel of the second frame.
        Assert.Equal(-200 / 32768f, wav.Samples[3]);
    }

    /// <summary>
    /// Each row has a fault and a piece of the reason expected for it. The float row is also
    /// 32-bit, and it must be refused for its format, not its bit depth.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not a WAV", Encoding.ASCII.GetBytes("hello, this is text"), "not a RIFF WAVE file" },
        { "8-bit", Wav(("fmt ", Format(bits: 8)), ("data", new byte[4])), "8-bit" },
        { "float", Wav(("fmt ", Format(format: 3, bits: 32)), ("data", new byte[8])), "not plain PCM" },
        { "surround", Wav(("fmt ", Format(channels: 6)), ("data", new byte[24])), "6 channels" },
        { "no data", Wav(("fmt ", Format())), "no data chunk" },
        { "data first", Wav(("data", Pcm(1, 2)), ("fmt ", Format())), "before the format" },
        { "short format", Wav(("fmt ", new byte[6]), ("data", Pcm(1))), "too short" },
        { "zero rate", Wav(("fmt ", Format(rate: 0)), ("data", Pcm(1))), "sample rate" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Files_it_cannot_play_are_refused_with_a_reason(string what, byte[] file, string reason)
    {
        Assert.False(WavReader.TryRead(file, out _, out var error), what);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_truncated_data_chunk_gives_the_samples_that_are_there()
    {
        var file = Wav(("fmt ", Format()), ("data", Pcm(1000, 2000, 3000)));
        // Cuts off the last sample but leaves the sizes in the headers, so the data chunk claims
        // six bytes where four remain.
        var cut = file.AsSpan(0, file.Length - 2).ToArray();
        Assert.True(WavReader.TryRead(cut, out var wav, out _));
        Assert.Equal(2, wav.Samples.Length);
    }

    [Fact]
    public void Content_refers_to_wav_files_by_path_and_each_is_read_once()
    {
        string root = Directory.CreateTempSubdirectory("tamtiles-wav").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            File.WriteAllBytes(Path.Combine(root, "sounds", "beep.wav"), Wav(("fmt ", Format()), ("data", Pcm(0, 8192, 16384, 8192))));
            // Starts like a RIFF file but has no WAVE tag, so it is found and then refused.
            File.WriteAllText(Path.Combine(root, "sounds", "broken.wav"), "RIFF nonsense");
            File.WriteAllText(Path.Combine(root, "scene.json"), """
            { "objects": [
              { "name": "A", "components": [ { "type": "AudioSource", "m_Clip": "sounds/beep.wav", "m_PlayOnEnable": false } ] },
              { "name": "B", "components": [ { "type": "AudioSource", "m_Clip": "sounds/beep.wav", "m_Loop": true } ] },
              { "name": "C", "components": [ { "type": "AudioSource", "m_Clip": "sounds/missing.wav", "m_Volume": 0.5 } ] },
              { "name": "D", "components": [ { "type": "AudioSource", "m_Clip": "sounds/broken.wav" } ] },
              { "name": "E", "components": [ { "type": "AudioSource", "m_Clip": "sounds/broken.wav" } ] }
            ] }
            """);
            var host = new HeadlessHost(new ContentStore(root), assemblies: typeof(Hosts).Assembly);
            host.Load("scene.json");
            var sources = host.World.FindAll<AudioSource>();
            var clip = sources[0].m_Clip!;
            // Both sources and the direct load must share one clip object.
            Assert.Same(clip, sources[1].m_Clip);
            Assert.Same(clip, AudioClip.Load(host.World, "sounds/beep.wav"));
            // The third sample is 16384, or 0.5 after scaling.
            Assert.Equal((8000, 4, 0.5f), (clip.sampleRate, clip.frameCount, clip.samples[2]));
            // B does not set m_PlayOnEnable, so this relies on playing being the default.
            Assert.True(sources[1].isPlaying);
            Assert.Null(sources[2].m_Clip);
            // A clip that fails to load must not stop the component's other fields from being
            // read.
            Assert.Equal(0.5f, sources[2].m_Volume);
            var errors = host.Recorder.Errors.Select(e => e.Message).ToList();
            // Three sources fail but only two errors come out: D and E name the same broken file,
            // which is reported once. The errors follow scene order.
            Assert.Equal(2, errors.Count);
            Assert.Contains("sounds/missing.wav", errors[0]);
            Assert.Contains("sounds/broken.wav", errors[1]);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
