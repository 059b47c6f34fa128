using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Lets an animator move and scale a screen rectangle. The overlay lays rectangles out by their anchors, not
/// by their transforms; this applies the object's local scale (x and y) to the rectangle's size and its local
/// position (x right, y up, in hundreds of canvas units) to its offset, after the animator has written the pose.
/// With <see cref="m_FadeWithScale"/> the object's <see cref="ScreenGroup"/> (added when it has none) also fades
/// as the rectangle shrinks, so that its text (which does not scale) is gone when the rectangle is.
/// </summary>
public sealed class TamScreenPose : Component
{
    /// <summary>Canvas units per unit of local position.</summary>
    public float m_UnitsPerMetre = 100f;
    /// <summary>The object's <see cref="ScreenGroup"/> fades with the smaller scale (0 hides it and what is below), so a panel can pop in and out.</summary>
    public bool m_FadeWithScale;

    private ScreenRect? _rect;
    private ScreenGroup? _group;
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
        _group = GetComponent<ScreenGroup>();
        if (m_FadeWithScale && _group is null) _group = Object.AddComponent<ScreenGroup>();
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
        if (m_FadeWithScale && _group.IsAlive()) _group.m_Alpha = Math.Clamp(MathF.Min(scale.X, scale.Y), 0f, 1f);
    }
}
