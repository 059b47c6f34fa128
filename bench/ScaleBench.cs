namespace Tamtiles.Bench;

/// <summary>
/// How the frame grows with the board and with the walkers: boards of 16 to 1,024 path tiles with no
/// walkers, then 10 to 200 walkers on a 24×24 board. Prints the cost per tile and per walker at each size;
/// work that grows linearly keeps those figures flat. Each size is measured three times and the least
/// median kept (the per-walker figure subtracts the bare board's frame, so it is only as steady as both).
/// </summary>
public static class ScaleBench
{
    private const int Frames = 600;
    private const int Tries = 3;

    // The least of a few medians: what the work costs when the machine is not also busy elsewhere.
    private static double Best(int side, int walkers, out double alloc, out int splines)
    {
        double best = double.MaxValue;
        alloc = 0;
        splines = 0;
        for (int i = 0; i < Tries; i++)
        {
            double us = WalkerBench.Measure(side, walkers, animate: true, Frames, out alloc, out splines);
            if (us < 0) return us;
            best = Math.Min(best, us);
        }
        return best;
    }

    public static int Run()
    {
        // Not counted: the first board with walkers in a process pays for compiling and tiering their code,
        // which made the smallest sizes look dearer than they are.
        if (WalkerBench.Measure(16, 50, animate: true, Frames, out _, out _) < 0) return 1;
        // Nor the bare boards' own code: a small board's frames are so short that 600 of them pass before
        // the runtime has swapped in the optimised code, and its figure is then the unoptimised code's.
        if (WalkerBench.Measure(8, 0, animate: true, 20 * Frames, out _, out _) < 0) return 1;
        double first = 0;
        foreach (int side in new[] { 4, 8, 16, 24, 32 })
        {
            double us = Best(side, 0, out double alloc, out int splines);
            if (us < 0) return 1;
            double perTile = us / (side * side);
            if (first == 0) first = perTile;
            Console.WriteLine($"tiles: {side * side,5} splines: {splines,5} frame_us_median: {us,8:F1} us_per_tile: {perTile:F3} (x{perTile / first:F2}) alloc_bytes_per_frame: {alloc:F1}");
        }
        double board = Best(24, 0, out _, out _);
        first = 0;
        foreach (int walkers in new[] { 10, 25, 50, 100, 200 })
        {
            double us = Best(24, walkers, out double alloc, out _);
            if (us < 0) return 1;
            double perWalker = (us - board) / walkers;
            if (first == 0) first = perWalker;
            Console.WriteLine($"walkers: {walkers,4} on 24x24 frame_us_median: {us,8:F1} us_per_walker: {perWalker:F2} (x{perWalker / first:F2}) alloc_bytes_per_frame: {alloc:F1}");
        }
        return 0;
    }
}
