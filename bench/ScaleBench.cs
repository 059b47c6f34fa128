namespace Tamtiles.Bench;

/// <summary>
/// How the frame grows with the board and with the walkers: boards of 16 to 1,024 path tiles with no
/// walkers, then 10 to 200 walkers on a 24×24 board. Prints the cost per tile and per walker at each size;
/// work that grows linearly keeps those figures flat.
/// </summary>
public static class ScaleBench
{
    private const int Frames = 600;

    public static int Run()
    {
        double first = 0;
        foreach (int side in new[] { 4, 8, 16, 24, 32 })
        {
            double us = WalkerBench.Measure(side, 0, animate: true, Frames, out double alloc, out int splines);
            if (us < 0) return 1;
            double perTile = us / (side * side);
            if (first == 0) first = perTile;
            Console.WriteLine($"tiles: {side * side,5} splines: {splines,5} frame_us_median: {us,8:F1} us_per_tile: {perTile:F3} (x{perTile / first:F2}) alloc_bytes_per_frame: {alloc:F1}");
        }
        double board = WalkerBench.Measure(24, 0, animate: true, Frames, out _, out _);
        first = 0;
        foreach (int walkers in new[] { 10, 25, 50, 100, 200 })
        {
            double us = WalkerBench.Measure(24, walkers, animate: true, Frames, out double alloc, out _);
            if (us < 0) return 1;
            double perWalker = (us - board) / walkers;
            if (first == 0) first = perWalker;
            Console.WriteLine($"walkers: {walkers,4} on 24x24 frame_us_median: {us,8:F1} us_per_walker: {perWalker:F2} (x{perWalker / first:F2}) alloc_bytes_per_frame: {alloc:F1}");
        }
        return 0;
    }
}
