using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// A rectangle of the screen overlay, laid out in canvas units: the canvas is 1080 units tall and as wide
/// as the window's aspect makes it (1920 at 16:9), so the overlay scales with the window. On a window
/// narrower than 10:9 the canvas is <see cref="MinCanvasWidth"/> wide instead and taller than 1080, so a
/// layout made for a wide screen keeps its corners apart in a portrait window. Anchors are fractions of the
/// parent rectangle (the whole canvas at the top), with (0, 0) the top-left corner.
/// </summary>
public sealed class ScreenRect : Component
{
    public const float CanvasHeight = 1080f;

    /// <summary>The canvas is never narrower than this, in canvas units.</summary>
    public const float MinCanvasWidth = 1200f;

    public Vector2 m_AnchorMin = new(0.5f, 0.5f);
    public Vector2 m_AnchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the rectangle that sits at the anchored position, as fractions of its size.</summary>
    public Vector2 m_Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 m_Position;
    /// <summary>Size in canvas units, added to the anchored span.</summary>
    public Vector2 m_Size = new(100f, 100f);
    /// <summary>The largest width and height in canvas units, for a rectangle that spans its anchors; 0 is no limit.</summary>
    public Vector2 m_MaxSize;
    /// <summary>
    /// This rectangle and everything under it grow with the player's text size: positions, sizes and largest
    /// sizes are multiplied by it, so a small panel of texts (the move count) keeps its composition at any size.
    /// </summary>
    public bool m_GrowWithText;
    /// <summary>Size added for larger text: at a text size of 1.5, half of this is added to <see cref="m_Size"/> (a title that makes room for the panels beside it).</summary>
    public Vector2 m_TextGrow;
    /// <summary>
    /// Draw order of a top-level rectangle: a positive order draws it over the unsorted ones, higher orders over
    /// lower, equal orders in hierarchy order. Only top-level objects are sorted; children always draw in their parent's place.
    /// From <see cref="OverViewsSortOrder"/> up they also draw over the overlay views.
    /// </summary>
    public int m_SortOrder;

    /// <summary>
    /// Top-level rectangles sorted at this order or above draw over the overlay views (the cutaways' models)
    /// as well as over the rest of the screen: the menus (900), the scene's fade (1000), the error card (2000).
    /// </summary>
    public const int OverViewsSortOrder = 900;
    /// <summary>
    /// A turn of the rectangle's picture about its centre, in degrees clockwise on the screen. Layout and hit
    /// tests ignore it; pictures and square fills are drawn turned (a flare spinning, a badge tilted).
    /// </summary>
    public float m_Rotation;

    /// <summary>Canvas units to pixels for the current window.</summary>
    public static float Scale(World world) =>
        MathF.Min(world.Screen.Height / CanvasHeight, world.Screen.Width / MinCanvasWidth);

    public static Vector2 CanvasSize(World world)
    {
        float scale = Scale(world);
        return scale > 0f ? new Vector2(world.Screen.Width / scale, world.Screen.Height / scale) : new Vector2(1920f, CanvasHeight);
    }

    /// <summary>The whole canvas as a rectangle in canvas units: 0, 0, width, height.</summary>
    public static Vector4 CanvasBounds(World world)
    {
        var c = CanvasSize(world);
        return new Vector4(0f, 0f, c.X, c.Y);
    }

    /// <summary>
    /// The rectangle in canvas units: x, y of the top-left corner, width, height. It is laid out in the
    /// rectangle of its parent object, or in the whole canvas when the parent has none.
    /// </summary>
    public Vector4 CanvasRect
    {
        get
        {
            var p = Transform.Parent?.Object.GetComponent<ScreenRect>();
            return Within(p is not null ? p.CanvasRect : CanvasBounds(World));
        }
    }

    /// <summary>The rectangle in canvas units laid out in a given parent rectangle (x, y, width, height).</summary>
    public Vector4 Within(Vector4 parent)
    {
        float text = IsAttached ? World.Screen.TextScale : 1f;
        float zoom = text != 1f && Zoomed ? text : 1f;
        var size = (m_Size + m_TextGrow * (text - 1f)) * zoom;
        var position = m_Position * zoom;
        float ax0 = parent.X + parent.Z * m_AnchorMin.X, ay0 = parent.Y + parent.W * m_AnchorMin.Y;
        float ax1 = parent.X + parent.Z * m_AnchorMax.X, ay1 = parent.Y + parent.W * m_AnchorMax.Y;
        float w = ax1 - ax0 + size.X, h = ay1 - ay0 + size.Y;
        if (m_MaxSize.X > 0f) w = MathF.Min(w, m_MaxSize.X * zoom);
        if (m_MaxSize.Y > 0f) h = MathF.Min(h, m_MaxSize.Y * zoom);
        // The pivot sits at the anchored position, measured from the pivot's place within the anchor span.
        float px = ax0 + (ax1 - ax0) * m_Pivot.X + position.X - m_Pivot.X * w;
        float py = ay0 + (ay1 - ay0) * m_Pivot.Y + position.Y - m_Pivot.Y * h;
        return new Vector4(px, py, w, h);
    }

    // This rectangle or one above it grows with the text size.
    private bool Zoomed
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Object.GetComponent<ScreenRect>() is { m_GrowWithText: true }) return true;
            return false;
        }
    }

    /// <summary>The rectangle in pixels: x, y of the top-left corner, width, height.</summary>
    public Vector4 PixelRect => CanvasRect * Scale(World);

    /// <summary>True when a pixel position falls inside the rectangle.</summary>
    public bool Contains(Vector2 pixel)
    {
        var r = PixelRect;
        return pixel.X >= r.X && pixel.Y >= r.Y && pixel.X <= r.X + r.Z && pixel.Y <= r.Y + r.W;
    }

    /// <summary>The product of every <see cref="ScreenGroup"/> alpha above and on this object.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var g = t.Object.GetComponent<ScreenGroup>();
                if (g is not null && g.Enabled) a *= Math.Clamp(g.m_Alpha, 0f, 1f);
            }
            return a;
        }
    }
}

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A line (or lines) of text in the overlay, drawn inside the object's <see cref="ScreenRect"/>.</summary>
public sealed class ScreenText : Component
{
    public string m_Text = "";
    public Color m_Color = Color.White;
    /// <summary>Letter height in canvas units.</summary>
    public float m_Size = 48f;
    public TextAlign m_Align = TextAlign.Center;
    /// <summary>Bold face.</summary>
    public bool m_Bold;
    /// <summary>A soft drop shadow behind the letters.</summary>
    public bool m_Shadow = true;
    public Color m_ShadowColor = new(0f, 0f, 0f, 0.45f);
    /// <summary>Keeps its size whatever the player's text size (a symbol drawn as a letter, an author's readout).</summary>
    public bool m_FixedSize;

    /// <summary>Letter height in canvas units as drawn: the content size times the player's text size.</summary>
    public float drawnSize => m_FixedSize ? m_Size : m_Size * World.Screen.TextScale;

    /// <summary>Bends the letters along a curve when set (TamWarpText); none draws them straight.</summary>
    [NonSerialized] public ITextWarp? warp;

    public string text
    {
        get => m_Text;
        set => m_Text = value ?? "";
    }

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public float alpha
    {
        get => m_Color.A;
        set => m_Color = m_Color with { A = Math.Clamp(value, 0f, 1f) };
    }
}

/// <summary>
/// A filled rectangle (optionally with rounded corners) in the overlay, or a picture: with a sprite (a PNG
/// in content) the picture fills the rectangle, tinted by the colour.
/// </summary>
public sealed class ScreenImage : Component
{
    public Color m_Color = Color.White;
    /// <summary>Content path of a PNG picture; empty for a flat colour.</summary>
    public string m_Sprite = "";
    /// <summary>Corner roundness, 0 (square) to 1 (fully round ends).</summary>
    public float m_Roundness;
    /// <summary>An outline of this width in canvas units; 0 for none.</summary>
    public float m_Outline;
    public Color m_OutlineColor = Color.Black;

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }
}

/// <summary>Fades everything below it in the overlay.</summary>
public sealed class ScreenGroup : Component
{
    public float m_Alpha = 1f;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }
}
