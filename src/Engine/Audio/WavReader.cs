using System.Buffers.Binary;

namespace Tamtiles.Engine;

/// <summary>The decoded contents of a WAV file.</summary>
public readonly record struct WavData(float[] Samples, int Channels, int SampleRate);

/// <summary>
/// Reads RIFF WAV files of 16-bit PCM, mono or stereo. Chunks it does not need (lists, cue points) are
/// skipped; anything else it cannot play is refused with a reason.
/// </summary>
public static class WavReader
{
    private const int MaxSampleRate = 384000;

    public static bool TryRead(ReadOnlySpan<byte> file, out WavData wav, out string error)
    {
        wav = default;
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
        {
            error = "not a RIFF WAVE file";
            return false;
        }
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk that claims more than the file holds is cut to what is there (writers that crash leave these).
            int length = (int)Math.Min(size, (uint)(file.Length - body));
            if (Tag(file, pos, "fmt "))
            {
                if (length < 16)
                {
                    error = "the format chunk is too short";
                    return false;
                }
                var fmt = file.Slice(body, length);
                int format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID.
                if (format == 0xFFFE && length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (format != 1)
                {
                    error = $"format {format} is not plain PCM";
                    return false;
                }
                if (bits != 16)
                {
                    error = $"{bits}-bit samples are not supported (16-bit PCM only)";
                    return false;
                }
                if (channels is not (1 or 2))
                {
                    error = $"{channels} channels are not supported (mono or stereo only)";
                    return false;
                }
                if (rate <= 0 || rate > MaxSampleRate)
                {
                    error = $"the sample rate {rate} is out of range";
                    return false;
                }
                haveFormat = true;
            }
            else if (Tag(file, pos, "data"))
            {
                if (!haveFormat)
                {
                    error = "the data chunk comes before the format chunk";
                    return false;
                }
                var data = file.Slice(body, length);
                int frames = data.Length / (2 * channels);
                var samples = new float[frames * channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(2 * i, 2)) / 32768f;
                wav = new WavData(samples, channels, rate);
                error = "";
                return true;
            }
            // Chunks are padded to an even size.
            long next = (long)body + size + (size & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? "the file has no data chunk" : "the file has no format chunk";
        return false;
    }

    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag) =>
        file[at] == tag[0] && file[at + 1] == tag[1] && file[at + 2] == tag[2] && file[at + 3] == tag[3];
}
