using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

/// <summary>What the mouse shows before a tap (the tile or button it would work) and the twist of a tile that cannot slide.</summary>
public class HoverAndWobbleTests
{
    // Far row "TTT", near row "TET": the near corners can slide into the gap, the far corners cannot.
    private static PuzzleRig Rig() => PuzzleRig.Create(new[] { "TTT", "TET" });

    private static void Hover(PuzzleRig rig, Vector2 pixel)
    {
        rig.Input.MovePointer(pixel);
        rig.Host.Step(3);
    }

    // The rig's tiles are bare; each gets a body to glow, with a glow of its own to keep.
    private static Color CapGlow(TamTile tile)
    {
        var body = tile.GetComponent<MeshRenderer>();
        if (body is null)
        {
            body = tile.Object.AddComponent<MeshRenderer>();
            body.m_Emission = new Color(0.02f, 0.01f, 0f);
        }
        return body.m_Emission;
    }

    [Theory]
    // cell, locked, hovered
    [InlineData(0, 0, 0, true)]    // beside the gap: it would slide
    [InlineData(2, 0, 0, true)]
    [InlineData(0, 1, 0, false)]   // walled in: a tap would only be refused
    [InlineData(1, 1, 0, true)]    // above the gap
    [InlineData(0, 0, 1, false)]   // the input lock hides it
    public void The_mouse_lights_only_a_tile_a_tap_would_slide_now(int x, int z, int locked, bool hovered)
    {
        var rig = Rig();
        rig.Lock.Set(locked);
        var tile = rig.Tile(x, z);
        var own = CapGlow(tile);
        Hover(rig, rig.PixelOf(x, z));
        Assert.Equal(hovered ? tile : null, rig.Touch.hoveredTile);
        Assert.Equal(hovered, CapGlow(tile) != own);

        // Away from the board the tile has exactly its own glow again.
        Hover(rig, new Vector2(2, 2));
        Assert.Null(rig.Touch.hoveredTile);
        Assert.Equal(own, CapGlow(tile));
    }

    [Fact]
    public void The_hover_goes_while_the_lock_rises_or_the_board_moves_and_a_tap_does_what_it_did()
    {
        var rig = Rig();
        var tile = rig.Tile(0, 0);
        var own = CapGlow(tile);
        Hover(rig, rig.PixelOf(0, 0));
        Assert.Equal(tile, rig.Touch.hoveredTile);
        rig.Lock.Set(1);
        rig.Host.Step();
        Assert.Null(rig.Touch.hoveredTile);
        Assert.Equal(own, CapGlow(tile));
        rig.Lock.Set(0);
        rig.Host.Step(2);

        rig.Tap(rig.PixelOf(0, 0));
        Assert.Equal(1, rig.Moves.Get());   // a hovered tile slides on one tap, as any tile does
        Assert.True(rig.Map.isMoving);
        Assert.Null(rig.Touch.hoveredTile);
        rig.Settle();
        Assert.Equal(own, CapGlow(tile));
    }

    [Fact]
    public void Buttons_show_hover_and_press_and_not_while_locked_unless_they_work_through_the_lock()
    {
        var rig = Rig();
        var map = rig.Button("Map Button");
        var face = map.Transform.Find("Face")!.Object.GetComponent<ScreenImage>()!;
        var idle = face.m_Color;
        Hover(rig, rig.PixelOf(map));
        rig.Host.Step(10);
        Assert.True(map.isHovered);
        Assert.NotEqual(idle, face.m_Color);   // warmed toward the menus' lit gold

        rig.Lock.Set(1);   // the map button heeds the lock: no hover
        rig.Host.Step(10);
        Assert.False(map.isHovered);
        Assert.Equal(idle, face.m_Color);
        var ff = rig.Touch.m_FastForward!;
        Assert.True(ff.m_IgnoreInputLock);
        Hover(rig, rig.PixelOf(ff));
        Assert.True(ff.isHovered);   // fast forward works through the lock, so it still answers the mouse
        rig.Lock.Set(0);

        Hover(rig, rig.PixelOf(map));
        rig.Input.PressPointer();
        rig.Host.Step(10);
        Assert.True(map.isPointerDown);
        var pressed = face.m_Color;
        Assert.True(pressed.R + pressed.G + pressed.B < idle.R + idle.G + idle.B);
        rig.Input.ReleasePointer();   // the tap opens the map (another scene), so only the let-go is checked
        rig.Host.Step();
        Assert.False(map.IsAlive() && map.isPointerDown);
    }

    [Fact]
    public void A_tap_on_a_tile_that_cannot_slide_twists_it_with_the_blocked_sound_and_it_ends_as_it_began()
    {
        var rig = Rig();
        var tile = rig.Tile(0, 1);
        var rest = tile.Transform.LocalRotation;
        var place = tile.Transform.Position;
        rig.Heard();
        rig.Tap(rig.PixelOf(0, 1));
        Assert.Equal("blocked", rig.Heard());
        var wobble = tile.GetComponent<TamTileWobble>();
        Assert.NotNull(wobble);
        Assert.True(wobble.isWobbling);
        bool turned = false;
        for (int i = 0; i < 30 && wobble.isWobbling; i++)
        {
            rig.Host.Step();
            turned |= tile.Transform.LocalRotation != rest;
            Assert.Equal(place, tile.Transform.Position);   // only a twist: the grid and the paths' joins stay
        }
        Assert.True(turned);
        Assert.False(wobble.isWobbling);
        Assert.Equal(rest, tile.Transform.LocalRotation);
        Assert.Equal(0, rig.Moves.Get());

        // Locked, a tap is refused with the error sound and nothing twists.
        rig.Lock.Set(1);
        rig.Tap(rig.PixelOf(0, 1));
        Assert.Equal("error", rig.Heard());
        Assert.False(wobble.isWobbling);
    }
}
