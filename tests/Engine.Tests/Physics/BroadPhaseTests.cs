/*
 * Compares the broad phase with a plain double loop over the same boxes, which serves as the
 * reference answer. The calls go in a fixed order: Begin with the box count, Add once per box,
 * Find, and then read Pairs, whose indices follow the order of adding.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Physics;

public class BroadPhaseTests
{
    [Theory]
    [InlineData(1, 200, false)]   // tiles and walkers of one size
    [InlineData(2, 300, true)]    // sizes spread wide, a ground under everything, a broken box
    [InlineData(3, 2, false)]
    public void Finds_exactly_the_overlapping_pairs_a_test_of_every_pair_finds(int seed, int count, bool mixed)
    {
        // The fixed seed gives the same boxes on each run, so a failure can be repeated.
        var random = new Random(seed);
        var boxes = new List<(Bounds Box, bool Wanted)>();
        for (int i = 0; i < count; i++)
        {
            var centre = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 2f, random.NextSingle() * 20f - 10f);
            // The exponent runs from -1.5 to 0.5, which spreads sizes from about 0.03 to 3.2.
            float size = mixed ? MathF.Pow(10f, random.NextSingle() * 2f - 1.5f) : 0.5f;
            boxes.Add((new Bounds(centre, new Vector3(size, size * 0.5f, size)), random.Next(3) == 0));
        }
        if (mixed)
        {
            boxes.Add((new Bounds(Vector3.Zero, new Vector3(50f, 0.1f, 50f)), false));
            boxes.Add((new Bounds(new Vector3(float.NaN), Vector3.One), true));
            boxes.Add((new Bounds(new Vector3(3f, 0f, 3f), new Vector3(0.5f)), true));
            boxes.Add((new Bounds(new Vector3(3f, 0f, 3f), new Vector3(0.5f)), true)); // the same box twice
        }

        var broad = new BroadPhase();
        for (int round = 0; round < 2; round++) // a second round reuses the storage
        {
            broad.Begin(boxes.Count);
            foreach (var (box, wanted) in boxes) broad.Add(box, wanted);
            broad.Find();
            // A pair counts when at least one of its boxes is wanted. The lists are compared in
            // order, so Pairs must come sorted by the lower index and then the higher.
            var expected = new List<(int, int)>();
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    if ((boxes[i].Wanted || boxes[j].Wanted) && boxes[i].Box.Intersects(boxes[j].Box)) expected.Add((i, j));
            Assert.Equal(expected, broad.Pairs);
        }
    }
}
