using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Keeps an overlay rectangle at the screen point of a world position (a label over a character, a
/// marker over a tile). The rectangle's anchors are set to the top-left corner of the canvas and its
/// pivot lands on the point; it hides (alpha 0 through its group) while the point is behind the camera.
/// </summary>
public sealed class ScreenFollow : Component
{
    public Transform? m_Target;
    /// <summary>Offset from the target in world units.</summary>
    public Vector3 m_WorldOffset;
    /// <summary>Offset on the screen in canvas units (y grows downward).</summary>
    public Vector2 m_ScreenOffset;

    [NonSerialized] private ScreenRect? _rect;
    [NonSerialized] private ScreenGroup? _group;

    /// <summary>The world point followed when no target is set.</summary>
    [NonSerialized] public Vector3 worldPosition;

    /// <summary>True while the followed point is in front of the camera.</summary>
    public bool isVisible { get; private set; }

    /// <summary>How much of the rectangle shows while the point is in front of the camera (0 to 1): a caller's fade.</summary>
    public float fade
    {
        get => _fade;
        set => _fade = Math.Clamp(value, 0f, 1f);
    }

    [NonSerialized] private float _fade = 1f;

    protected internal override void OnCreate()
    {
        _rect = GetComponent<ScreenRect>();
        _group = GetComponent<ScreenGroup>();
        if (_rect is null) Log.Error("ScreenFollow needs a ScreenRect on the same object.", this);
    }

    protected internal override void OnLateUpdate() => Place();

    /// <summary>Moves the rectangle now (also done every frame after the updates).</summary>
    public void Place()
    {
        if (_rect is null) return;
        var camera = Camera.Main(World);
        if (!camera.IsAlive()) return;
        var point = (m_Target.IsAlive() ? m_Target.Position : worldPosition) + m_WorldOffset;
        var screen = camera.WorldToScreenPoint(point);
        isVisible = screen.Z > 0f;
        if (_group is not null) _group.m_Alpha = isVisible ? _fade : 0f;
        float scale = ScreenRect.Scale(World);
        if (scale <= 0f) return;
        _rect.m_AnchorMin = Vector2.Zero;
        _rect.m_AnchorMax = Vector2.Zero;
        _rect.m_Position = new Vector2(screen.X, screen.Y) / scale + m_ScreenOffset;
    }
}
