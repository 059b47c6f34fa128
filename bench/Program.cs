namespace Tamtiles.Bench;

public static class Program
{
    private const string Usage = """
        usage: dotnet run --project bench -c Release -- MODE [ARGS]
          frame SCENE    step a scene headless and report frame cost and allocations
          render SCENE   measure the desktop frame rate of a scene under the current display
          splines        cost of spline queries (nearest point, evaluation)
          physics        cost of a physics step and of a pointer ray on a small board
          animator       cost of an animator update and a frame of fifty walkers
          board          cost of a slide and of a restart on a 16x16 board, allocations while sliding
          sequence       cost of a 100-node synchronous chain and of a 10-deep value pull
          walkers        frame cost of fifty walkers on a 12x12 board
          solve SCENE [--content DIR] [--goal ASSET] [--treasure ASSET] [--threads N]
                         wall time of the solver on a scene, five runs
          progress       cost of a save and a load of a large world, and of a timeline frame
          pirate         frame cost of the pirate with 20 zone triggers and 20 distance events on a 12x12 board
          music          cost of rendering each shipped music text, and of a scene load once it is rendered
        SCENE is a build index or a content path such as scenes/title.json
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        switch (args[0])
        {
            case "frame" when args.Length == 2: return FrameBench.Run(args[1]);
            case "render" when args.Length == 2: return RenderBench.Run(args[1]);
            case "splines": return SplineBench.Run();
            case "physics": return PhysicsBench.Run();
            case "animator": return AnimatorBench.Run();
            case "board": return BoardBench.Run();
            case "sequence": return SequenceBench.Run();
            case "walkers": return WalkerBench.Run();
            case "progress": return ProgressBench.Run();
            case "pirate": return PirateBench.Run();
            case "solve": return SolveBench.Run(args[1..]);
            case "music": return MusicBench.Run();
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
