using Tamtiles.Content.Tests.Solver;
using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.Generate;
using Tamtiles.Tools.NewPuzzle;

namespace Tamtiles.Content.Tests;

/// <summary>
/// The generator's model of the rules against the real game, and the generator itself: the model gives the
/// solver's least and plain-win moves on every shipped puzzle it can play, says which it cannot, and the same seed
/// and brief give the same boards, each fitting the brief, confirmed by the real solver.
/// </summary>
public class GeneratorTests
{
    public static TheoryData<string> Puzzles()
    {
        var data = new TheoryData<string>();
        foreach (var (scene, _) in SolverTests.ShippedPuzzles()) data.Add(scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void The_model_plays_each_shipped_puzzle_it_can_read_as_the_solver_proved_it(string scene)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        host.Load(scene);
        var puzzle = SceneReader.Read(host.World, out var why);
        if (puzzle is null)
        {
            // Nell's greeting opens the gate in the tenth, the seals' crate sends its treasure, crabs and gulls live
            // by themselves, the jungle's scripted puzzles have their own scripts, the town's goat charges and its
            // ferry carries: the model leaves them to the solver, and says so.
            if (scene == "scenes/beach-10.json") Assert.Contains("the goal is shut by something the model does not play", why);
            else if (scene.StartsWith("scenes/town-", StringComparison.Ordinal))
                Assert.True(why.Contains("the model does not play the goat", StringComparison.Ordinal) || why.Contains("the model does not play the ferry", StringComparison.Ordinal), $"{scene}: {why}");
            else Assert.Contains("the model does not play", why);
            return;
        }
        var proof = SolverProofs.For(scene);
        var result = puzzle.Model().Solve(proof.LeastMoves!.Value + 2);
        Assert.Equal((proof.CompleteMoves, proof.LeastMoves), (result.Plain, result.WithTreasure));
    }

    [Fact]
    public void The_same_seed_and_brief_give_the_same_boards_and_each_fits_the_brief()
    {
        var brief = new Brief { Width = 4, Height = 4, LeastFrom = 6, LeastTo = 6, TreasureOffTheWay = true, Walker = true };
        static List<string> Boards(Brief b, int seed)
        {
            var g = new Generator(b, seed);
            var list = new List<string>();
            for (int i = 0; i < 3; i++)
                if (g.Next(20000) is { } c) list.Add(string.Join(" / ", c.Puzzle.Board.Rows()) + $" {c.Puzzle.Landing} {c.Puzzle.Goal} {c.Puzzle.Treasure} {c.Puzzle.Walker}");
            return list;
        }
        var first = Boards(brief, 7);
        Assert.Equal(3, first.Count);
        Assert.Equal(first, Boards(brief, 7));
        Assert.NotEqual(first, Boards(brief, 8));

        var candidate = new Generator(brief, 7).Next(20000)!;
        Assert.Equal(6, candidate.Least);
        Assert.True(candidate.Plain < candidate.Least, "the treasure lies off the way");
        Assert.True(candidate.WithoutWalker < candidate.Least, "the walker makes it harder");
        Assert.Contains(candidate.Ideas(), i => i.StartsWith("the walker in the way matters: without it the three stars take", StringComparison.Ordinal));
    }

    [Fact]
    public void The_command_prints_each_candidate_with_the_solvers_numbers_and_the_command_that_makes_it()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Tamtiles.Tools.Generate.Program.Run(new[] { "--size", "3x3", "--least", "3", "--treasure", "off", "--count", "1", "--seed", "3" }, output, errors);
        string text = output.ToString();
        Assert.True(code == 0, text + errors);
        Assert.Contains("brief: 3x3, least 3 moves, treasure off the way, landing west, goal east; seed 3", text);
        Assert.Contains("model: least moves 3 (with the treasure), plain win ", text);
        Assert.Contains("why: the treasure lies off the way: a plain win takes ", text);
        Assert.Matches(@"solver: least moves 3, plain win \d .*: confirmed", text);
        Assert.Contains("make it: dotnet run --project tools/NewPuzzle -c Release -- NAME --world beach --rows \"", text);

        var help = new StringWriter();
        Assert.Equal(0, Tamtiles.Tools.Generate.Program.Run(new[] { "--help" }, help, new StringWriter()));
        Assert.Contains("--treasure off|on", help.ToString());
        Assert.Equal(2, Tamtiles.Tools.Generate.Program.Run(new[] { "--size", "9x9" }, new StringWriter(), errors = new StringWriter()));
        Assert.Contains("--size needs columns by rows from 3x3 to 6x6", errors.ToString());
    }
}
