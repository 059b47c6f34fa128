using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The camera rig of a puzzle scene. The viewpoint stays at a distance behind the followed point, along
/// its own fixed viewing direction, and follows that point smoothly. While the rig is free it follows the
/// anchor, which the player pans (kept over the board) and zooms; sequences can make it follow anything
/// else for a while. It also shakes the view ("rumble") and flashes the screen on request.
/// </summary>
/// <remarks>
/// The viewpoint is never turned: its orientation comes from the scene and only its position is written.
/// Put the component on the anchor itself (or on an object above it) so that a restart, which moves the
/// component's own transform back to where it started, brings the anchor back too.
/// </remarks>
public sealed class TamCamera : TamRewind, IKeepOnReload
{
    /// <summary>An area of the ground: x and z from the smaller to the larger end.</summary>
    public readonly record struct GroundArea(float xMin, float zMin, float xMax, float zMax);

    public Transform? m_Anchor;
    public Transform? m_Viewpoint;
    public float m_Distance = 9f;
    public float m_InitialDistanceScalar = 0.75f;
    public Vector2 m_ZoomRange = new(5f, 11f);
    public float m_Smoothing = 0.25f;
    public float m_MaxSpeed = 25f;
    public ScreenImage? m_Flash;
    /// <summary>The ambient occlusion whose radius follows the zoom; may be unset.</summary>
    public TamSSAO? m_SSAO;
    /// <summary>When above 0, the ambient-occlusion radius is this fixed value instead of following the zoom.</summary>
    public float m_SSAOOverride;
    /// <summary>Two (depth, radius) points the ambient-occlusion radius follows: (x, y) and (z, w).</summary>
    public Vector4 m_SSAOTargets = new(9f, 0.1f, 4f, 0.04f);
    /// <summary>Added to the board's extent: x to the smallest x, y to the smallest z, z to the largest x, w to the largest z.</summary>
    public Vector4 m_BoundsOffset;

    [NonSerialized] public Transform? m_TargetTransform;
    [NonSerialized] public float m_TargetDistance;
    [NonSerialized] public float m_TargetSmoothing;
    [NonSerialized] public float m_TargetMaxSpeed;
    [NonSerialized] public float m_TargetSSAO = 0.01f;
    [NonSerialized] public bool m_Dragging;
    [NonSerialized] public Vector3 m_DragOrigin;
    [NonSerialized] public Vector3 m_Velocity;
    [NonSerialized] public AnimationCurve? m_RumbleCurve;
    [NonSerialized] public float m_RumbleTime;
    [NonSerialized] public Color m_FlashTint = Color.White;
    [NonSerialized] public AnimationCurve? m_FlashCurve;
    [NonSerialized] public float m_FlashTime;
    [NonSerialized] public Vector3 m_OriginalPosition;
    [NonSerialized] public Vector3 m_TargetPosition;
    [NonSerialized] public GroundArea m_Bounds;

    private bool _ready;

    /// <summary>True while the rig follows its anchor (panning, axis moves and zoom easing work).</summary>
    public bool isFree => m_Anchor.IsAlive() && m_TargetTransform == m_Anchor;

    protected override void OnCreate()
    {
        m_OriginalPosition = Transform.Position;
        _ready = m_Anchor.IsAlive() && m_Viewpoint.IsAlive();
        if (!m_Anchor.IsAlive()) Log.Error("The camera rig has no anchor (m_Anchor); it does not move.", this);
        if (!m_Viewpoint.IsAlive()) Log.Error("The camera rig has no viewpoint (m_Viewpoint); it does not move.", this);
        if (!_ready) return;
        SetTarget(m_Anchor, m_Distance * m_InitialDistanceScalar, m_Smoothing, m_MaxSpeed);
        m_TargetPosition = GetTargetPosition();
        m_Viewpoint!.Position = m_TargetPosition;
    }

    protected override void OnUpdate()
    {
        if (!_ready || !m_Viewpoint.IsAlive()) return;
        float dt = Time.DeltaTime;
        m_TargetPosition = Smoothing.SmoothDamp(m_TargetPosition, GetTargetPosition(), ref m_Velocity, m_TargetSmoothing, dt, m_TargetMaxSpeed);
        m_Viewpoint.Position = m_TargetPosition + GetRumbleOffset();

        if (isFree)
        {
            m_TargetDistance = MathX.MoveTowards(m_TargetDistance, m_Distance, 20f * dt);
            m_TargetSmoothing = MathX.MoveTowards(m_TargetSmoothing, m_Smoothing, 1f * dt);
            m_TargetMaxSpeed = MathX.MoveTowards(m_TargetMaxSpeed, m_MaxSpeed, 20f * dt);
        }

        // Reduced motion: no flash. The flash still runs its course unseen, so what waits on it waits as long.
        float a = IsFlashing() && !ReducedMotion ? MathX.Clamp01(m_FlashCurve!.Evaluate(Elapsed(m_FlashTime))) : 0f;
        m_FlashTint = m_FlashTint with { A = a };
        if (m_Flash.IsAlive()) m_Flash.color = m_FlashTint;

        UpdateAmbientOcclusion();
    }

    /// <summary>
    /// The ambient-occlusion radius for the current view: fixed by <see cref="m_SSAOOverride"/>, else a line
    /// through the two (depth, radius) points of <see cref="m_SSAOTargets"/>, by the viewpoint's depth to the
    /// world origin along its view. The radius of <see cref="m_SSAO"/> moves toward it by at most 4 a second.
    /// </summary>
    private void UpdateAmbientOcclusion()
    {
        var t = m_SSAOTargets;
        float run = t.X - t.Z;
        float slope = run != 0f ? (t.Y - t.W) / run : 0f;
        float depth = -Vector3.Dot(m_Viewpoint!.Forward, m_Viewpoint.Position);
        m_TargetSSAO = m_SSAOOverride > 0f ? m_SSAOOverride : t.Y + slope * (depth - t.X);
        if (m_SSAO.IsAlive()) m_SSAO!.radius = MathX.MoveTowards(m_SSAO.radius, m_TargetSSAO, 4f * World.Time.DeltaTime);
    }

    // ---- target ----

    /// <summary>The point the viewpoint rests at: behind the followed point along the view, at the current distance.</summary>
    public Vector3 GetTargetPosition()
    {
        var target = m_TargetTransform.IsAlive() ? m_TargetTransform : m_Anchor;
        if (!target.IsAlive() || !m_Viewpoint.IsAlive()) return m_TargetPosition;
        return target.Position - m_Viewpoint.Forward * m_TargetDistance;
    }

    /// <summary>Follows a transform (the anchor when none is given); a smoothing of 0 or less jumps there at once.</summary>
    public void SetTarget(Transform? target, float distance, float smoothing, float maxSpeed)
    {
        m_TargetTransform = target.IsAlive() ? target : m_Anchor;
        m_TargetDistance = distance;
        m_TargetSmoothing = smoothing;
        m_TargetMaxSpeed = maxSpeed;
        if (smoothing > 0f || !m_Viewpoint.IsAlive()) return;
        m_TargetPosition = GetTargetPosition();
        m_Viewpoint.Position = m_TargetPosition + GetRumbleOffset();
    }

    /// <summary>Goes back to following the anchor with the resting distance, smoothing and speed.</summary>
    public void Detach() => SetTarget(null, m_Distance, m_Smoothing, m_MaxSpeed);

    /// <summary>True when the viewpoint (rumble included) is closer than <paramref name="threshold"/> to where it rests.</summary>
    public bool IsNearTarget(float threshold) =>
        m_Viewpoint.IsAlive() && Vector3.Distance(m_Viewpoint.Position, GetTargetPosition()) < threshold;

    // ---- zoom ----

    /// <summary>Changes the resting distance within the zoom range; positive amounts move the camera away.</summary>
    public void Zoom(float amount)
    {
        if (!float.IsFinite(amount)) return;
        m_Distance = ClampBetween(m_Distance + amount, m_ZoomRange.X, m_ZoomRange.Y);
    }

    // ---- rumble and flash ----

    /// <summary>Shakes the view by the amplitude the curve gives over the seconds since now.</summary>
    public void Rumble(AnimationCurve? curve)
    {
        m_RumbleCurve = curve;
        m_RumbleTime = (float)Time.Time;
    }

    public bool IsRumbling() => Playing(m_RumbleCurve, m_RumbleTime);

    /// <summary>Covers the screen with a tint whose opacity the curve gives over the seconds since now.</summary>
    public void Flash(AnimationCurve? curve, Color tint)
    {
        m_FlashCurve = curve;
        m_FlashTime = (float)Time.Time;
        m_FlashTint = tint;
    }

    public bool IsFlashing() => Playing(m_FlashCurve, m_FlashTime);

    private bool ReducedMotion => TamSettings.Of(World).reducedMotion;

    private bool Playing(AnimationCurve? curve, float start) =>
        curve is not null && curve.Length > 1 && Elapsed(start) <= curve.LastKeyTime;

    private float Elapsed(float start) => (float)Time.Time - start;

    private Vector3 GetRumbleOffset()
    {
        // Reduced motion: the view holds still while a rumble runs its course.
        if (!IsRumbling() || !m_Viewpoint.IsAlive() || ReducedMotion) return Vector3.Zero;
        float c = m_RumbleCurve!.Evaluate(Elapsed(m_RumbleTime));
        float t = (float)Time.Time;
        return m_Viewpoint.Right * (c * MathF.Cos(1.79f * t)) + m_Viewpoint.Up * (c * MathF.Cos(t));
    }

    // ---- the anchor ----

    /// <summary>Puts the anchor over a position (pulled toward the bounds), at the position's height.</summary>
    public void MoveAnchor(Vector3 position)
    {
        if (!m_Anchor.IsAlive()) return;
        m_Anchor.Position = new Vector3(PullX(position.X), position.Y, PullZ(position.Z));
    }

    public void MoveAnchor(Transform? t)
    {
        if (t.IsAlive()) MoveAnchor(t.Position);
    }

    public void MoveAnchor(Component? c)
    {
        if (c.IsAlive()) MoveAnchor(c.Transform.Position);
    }

    public void MoveAnchor(RyComponentAsset? asset)
    {
        if (asset.IsAlive()) MoveAnchor(asset.Get());
    }

    /// <summary>Pans the free anchor by an offset on the ground (its y is ignored).</summary>
    public void AxisMove(Vector3 offset)
    {
        if (!isFree) return;
        var p = m_Anchor!.Position;
        m_Anchor.Position = new Vector3(PullX(p.X + offset.X), p.Y, PullZ(p.Z + offset.Z));
    }

    /// <summary>Starts a pan drag from where the anchor is; nothing while the rig follows something else.</summary>
    public void DragBegin()
    {
        if (!isFree) return;
        m_DragOrigin = m_Anchor!.Position;
        m_Dragging = true;
    }

    /// <summary>Puts the anchor at the drag's origin plus an offset on the ground, pulled toward the bounds.</summary>
    public void DragOffset(Vector3 offset)
    {
        if (!m_Dragging || !m_Anchor.IsAlive()) return;
        m_Anchor.Position = new Vector3(PullX(m_DragOrigin.X + offset.X), m_Anchor.Position.Y, PullZ(m_DragOrigin.Z + offset.Z));
    }

    public void DragEnd() => m_Dragging = false;

    // ---- bounds ----

    /// <summary>The area the anchor keeps over: the board's extent of tile centres, widened by <see cref="m_BoundsOffset"/>.</summary>
    public void SetBounds(RectInt bounds)
    {
        var o = m_BoundsOffset;
        m_Bounds = new GroundArea(bounds.xMin + o.X, bounds.yMin + o.Y, bounds.xMax + o.Z, bounds.yMax + o.W);
    }

    /// <summary>Puts the anchor inside the bounds (its height stays).</summary>
    public void EnforceBounds()
    {
        if (!m_Anchor.IsAlive()) return;
        var p = m_Anchor.Position;
        var b = m_Bounds;
        m_Anchor.Position = new Vector3(ClampBetween(p.X, b.xMin, b.xMax), p.Y, ClampBetween(p.Z, b.zMin, b.zMax));
    }

    private float PullX(float x) => EdgePull(x, m_Bounds.xMin, m_Bounds.xMax);

    private float PullZ(float z) => EdgePull(z, m_Bounds.zMin, m_Bounds.zMax);

    /// <summary>A value inside [min, max] as it is; outside, only a quarter of the overshoot remains.</summary>
    private static float EdgePull(float value, float min, float max)
    {
        if (value >= min && value <= max) return value;
        float edge = value < min ? min : max;
        return value + (edge - value) * 0.75f;
    }

    /// <summary>A clamp between the smaller and the larger of two ends (a range given the wrong way round still works).</summary>
    private static float ClampBetween(float v, float a, float b)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return v < lo ? lo : v > hi ? hi : v;
    }

    // ---- reload in place ----

    private sealed record KeptView(Vector3 Anchor, float Distance, float TargetDistance, Vector3 TargetPosition, Vector3 Viewpoint);

    /// <summary>A scene reloaded while its author edits it keeps the player's view: the pan, the zoom and where the viewpoint is.</summary>
    public object? KeepForReload() =>
        _ready && m_Anchor.IsAlive() && m_Viewpoint.IsAlive() ? new KeptView(m_Anchor.Position, m_Distance, m_TargetDistance, m_TargetPosition, m_Viewpoint.Position) : null;

    public void RestoreAfterReload(object state)
    {
        if (state is not KeptView v || !_ready || !m_Anchor.IsAlive() || !m_Viewpoint.IsAlive()) return;
        m_Anchor.Position = v.Anchor;
        m_Distance = ClampBetween(v.Distance, m_ZoomRange.X, m_ZoomRange.Y);
        m_TargetDistance = v.TargetDistance;
        m_TargetPosition = v.TargetPosition;
        m_Velocity = Vector3.Zero;
        m_Viewpoint.Position = v.Viewpoint;
    }

    // ---- restart ----

    public override void Rewind()
    {
        if (m_Anchor.IsAlive()) SetTarget(m_Anchor, m_Distance, m_Smoothing, m_MaxSpeed);
        Transform.Position = m_OriginalPosition;
        // A drag held through the restart pans no further: its origin was the old view's.
        m_Dragging = false;
        m_DragOrigin = Vector3.Zero;
        // Dropping the curves ends any rumble or flash; winding their start back to 0 alone would let a curve
        // longer than the time played so far go on, from the wrong point.
        m_RumbleCurve = null;
        m_FlashCurve = null;
        m_RumbleTime = 0f;
        m_FlashTime = 0f;
        m_FlashTint = m_FlashTint with { A = 0f };
        if (m_Flash.IsAlive()) m_Flash.color = m_FlashTint;
    }

    public override int GetRewindPriority() => -1000;
}
