/*
 * Acts on scene props from a sequence: one node launches a projectile, the other attaches a rope
 * particle to a transform or releases it. Both do their work directly in Execute without a
 * routine, so the sequence is not held for the motion that follows. Each checks first that its
 * object is alive and otherwise calls NotAvailable and returns with nothing changed.
 */
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Game;

/// <summary>Launches a projectile (fire and forget).</summary>
public sealed class RySequenceNodeProjectile : RySequenceNode
{
    public const string NodeContextMenu = "Game/Projectile (P)";
    public const char NodeHotKey = 'P';

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<TamProjectile?> m_Projectile;

    private string? _missing;

    public RySequenceNodeProjectile()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Projectile = Input<TamProjectile?>("Projectile", label: "");
        // Only a value set on the node satisfies this check; a pin alone does not.
        m_Projectile.m_Verify = () => m_Projectile.m_Value is not null;
    }

    public override string? NodeTitle => "Projectile (P)";

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var projectile = m_Projectile.Read();
        if (!projectile.IsAlive())
        {
            NotAvailable(ref _missing, "Projectile");
            return;
        }
        projectile.Launch();
    }
}

/// <summary>Pins a rope particle to a transform, or lets it hang free.</summary>
public sealed class RySequenceNodeRope : RySequenceNode
{
    public const string NodeContextMenu = "Game/Rope";

    public enum Operation
    {
        PARTICLE = 0,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Operation> m_Operation;
    public readonly BindingInput<TamRopeParticle?> m_Particle;
    public readonly BindingInput<Transform?> m_Target;

    private string? _missing;

    public RySequenceNodeRope()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Operation = Input("Operation", Operation.PARTICLE, label: "", pin: false);
        m_Operation.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Particle = Input<TamRopeParticle?>("Particle");
        m_Particle.m_Verify = () => m_Particle.m_Value is not null;
        // Has no m_Verify because an empty target is meaningful: it releases the particle.
        m_Target = Input<Transform?>("Target");
    }

    public override string? NodeTitle => "Rope";

    public override bool IsAsyncronous() => false;

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        var particle = m_Particle.Read();
        if (!particle.IsAlive())
        {
            NotAvailable(ref _missing, "Particle");
            return;
        }
        if (m_Operation.Read() != Operation.PARTICLE) return;
        var target = m_Target.Read();
        var t = particle.Transform;
        if (target.IsAlive())
        {
            // Dropping the world pose and zeroing the local one puts the particle exactly on the
            // target: with the target at (2, 1, 0) it sits at (2, 1, 0) and then moves along as
            // its child.
            t.SetParent(target, keepWorldPose: false);
            t.LocalPosition = System.Numerics.Vector3.Zero;
            t.LocalEulerAngles = System.Numerics.Vector3.Zero;
            particle.m_Fixed = true;
        }
        else
        {
            // Reached for a null or destroyed target. Keeping the world pose lets the particle go
            // from where it hangs instead of jumping.
            t.SetParent(null, keepWorldPose: true);
            particle.m_Fixed = false;
        }
    }
}
