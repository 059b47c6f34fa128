/*
 * Plays the shipped game from end to end, with scripted devices in place of a player. The first
 * test goes from the title through the menu and its map into a puzzle and back; the second resets
 * the progress from the settings and looks at the map behind them. Both let time pass between
 * inputs, since clicks are aimed through the camera and scene changes take frames. The helpers at
 * the end find the open list and choose a row by its label, using keys alone.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

using static Tamtiles.Game.Tests.Shell.MenuInput;

namespace Tamtiles.Game.Tests.Shell;

/// <summary>A whole run through the shipped scenes: the title, the menu, its map, a puzzle and back to the map.</summary>
public class MenuRunTests
{
    [Fact]
    public void Title_menu_map_a_puzzle_and_back_to_the_map()
    {
        var host = GameHost.Shipped();
        var input = ScriptedInput.Attach(host.World);
        var scenes = host.World.Scenes;
        host.Load(0);
        host.StepSeconds(1.5f);
        input.TapKey(Key.Space);
        // The scene change does not come at once, so the run steps until it has happened, with a
        // limit that keeps a broken change from running forever.
        host.RunUntil(() => scenes.ActiveIndex == TamSceneLoader.MenuSceneIndex, 200);

        var menu = host.World.Find<TamMenu>()!;
        Assert.Equal(TamMenu.Viewpoint.MAIN, menu.m_Viewpoint);
        host.StepSeconds(3f);
        Click(host, input, ScreenOf(host, menu.m_Map.m_Collider!.Bounds.Center + new Vector3(0, 0, -0.6f)));
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);
        host.StepSeconds(3f);

        // The first puzzle of the world, on the map.
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        var first = world.m_Puzzles[0]!;
        // Single fails the test unless exactly one marker carries this puzzle.
        var marker = menu.m_Trail.Single(m => m.m_Asset == first);
        Click(host, input, ScreenOf(host, marker.Transform.Position));
        host.RunUntil(() => scenes.ActivePath == first.m_Scene!.path, 200);
        host.StepSeconds(1.5f);

        // The puzzle's Map button (shown until the first slide) leads back to the map, centred on this puzzle.
        var button = host.World.Find<TamOpenMap>()!.GetComponent<ScreenRect>()!.CanvasRect;
        // X and Y are the rectangle's corner, Z and W its size, so half the size leads to the
        // middle; the scale turns canvas units into window pixels.
        Click(host, input, new Vector2(button.X + button.Z / 2, button.Y + button.W / 2) * ScreenRect.Scale(host.World));
        host.RunUntil(() => scenes.ActiveIndex == TamSceneLoader.MenuSceneIndex, 200);
        // The menu scene was loaded anew, so the menu found before the puzzle belongs to the
        // earlier load and must not be used any more.
        menu = host.World.Find<TamMenu>()!;
        Assert.Equal(TamMenu.Viewpoint.MAP, menu.m_Viewpoint);
        var view = menu.m_Map.m_Viewpoint!.LocalPosition;
        var at = menu.m_Trail.Single(m => m.m_Asset == first).Transform.LocalPosition;
        // Only X and Z are compared, because the view's Y is its height above the page, not a
        // place on it.
        Assert.Equal(new Vector2(at.X, at.Z), new Vector2(view.X, view.Z));
        host.AssertNoErrors();
    }

    [Fact]
    public void Resetting_the_progress_in_the_settings_empties_the_map_at_once_and_says_so()
    {
        var host = GameHost.Shipped();
        var storage = new MemoryFileStorage();
        host.World.Storage = storage;
        // Twelve lines, B0001 to B0012, each with three star letters, which make the 36 stars
        // expected on the plaque.
        var save = string.Concat(Enumerable.Range(1, 12).Select(i => $"B{i:0000} CTM\n"));
        storage.SetBytes(TamWorldDataAsset.SaveFile, System.Text.Encoding.UTF8.GetBytes(save));
        var input = ScriptedInput.Attach(host.World);
        host.Load(TamSceneLoader.MenuSceneIndex);
        host.StepSeconds(2f);
        var menu = host.World.Find<TamMenu>()!;
        Assert.Equal("36", menu.m_Map.m_PlaqueStarsCollected!.m_Text);

        Press(host, input, Key.Escape);
        ChooseInList(host, input, "Settings");
        ChooseInList(host, input, "Reset progress");
        // The first choice of a reset only asks; this one confirms it and leads back to the
        // settings, which then show the note.
        ChooseInList(host, input, TamSettingsScreen.ResetLabel);
        var settings = OpenList(host)!;
        Assert.Equal(TamSettingsScreen.ObjectName, settings.Object.Name);
        Assert.Equal(TamSettingsScreen.ResetNote, settings.note);

        // Back on the menu, the map shows the fresh start before any puzzle is entered.
        ChooseInList(host, input, "Back");
        Press(host, input, Key.Escape);
        Assert.Null(OpenList(host));
        Assert.Equal("0", menu.m_Map.m_PlaqueStarsCollected!.m_Text);
        var first = menu.m_Trail.Single(m => m.m_Asset!.m_Index == "B0001");
        Assert.Equal(menu.m_Map.m_StarEmptyColor, first.m_Star1!.m_Color);
        // With the save emptied, a marker other than the first stays on the map only if its puzzle
        // is always available.
        Assert.All(menu.m_Trail.Where(m => m != first && !m.m_Asset!.m_AlwaysAvailable), m => Assert.False(m.Object.ActiveSelf));
        host.AssertNoErrors();
    }

    /// <summary>
    /// A closed list can still be found in the world, so the flag decides; null means that no list
    /// is open.
    /// </summary>
    private static TamMenuList? OpenList(HeadlessHost host) => host.World.FindAll<TamMenuList>().FirstOrDefault(l => !l.isClosed);

    private static void ChooseInList(HeadlessHost host, ScriptedInput input, string label)
    {
        var list = OpenList(host)!;
        // FindIndex gives -1 for a label that is not there, which the next line turns into a
        // readable failure.
        int target = list.items.ToList().FindIndex(i => i.Label == label);
        Assert.True(target >= 0, $"no '{label}' in the list");
        // Goes down one row per press until the focus is on the target. The guard ends the loop
        // after 40 presses if the focus never gets there.
        for (int guard = 0; list.m_Focus != target && guard < 40; guard++) Press(host, input, Key.DownArrow);
        Press(host, input, Key.Enter);
    }
}
