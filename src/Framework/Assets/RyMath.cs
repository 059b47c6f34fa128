namespace Tamtiles.Framework;

/// <summary>
/// Integer arithmetic of the framework: two's complement with silent wrap-around; a division by zero gives 0,
/// a modulo by zero gives the dividend; the most negative value divided by −1 stays the most negative value.
/// </summary>
public static class RyMath
{
    public static int Divide(int value, int divisor)
    {
        if (divisor == 0) return 0;
        if (divisor == -1) return unchecked(-value);
        return value / divisor;
    }

    public static int Modulo(int value, int divisor)
    {
        if (divisor == 0) return value;
        if (divisor == -1) return 0;
        return value % divisor;
    }

    public static long Divide(long value, long divisor)
    {
        if (divisor == 0) return 0;
        if (divisor == -1) return unchecked(-value);
        return value / divisor;
    }

    public static long Modulo(long value, long divisor)
    {
        if (divisor == 0) return value;
        if (divisor == -1) return 0;
        return value % divisor;
    }

    public static int ShiftLeft(int value, int bits) => value << (bits & 31);

    public static int ShiftRight(int value, int bits) => value >> (bits & 31);

    public static long ShiftLeft(long value, int bits) => value << (bits & 63);

    public static long ShiftRight(long value, int bits) => value >> (bits & 63);
}
