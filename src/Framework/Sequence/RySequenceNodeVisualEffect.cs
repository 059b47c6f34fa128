/*
 * Applies one of five operations to a visual effect as a step in a sequence. The constructor sets
 * up the bindings; Execute then reads the effect and, if it is alive, the operation, on each run.
 * GetNextNode returns the exit's target whatever Execute did, so a missing effect does not change
 * the path.
 */
using Tamtiles.Engine;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Framework;

/// <summary>Plays, stops, replays, kills or resets a visual effect; acts at once.</summary>
public sealed class RySequenceNodeVisualEffect : RySequenceNode
{
    public const string NodeContextMenu = "Animation/Visual Effect (V)";
    public const char NodeHotKey = 'V';

    public enum Operation
    {
        PLAY = 0,
        STOP = 1,
        REPLAY = 2,
        KILL = 3,
        RESET = 4,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<VisualEffect?> m_Effect;

    /// <summary>
    /// Handed by reference to NotAvailable, so what that call stores here lasts between runs.
    /// </summary>
    private string? _missing;

    public RySequenceNodeVisualEffect()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.PLAY, label: "", pin: false);
        m_Effect = Input<VisualEffect?>("Effect");
        m_Effect.m_Verify = () => m_Effect.m_Value is not null;
    }

    public override string? NodeTitle => "Visual Effect (V)";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var effect = m_Effect.Read();
        if (!effect.IsAlive())
        {
            NotAvailable(ref _missing, nameof(VisualEffect));
            return;
        }
        // A value outside the enum matches no case and leaves the effect untouched.
        switch (m_Operation.Read())
        {
            case Operation.PLAY: effect.Play(); break;
            case Operation.STOP: effect.Stop(); break;
            case Operation.REPLAY: effect.Reinit(); effect.Play(); break;
            // Mirrors REPLAY with Stop first and no Play after Reinit.
            case Operation.KILL: effect.Stop(); effect.Reinit(); break;
            case Operation.RESET: effect.Reinit(); break;
        }
    }
}
