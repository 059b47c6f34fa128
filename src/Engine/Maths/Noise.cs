namespace Tamtiles.Engine;

/// <summary>Smooth coherent noise: the same value for the same input on every platform and run.</summary>
public static class Noise
{
    // A fixed shuffle of 0..255, twice over, so lattice lookups never wrap by hand.
    private static readonly byte[] Perm = MakePermutation();

    private static byte[] MakePermutation()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        var random = new RandomSource(0x5EED);
        for (int i = 255; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>
    /// One-dimensional gradient (Perlin) noise in [0, 1]: 0.5 at every whole number, varying smoothly
    /// between them with a period of 256. Inputs that are not finite give 0.5.
    /// </summary>
    public static float Perlin(float x)
    {
        if (!float.IsFinite(x)) return 0.5f;
        double fx = Math.Floor(x);
        float t = (float)(x - fx);
        int i = (int)((long)fx & 255);
        float g0 = Gradient(Perm[i]), g1 = Gradient(Perm[i + 1]);
        float a = g0 * t, b = g1 * (t - 1f);
        float fade = t * t * t * (t * (t * 6f - 15f) + 10f);
        // The raw value stays within ±0.5 for unit gradients; scaled to fill [0, 1].
        float n = a + (b - a) * fade;
        return Math.Clamp(0.5f + n, 0f, 1f);
    }

    // Gradients of 1/8 steps between −1 and 1, never 0, so every cell has a slope.
    private static float Gradient(byte h)
    {
        int g = (h & 7) + 1;
        return (h & 8) != 0 ? -g / 8f : g / 8f;
    }
}
