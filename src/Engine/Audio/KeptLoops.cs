using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tamtiles.Engine;

/// <summary>
/// A world's folder for rendered music kept between runs (a service: <c>world.SetService(new KeptMusic(path))</c>),
/// so a start does not render its music again. Worlds without one render every run.
/// </summary>
public sealed record KeptMusic(string Folder);

/// <summary>
/// Rendered music loops kept on disk between runs, one file a music text (named by the text's hash). A file
/// holds the build of the synthesizer that made it: a build with other code renders the loop again and
/// writes it over. A file that is short, long, of another build, or holds a sample that is not a number is
/// not used (the loop is rendered as if there were none); nothing here ever stops music from loading.
/// </summary>
internal static class KeptLoops
{
    private const uint Magic = 0x504F4F4C; // "LOOP"
    private const int Version = 1;
    private const int HeaderBytes = 4 + 4 + 16 + 8;
    // The longest loop a text can make (MusicText.MaxSeconds, stereo), with room for the notes laid past its end.
    private const long MostSamples = (long)(MusicText.MaxSeconds * 2 * MusicText.Channels * MusicText.DefaultSampleRate);

    // The code that renders: a build whose code differs has another id.
    private static readonly Guid Build = typeof(KeptLoops).Assembly.ManifestModule.ModuleVersionId;

    internal static string PathOf(string folder, string key) => System.IO.Path.Combine(folder, key + ".loop");

    public static bool TryRead(string? folder, string key, out float[] samples)
    {
        samples = Array.Empty<float>();
        if (folder is null) return false;
        try
        {
            using var file = new FileStream(PathOf(folder, key), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes) return false;
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != Version) return false;
            if (new Guid(header.Slice(8, 16)) != Build) return false;
            long count = BinaryPrimitives.ReadInt64LittleEndian(header[24..]);
            if (count <= 0 || count % MusicText.Channels != 0 || count > MostSamples || file.Length != HeaderBytes + count * sizeof(float)) return false;
            var read = new float[count];
            var bytes = MemoryMarshal.AsBytes(read.AsSpan());
            file.ReadExactly(bytes);
            if (!BitConverter.IsLittleEndian) return false;
            foreach (float f in read)
                if (!float.IsFinite(f)) return false;
            samples = read;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Keeps a loop: written beside its place and moved there whole, so a file is never half written.</summary>
    public static void TryWrite(string? folder, string key, float[] samples)
    {
        if (folder is null || samples.Length == 0 || !BitConverter.IsLittleEndian) return;
        string path = PathOf(folder, key);
        string part = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], Version);
                Build.TryWriteBytes(header.Slice(8, 16));
                BinaryPrimitives.WriteInt64LittleEndian(header[24..], samples.Length);
                file.Write(header);
                file.Write(MemoryMarshal.AsBytes(samples.AsSpan()));
            }
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(part); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
