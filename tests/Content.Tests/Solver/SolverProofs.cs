using System.Collections.Concurrent;
using Tamtiles.Engine;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Content.Tests.Solver;

/// <summary>
/// The kept solver proofs of the shipped puzzles (tests/Content.Tests/Solver/proofs/), read once a run. The
/// tests never search: a proof that is stale or missing fails them with the command that makes it again.
/// </summary>
public static class SolverProofs
{
    private static readonly ConcurrentDictionary<string, (ProofState State, Proof? Proof, string Why)> InRun = new(StringComparer.Ordinal);

    public static ContentStore Store() => new(ContentStore.FindShippedRoot());

    public static string Folder => Proofs.Folder(Store()) ?? throw new InvalidOperationException("the shipped content is not in a source checkout");

    /// <summary>The kept proof of a scene and whether it holds for the content as it is.</summary>
    public static (ProofState State, Proof? Proof, string Why) Status(string scene) => InRun.GetOrAdd(scene, static s =>
    {
        var state = Proofs.Status(Store(), Folder, s, out var proof, out var why);
        return (state, proof, why);
    });

    /// <summary>The proof of a scene; fails the calling test, naming the command, when it is not current.</summary>
    public static Proof For(string scene)
    {
        var (state, proof, why) = Status(scene);
        Assert.True(state == ProofState.Current, Stale(scene, why));
        return proof!;
    }

    public static string Stale(string scene, string why) =>
        $"{scene}: its solver proof is out of date ({why}); prove it again with: {Proofs.Command(scene)} (or every stale one: {Proofs.StaleCommand}), and commit the proof with the change";
}
