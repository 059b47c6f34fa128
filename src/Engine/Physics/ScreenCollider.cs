using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// A hit area of the screen overlay: the pixel rectangle of the <see cref="ScreenRect"/> on the same object.
/// On-screen buttons carry one; <see cref="Physics.OverlapScreenPoint"/> finds the top-most under a pixel.
/// </summary>
public sealed class ScreenCollider : Component
{
    private ScreenRect? _rect;
    private bool _reportedMissing;

    /// <summary>The rectangle this collider covers, or null when the object has none.</summary>
    public ScreenRect? Rect
    {
        get
        {
            if (!_rect.IsAlive()) _rect = GetComponent<ScreenRect>();
            return _rect;
        }
    }

    /// <summary>True when the collider is active and enabled and a pixel (origin top left) falls inside its rectangle.</summary>
    public bool Contains(Vector2 pixel)
    {
        if (!IsActiveAndEnabled) return false;
        var rect = Rect;
        if (rect is null)
        {
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                Log.Error($"{this} has no ScreenRect on its object; it covers nothing.", this);
            }
            return false;
        }
        // Something faded out of sight by its groups cannot be touched.
        return rect.Contains(pixel) && rect.GroupAlpha > 0.01f;
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);
}
