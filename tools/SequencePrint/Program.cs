/*
 * Loads one scene into a headless host and writes a text description of each sequence in it. Main
 * reads the arguments, settles the content folder, resolves the scene path, loads the scene and
 * hands each RySequence to RySequenceText.Describe. It steps no frames itself. Bad arguments or a
 * missing scene return 2 before a host is made.
 */
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Tools.SequencePrint;

/// <summary>Prints the sequences of a scene as text, so an author can check a graph without running the game.</summary>
public static class Program
{
    private const string Usage = """
        usage: dotnet run --project tools/SequencePrint -- SCENE [--content DIR]
          SCENE   a scene's content path (scenes/puzzle-1.json) or a scene file
          --content DIR   the content folder (default: the shipped content)
        Prints each sequence: its entries, the chain of nodes from each entry, constants and value links.
        Content errors go to the error output; the exit code is 1 when there were any.
        """;

    public static int Main(string[] args)
    {
        string? scene = null, root = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                // The guard lets a trailing --content without a folder fall through to the default
                // case, which prints the usage and returns 2.
                case "--content" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                default:
                    if (scene is not null || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine(Usage);
                        return 2;
                    }
                    scene = args[i];
                    break;
            }
        }
        if (scene is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        root ??= ContentStore.FindShippedRoot() ?? ContentStore.FindShippedRoot(Directory.GetCurrentDirectory());
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine(root is null ? "no content folder found: give --content DIR" : $"no content folder '{root}'");
            return 2;
        }
        var store = new ContentStore(root);
        // When the argument cannot be resolved, the text as typed, with forward slashes, is tried
        // as a content path, and Exists decides.
        string path = store.SceneArgument(scene) ?? scene.Replace('\\', '/');
        if (!store.Exists(path))
        {
            Console.Error.WriteLine($"no scene '{scene}' in {root}");
            return 2;
        }

        var host = new HeadlessHost(store, assemblies: new[] { typeof(Tamtiles.Game.GameAssembly).Assembly, typeof(RySequence).Assembly });
        host.World.Scenes.LoadNow(path);
        // Errors go to the error output, so a redirected listing holds only the description.
        foreach (var e in host.Recorder.Errors) Console.Error.WriteLine("error: " + e.PlainText);

        // Sequences on inactive objects are listed too.
        var sequences = host.World.FindAll<RySequence>(includeInactive: true);
        var sb = new StringBuilder();
        sb.Append(path).Append(": ").Append(sequences.Count).Append(sequences.Count == 1 ? " sequence\n" : " sequences\n");
        foreach (var s in sequences)
        {
            sb.Append('\n');
            RySequenceText.Describe(s, sb);
        }
        Console.Write(sb.ToString());
        // Content errors do not stop the listing; they only change the exit code.
        return host.Recorder.Errors.Any() ? 1 : 0;
    }
}
