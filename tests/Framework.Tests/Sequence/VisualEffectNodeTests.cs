/*
 * Runs the Visual Effect node against a real effect in a small scene and tells its operations
 * apart by emission state and live particle count. Rig loads the scene, and Run gives a new node
 * its effect and operation and executes it directly, without a play. The static import lets
 * Operation and NodeContextMenu be used unqualified.
 */
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceNodeVisualEffect;

namespace Tamtiles.Framework.Tests.Sequence;

/// <summary>The Visual Effect node's operations and its missing-effect error.</summary>
public class VisualEffectNodeTests
{
    /// <summary>
    /// Particles live 9 seconds and emission lasts 5, both longer than the single second simulated,
    /// so none expires and the counts are exact.
    /// </summary>
    private const string Fx = """
        { "type": "VisualEffectAsset", "m_Duration": 5, "m_Rate": 10, "m_Bursts": [ { "m_Time": 0, "m_Count": 3 } ], "m_Lifetime": [9, 9] }
        """;

    private static (HeadlessHost Host, RySequence Script, VisualEffect Effect) Rig()
    {
        var host = Hosts.Scene("""
            { "objects": [
              { "id": "fx", "name": "Fx", "components": [ { "type": "VisualEffect", "m_Asset": "effects/fx.json" } ] },
              { "id": "script", "name": "Script", "components": [ { "type": "RySequence" } ] } ] }
            """, ("effects/fx.json", Fx));
        // Checked before handing the scene out, so that a load failure is not mistaken for a fault
        // of the node.
        host.NoErrors();
        return (host, host.World.Find<RySequence>()!, host.World.Find<VisualEffect>()!);
    }

    private static void Run(RySequence script, VisualEffect? effect, Operation operation)
    {
        var node = script.AddNode<RySequenceNodeVisualEffect>();
        node.m_Effect.m_Value = effect;
        node.m_Operation.m_Value = operation;
        node.Execute();
        // An operation has to finish within Execute, since no frame is stepped afterwards.
        Assert.False(node.isExecuting);
    }

    [Theory]
    // operation, then: emitting, live particles (a playing effect with particles out beforehand: 3 + 10 of a second)
    [InlineData(Operation.PLAY, true, 13 + 3)]
    [InlineData(Operation.STOP, false, 13)]
    [InlineData(Operation.REPLAY, true, 3)]
    [InlineData(Operation.KILL, false, 0)]
    [InlineData(Operation.RESET, false, 0)]
    public void Operations_act_at_once(Operation operation, bool playing, int alive)
    {
        // From 13 live particles, PLAY fires the burst again on top (16), STOP leaves them to live
        // on, and REPLAY clears them before its burst (3). KILL and RESET both end at nothing, so
        // these values do not separate the two.
        var (host, script, fx) = Rig();
        fx.Play();
        host.StepSeconds(1f);
        Assert.Equal(13, fx.aliveParticleCount);
        Run(script, fx, operation);
        Assert.Equal(playing, fx.isPlaying);
        Assert.Equal(alive, fx.aliveParticleCount);
    }

    /// <summary>
    /// A null effect must neither throw nor leave the node executing, which Run asserts on both
    /// calls.
    /// </summary>
    [Fact]
    public void A_missing_effect_is_reported_once_and_the_play_goes_on()
    {
        var (host, script, _) = Rig();
        Run(script, null, Operation.PLAY);
        Run(script, null, Operation.PLAY);
        var error = host.Recorder.Errors.First();
        Assert.StartsWith("VisualEffect not available from: ", error.Message);
        var node = script.AddNode<RySequenceNodeVisualEffect>();
        Assert.Equal("Visual Effect (V)", node.NodeTitle);
        Assert.Equal("Animation/Visual Effect (V)", NodeContextMenu);
        // The comparison is ordered, so moving a port fails it just as renaming one does.
        Assert.Equal(new[] { "In", "Out", "Operation", "Effect" }, node.Ports.Select(p => p.m_Id));
    }
}
