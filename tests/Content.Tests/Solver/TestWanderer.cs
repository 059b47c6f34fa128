using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests.Solver;

/// <summary>
/// A stand-in for the creatures that never rest: it walks its paths for ever and, at every end, goes on
/// along a path that meets it there or turns back, drawn at random from the world's numbers. It only
/// wanders, and what matters of it is the paths it wanders on.
/// </summary>
public sealed class TestWanderer : TamCharacter
{
    public float m_Speed = 0.6f;

    [NonSerialized] private Vector3 _startPosition;
    [NonSerialized] private Quaternion _startRotation;

    public override TamRest rest => TamRest.WANDERING;

    public override bool wandersAtRandom => true;

    public override string? wanderState => "wanders " + PathsJoinedTo(spline, ignoreSameParent: false);

    protected override void OnCreate()
    {
        base.OnCreate();
        (_startPosition, _startRotation) = (Transform.Position, Transform.Rotation);
    }

    protected override void OnStart()
    {
        base.OnStart();
        Attach();
    }

    private void Attach()
    {
        var nearest = GetNearestSplineFromPosition(Transform.Position, out float t, Transform.Forward, 0.01f);
        if (!TakeSpline(nearest)) return;
        splineT = t;
        moveForward = FacesAlong(nearest, t);
    }

    protected override void OnUpdate()
    {
        if (!spline.IsAlive()) return;
        float end = moveForward ? 1f : 0f;
        float old = splineT;
        splineT = MathX.MoveTowards(splineT, end, m_Speed / splineLength * Time.DeltaTime);
        isMoving = true;
        Transform.Position = spline.EvaluatePosition(splineT);
        TamSplineTrigger.ExecuteTriggers(splineTriggers, old, splineT, Object);
        if (splineT != end) return;

        // At an end: on along one of the paths that meet it, or back, at random.
        var here = spline.EvaluatePosition(end);
        var ways = new List<(SplineContainer Spline, bool AtStart)>();
        foreach (var member in m_Collection!)
        {
            if (member is not SplineContainer c || c == spline || !c.IsAlive()) continue;
            if (Vector3.DistanceSquared(c.EvaluatePosition(0f), here) < 1e-4f) ways.Add((c, true));
            else if (Vector3.DistanceSquared(c.EvaluatePosition(1f), here) < 1e-4f) ways.Add((c, false));
        }
        int pick = World.Random.Range(0, ways.Count + 1);
        if (pick == ways.Count)
        {
            moveForward = !moveForward;
            return;
        }
        var (next, atStart) = ways[pick];
        if (!TakeSpline(next)) return;
        splineT = atStart ? 0f : 1f;
        moveForward = atStart;
    }

    public override void Rewind()
    {
        Transform.Position = _startPosition;
        Transform.Rotation = _startRotation;
        isMoving = false;
        Attach();
    }
}
