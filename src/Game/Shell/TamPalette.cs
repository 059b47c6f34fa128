using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The colour-blind mode's palette (assets/colour-blind.json): the colours that keep what a player must tell
/// apart at a luminance contrast of at least 3:1 for every kind of colour blindness. Paths are dark earth on
/// the pale tiles, an empty slot shows a dark hole, a padlock is pale steel on a seal of darker wax, and an
/// empty star is dark beside the gold of a full one. Everything else keeps its colours.
/// </summary>
public sealed class TamColourBlindPalette : Asset
{
    public const string ShippedPath = "assets/colour-blind.json";

    public Color m_Path = Hex("#5A3E22");
    public Color m_Slot = Hex("#1E2B33");
    public Color m_Lock = Hex("#DDE3EA");
    public Color m_Seal = Hex("#7E2518");
    public Color m_StarFull = Hex("#FFD24A");
    public Color m_StarEmpty = Hex("#4A4238");

    private static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.Black;

    public Color Of(TamColourRole.Role role) => role switch
    {
        TamColourRole.Role.PATH => m_Path,
        TamColourRole.Role.SLOT => m_Slot,
        TamColourRole.Role.LOCK => m_Lock,
        TamColourRole.Role.SEAL => m_Seal,
        TamColourRole.Role.STAR_FULL => m_StarFull,
        _ => m_StarEmpty,
    };
}

/// <summary>
/// What a coloured piece is for the colour-blind mode: with the mode on, its mesh renderer (or its screen text)
/// takes the palette's colour for its role; with it off, its own colour again. A piece with the role SLOT shows
/// only while the mode is on (the dark hole of an empty slot).
/// </summary>
public sealed class TamColourRole : Component
{
    public enum Role
    {
        PATH = 0,
        SLOT = 1,
        LOCK = 2,
        STAR_FULL = 3,
        STAR_EMPTY = 4,
        SEAL = 5,
    }

    public Role m_Role;
    /// <summary>The palette's colour times this (1.2 a lighter shade of it, for a second part of one piece).</summary>
    public float m_Shade = 1f;

    [NonSerialized] private Color _own;
    [NonSerialized] private bool _known;

    protected override void OnCreate() => Apply();

    /// <summary>Takes the palette's colour or gives the piece its own back, as the settings say now.</summary>
    public void Apply()
    {
        bool on = TamSettings.Of(World).colourBlindMode;
        var renderer = GetComponent<MeshRenderer>();
        var text = GetComponent<ScreenText>();
        if (!_known)
        {
            _own = renderer?.m_Color ?? text?.m_Color ?? Color.White;
            _known = true;
        }
        var colour = on ? Shaded(TamPalette.Palette(World).Of(m_Role)) with { A = _own.A } : _own;
        if (renderer is not null) renderer.m_Color = colour;
        if (text is not null) text.m_Color = colour;
        if (m_Role == Role.SLOT && Object.ActiveSelf != on) Object.SetActive(on);
    }

    private Color Shaded(Color c) => m_Shade == 1f ? c : new Color(Math.Clamp(c.R * m_Shade, 0f, 1f), Math.Clamp(c.G * m_Shade, 0f, 1f), Math.Clamp(c.B * m_Shade, 0f, 1f), c.A);
}

/// <summary>The colour-blind mode put on a world: every piece with a role, and the menu's stars.</summary>
public static class TamPalette
{
    /// <summary>The shipped palette, or the built-in one when content has none.</summary>
    public static TamColourBlindPalette Palette(World world)
    {
        var palette = world.GetService<TamColourBlindPalette>();
        if (palette is not null) return palette;
        palette = world.Content.Exists(TamColourBlindPalette.ShippedPath) ? world.Assets.Load<TamColourBlindPalette>(TamColourBlindPalette.ShippedPath) : null;
        palette ??= new TamColourBlindPalette();
        world.SetService(palette);
        return palette;
    }

    /// <summary>Puts the mode, as the settings say, on every piece of the scene (after the player switched it).</summary>
    public static void Apply(World world)
    {
        foreach (var piece in world.FindAll<TamColourRole>(includeInactive: true)) piece.Apply();
        world.Find<TamMenu>()?.PaintStars();
    }
}
