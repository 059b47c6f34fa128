/*
 * Checks that EffectRenderer.MipLevels packs a square four-channel picture and its halved copies
 * into one array, largest first, with hand-worked means on a small picture and the chain's length
 * on a flat one.
 */
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

public class MipLevelTests
{
    [Fact]
    public void Each_smaller_size_is_the_rounded_mean_of_the_four_texels_under_it()
    {
        // 4 by 4, one channel varying per quarter (the others fixed), so each level's texels can be told apart.
        var top = new byte[4 * 4 * 4];
        // The quarter averaging 0.5 tells rounding half up (1) from rounding half to even (0);
        // 101.5 gives 102 either way.
        byte[,] red =
        {
            { 0, 1, 10, 10 },
            { 1, 0, 10, 11 },
            { 255, 255, 100, 101 },
            { 255, 254, 102, 103 },
        };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                (top[i], top[i + 1], top[i + 2], top[i + 3]) = (red[y, x], 7, 0, 255);
            }

        var all = EffectRenderer.MipLevels(top, 4, out int count);

        Assert.Equal(3, count);
        // Four bytes a texel: the 2 by 2 level starts at byte 64 and the single texel at byte 80.
        Assert.Equal((16 + 4 + 1) * 4, all.Length);
        Assert.Equal(top, all[..64]);
        // 0.5 rounds up, 10.25 down, 254.75 up, 101.5 up.
        Assert.Equal(new byte[] { 1, 10, 255, 102 }, new[] { all[64], all[68], all[72], all[76] });
        Assert.Equal(new byte[] { 7, 0, 255 }, all[65..68]);
        // (1 + 10 + 255 + 102) / 4 = 92
        Assert.Equal(92, all[80]);
    }

    [Fact]
    public void The_soft_dot_goes_down_to_one_texel()
    {
        var flat = Enumerable.Repeat((byte)200, EffectRenderer.DotSize * EffectRenderer.DotSize * 4).ToArray();
        var all = EffectRenderer.MipLevels(flat, EffectRenderer.DotSize, out int count);
        // Seven levels halve 64 down to 1: 64, 32, 16, 8, 4, 2, 1.
        Assert.Equal(7, count);
        Assert.All(all, b => Assert.Equal(200, b));
    }
}
