using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Lets an animator move and scale a screen rectangle. The overlay lays rectangles out by their anchors, not
/// by their transforms; this applies the object's local scale (x and y) to the rectangle's size and its local
/// position (x right, y up, in hundreds of canvas units) to its offset, after the animator has written the pose.
/// With <see cref="m_FadeWithScale"/> the object's <see cref="ScreenGroup"/> also fades as the rectangle
/// shrinks, so that its text (which does not scale) is gone when the rectangle is.
/// </summary>
public sealed class TamScreenPose : Component
{
    /// <summary>Canvas units per unit of local position.</summary>
    public float m_UnitsPerMetre = 100f;
    /// <summary>Sets the group alpha on this object to the smaller of the x and y scales (0 to 1).</summary>
    public bool m_FadeWithScale;

    private ScreenRect? _rect;
    private Vector2 _size, _position;

    protected override void OnCreate()
    {
        _rect = GetComponent<ScreenRect>();
        if (_rect is null)
        {
            Log.Error("The screen pose has no ScreenRect on its object; it does nothing.", this);
            return;
        }
        _size = _rect.m_Size;
        _position = _rect.m_Position;
    }

    protected override void OnLateUpdate()
    {
        if (!_rect.IsAlive()) return;
        var t = Transform;
        var scale = t.LocalScale;
        var at = t.LocalPosition;
        _rect.m_Size = new Vector2(_size.X * scale.X, _size.Y * scale.Y);
        _rect.m_Position = _position + new Vector2(at.X, -at.Y) * m_UnitsPerMetre;
        if (m_FadeWithScale && GetComponent<ScreenGroup>() is { } group) group.alpha = MathF.Min(scale.X, scale.Y);
    }
}
