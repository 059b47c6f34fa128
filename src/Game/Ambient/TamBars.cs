using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>What the two bars over world objects share: placing the bar over its anchor and showing it.</summary>
public abstract class TamWorldBar : Component
{
    /// <summary>The bar's rectangle, placed at the anchor's screen point every frame.</summary>
    public ScreenRect? m_Bar;
    /// <summary>Shows and hides the bar.</summary>
    public ScreenGroup? m_Group;
    /// <summary>The object the bar floats over.</summary>
    public RyComponentAsset? m_Anchor;
    /// <summary>World offset from the anchor.</summary>
    public Vector3 m_Offset;
    /// <summary>The bar's ticks, first to last.</summary>
    public ScreenImage[] m_Ticks = Array.Empty<ScreenImage>();

    protected static readonly Color Empty = new(0f, 0f, 0f, 1f);

    /// <summary>Places the bar (false when it has no anchor in front of the camera) and sets the ticks.</summary>
    protected override void OnLateUpdate()
    {
        bool placed = Place();
        bool shown = Fill();
        if (m_Group.IsAlive()) m_Group!.m_Alpha = placed && shown ? 1f : 0f;
    }

    /// <summary>Colours the ticks; true when the bar should show.</summary>
    protected abstract bool Fill();

    private bool Place()
    {
        var anchor = m_Anchor?.Get();
        var camera = Camera.Main(World);
        if (!anchor.IsAlive() || !camera.IsAlive() || !m_Bar.IsAlive()) return false;
        var screen = camera!.WorldToScreenPoint(anchor!.Transform.Position + m_Offset);
        float scale = ScreenRect.Scale(World);
        if (screen.Z <= 0f || scale <= 0f) return false;
        m_Bar!.m_AnchorMin = Vector2.Zero;
        m_Bar.m_AnchorMax = Vector2.Zero;
        m_Bar.m_Position = new Vector2(screen.X, screen.Y) / scale;
        return true;
    }

    protected void Tick(int i, Color color)
    {
        var tick = m_Ticks[i];
        if (tick.IsAlive()) tick.m_Color = color;
    }
}

/// <summary>
/// A health bar over a world object (Marlo's snacks): the first <c>h</c> ticks take the gradient's colour at
/// the share of health left, the others are black; the bar hides at no health. The health is an integer
/// asset whose default is the full health.
/// </summary>
public sealed class TamHealthBar : TamWorldBar
{
    public Gradient m_Gradient = new();
    public RyIntegerAsset? m_Health;

    /// <summary>
    /// Where on the gradient a health of <paramref name="health"/> out of <paramref name="full"/> lies: 0 at one
    /// left, 1 at full. A full health of one (or less) has no span: any health left is the full end.
    /// </summary>
    public static float GradientPosition(int health, int full) =>
        full > 1 ? Math.Clamp((health - 1f) / (full - 1f), 0f, 1f) : health >= 1 ? 1f : 0f;

    protected override bool Fill()
    {
        if (m_Health is null) return false;
        int h = m_Health.Get();
        var color = m_Gradient.Evaluate(GradientPosition(h, m_Health.GetDefault()));
        for (int i = 0; i < m_Ticks.Length; i++) Tick(i, i < h ? color : Empty);
        return h > 0;
    }
}

/// <summary>
/// The ingredients still missing (a goat's charge), as ticks over a world object: bit j of the integer asset
/// set means ingredient j is in; each missing one colours the next tick with its colour, packed from the
/// first, the rest are black. The bar hides once nothing is missing.
/// </summary>
public sealed class TamIngredientBar : TamWorldBar
{
    /// <summary>The ingredients as bits: set means it is in.</summary>
    public RyIntegerAsset? m_Ingredients;
    /// <summary>One colour per ingredient.</summary>
    public Color[] m_Colors = Array.Empty<Color>();

    protected override bool Fill()
    {
        if (m_Ingredients is null) return false;
        int bits = m_Ingredients.Get();
        int next = 0;
        for (int j = 0; j < m_Ticks.Length; j++)
        {
            if (j < 32 && (bits & (1 << j)) != 0) continue;
            Tick(next++, j < m_Colors.Length ? m_Colors[j] : Color.White);
        }
        bool missing = next > 0;
        while (next < m_Ticks.Length) Tick(next++, Empty);
        return missing;
    }
}
