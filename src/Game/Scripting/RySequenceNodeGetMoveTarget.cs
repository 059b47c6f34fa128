using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Game;

/// <summary>
/// Picks a target transform on the board's cell grid next to a source: directly away from a reference, in the
/// direction a reference faces, the first free neighbour, or the next cell in a fixed grid direction; blockers
/// rule cells out.
/// </summary>
/// <remarks>
/// Cells are one world unit apart: a transform's cell is its world x and z rounded to the nearest integer,
/// halves going to the even one. The targets and blockers are the members of collection assets, taken by
/// their transforms; for every method but <see cref="Method.GRID"/> a blocker is a collider that the step from
/// the source's cell toward the target's cell runs into.
/// </remarks>
public sealed class RySequenceNodeGetMoveTarget : RySequenceNode
{
    public const string NodeContextMenu = "Game/Get Move Target";

    public enum Method
    {
        AVOID = 0,
        DIRECT = 1,
        NEIGHBOR = 2,
        GRID = 3,
    }

    public enum Direction
    {
        PX = 0,
        PZ = 1,
        NX = 2,
        NZ = 3,
    }

    public readonly BindingInput<Method> m_Method;
    public readonly BindingInput<Direction> m_Direction;
    public readonly BindingInput<Transform?> m_Source;
    public readonly BindingInput<Transform?> m_Reference;
    public readonly BindingInput<RyCollectionAsset?> m_Targets;
    public readonly BindingInput<RyCollectionAsset?> m_Blockers;
    public readonly BindingOutput m_Out;

    private static readonly int[] StepX = { 1, 0, -1, 0 };
    private static readonly int[] StepZ = { 0, 1, 0, -1 };

    public RySequenceNodeGetMoveTarget()
    {
        m_Method = Input("Method", Method.AVOID, label: "", pin: false);
        m_Method.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Direction = Input("Direction", Direction.PX);
        m_Direction.m_Show = () => m_Method.m_Value == Method.GRID;
        m_Source = Input<Transform?>("Source");
        m_Source.m_Verify = () => m_Source.IsPinned() || m_Source.m_Value.IsAlive();
        m_Reference = Input<Transform?>("Reference");
        m_Reference.m_Show = NeedsReference;
        m_Reference.m_Verify = () => !NeedsReference() || m_Reference.IsPinned() || m_Reference.m_Value.IsAlive();
        m_Targets = Input<RyCollectionAsset?>("Targets");
        m_Targets.m_Verify = () => m_Targets.IsPinned() || m_Targets.m_Value.IsAlive();
        m_Blockers = Input<RyCollectionAsset?>("Blockers");
        m_Out = Output(typeof(Transform));
    }

    private bool NeedsReference() => m_Method.m_Value is Method.AVOID or Method.DIRECT;

    public override string? NodeTitle => "Get Target";

    /// <summary>The cell of a world position: x and z rounded to the nearest integer, halves to even; infinities give the smallest integer.</summary>
    public static (int X, int Z) CellOf(Vector3 position) => (Cell(position.X), Cell(position.Z));

    private static int Cell(float v)
    {
        if (!float.IsFinite(v)) return int.MinValue;
        double r = Math.Round((double)v, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    public override RyValue GetOutput(string id, Type expectedType)
    {
        var method = m_Method.Read();
        var source = m_Source.Read();
        var reference = m_Reference.Read();
        var targets = m_Targets.Read();
        var blockers = m_Blockers.Read();
        if (!source.IsAlive() || !targets.IsAlive())
        {
            Log.Error("Invalid Source or Targets in sequence node!");
            return RyValue.None;
        }
        if (!blockers.IsAlive()) blockers = null;
        var (x, z) = CellOf(source.Position);
        Transform? result = null;
        switch (method)
        {
            case Method.AVOID:
            case Method.DIRECT:
                if (!reference.IsAlive())
                {
                    Log.Error("Invalid Reference in sequence node!");
                    return RyValue.None;
                }
                if (method == Method.AVOID) MethodAvoid(ref result, x, z, source, reference, targets, blockers);
                else MethodDirect(ref result, x, z, reference, targets, blockers);
                break;
            case Method.NEIGHBOR:
                FindTargetAt(ref result, x, z, 0, 1, targets, blockers);
                FindTargetAt(ref result, x, z, 1, 0, targets, blockers);
                FindTargetAt(ref result, x, z, 0, -1, targets, blockers);
                FindTargetAt(ref result, x, z, -1, 0, targets, blockers);
                break;
            case Method.GRID:
                result = MethodGrid(x, z, (int)m_Direction.Read(), targets, blockers);
                break;
        }
        return RyValue.Object(result);
    }

    private static void MethodAvoid(ref Transform? result, int x, int z, Transform source, Transform reference, RyCollectionAsset targets, RyCollectionAsset? blockers)
    {
        var d = MathX.SafeNormalize((reference.Position - source.Position).Flattened());
        if (MathF.Abs(d.Z) > MathF.Abs(d.X))
        {
            if (d.Z > 0f) { Probe3(ref result, x, z, (0, -1), (1, 0), (-1, 0), targets, blockers); }
            else { Probe3(ref result, x, z, (0, 1), (-1, 0), (1, 0), targets, blockers); }
        }
        else if (d.X > 0f) { Probe3(ref result, x, z, (-1, 0), (0, -1), (0, 1), targets, blockers); }
        else { Probe3(ref result, x, z, (1, 0), (0, 1), (0, -1), targets, blockers); }
    }

    private static void Probe3(ref Transform? result, int x, int z, (int, int) a, (int, int) b, (int, int) c, RyCollectionAsset targets, RyCollectionAsset? blockers)
    {
        FindTargetAt(ref result, x, z, a.Item1, a.Item2, targets, blockers);
        FindTargetAt(ref result, x, z, b.Item1, b.Item2, targets, blockers);
        FindTargetAt(ref result, x, z, c.Item1, c.Item2, targets, blockers);
    }

    private static void MethodDirect(ref Transform? result, int x, int z, Transform reference, RyCollectionAsset targets, RyCollectionAsset? blockers)
    {
        var f = MathX.SafeNormalize(reference.Forward.Flattened());
        if (MathF.Abs(f.Z) > MathF.Abs(f.X)) FindTargetAt(ref result, x, z, 0, f.Z > 0f ? 1 : -1, targets, blockers);
        else FindTargetAt(ref result, x, z, f.X > 0f ? 1 : -1, 0, targets, blockers);
    }

    /// <summary>
    /// The adjacent target in a grid direction, returned only when the line of target cells that starts beside
    /// the source and holds blockers ends in a target cell without one; none when the line runs off the targets.
    /// No blocker collection counts as no blockers.
    /// </summary>
    private static Transform? MethodGrid(int x, int z, int direction, RyCollectionAsset targets, RyCollectionAsset? blockers)
    {
        int dx = direction is >= 0 and <= 3 ? StepX[direction] : 0;
        int dz = direction is >= 0 and <= 3 ? StepZ[direction] : 0;
        Transform? candidate = null;
        foreach (var member in targets)
        {
            if (!member.IsAlive()) continue;
            if (CellOf(member.Transform.Position) == (x + dx, z + dz)) { candidate = member.Transform; break; }
        }
        // A step of nothing never leaves the source's cell; one cell per target bounds the walk.
        int limit = dx == 0 && dz == 0 ? 1 : targets.Count + 1;
        for (int k = 1; k <= limit; k++)
        {
            int cx = x + k * dx, cz = z + k * dz;
            if (!IsTargetAt(cx, cz, targets)) return null;
            if (blockers is null || !IsTargetAt(cx, cz, blockers)) return candidate;
        }
        return null;
    }

    private static bool IsTargetAt(int x, int z, RyCollectionAsset collection)
    {
        foreach (var member in collection)
            if (member.IsAlive() && CellOf(member.Transform.Position) == (x, z)) return true;
        return false;
    }

    /// <summary>
    /// When nothing was found yet: the first target at the cell (X + OX, Z + OZ) that no blocker stands in the
    /// way of, judged by a ray of length 1 from the source cell's centre toward it against each blocker's collider.
    /// </summary>
    private static void FindTargetAt(ref Transform? result, int x, int z, int ox, int oz, RyCollectionAsset targets, RyCollectionAsset? blockers)
    {
        if (result is not null) return;
        var cell = (x + ox, z + oz);
        var ray = new Ray(new Vector3(x, 0f, z), MathX.SafeNormalize(new Vector3(ox, 0f, oz)));
        foreach (var member in targets)
        {
            if (!member.IsAlive() || CellOf(member.Transform.Position) != cell) continue;
            if (blockers is not null && Blocked(ray, blockers)) continue;
            result = member.Transform;
            return;
        }
    }

    private static bool Blocked(Ray ray, RyCollectionAsset blockers)
    {
        foreach (var member in blockers)
            if (member is Collider c && c.IsAlive() && c.Raycast(ray, out _, 1f)) return true;
        return false;
    }
}
