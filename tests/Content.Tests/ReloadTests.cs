/*
 * Checks that a scene can be read again in place, and which file changes ask for that. Both tests
 * build a host over a ContentStore and load the same scene. The first overlays edited texts on the
 * store and calls ReloadNow directly; the second reports changed paths to a ContentWatcher and
 * polls it, looking only at whether a load becomes pending.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>Reloading a scene in place while its author edits it: the edits show, the view stays.</summary>
public class ReloadTests
{
    private const string Scene = "scenes/walkers-1.json";

    private static HeadlessHost Host(out ContentStore store)
    {
        store = new ContentStore(ContentStore.FindShippedRoot());
        return new HeadlessHost(store, assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
    }

    [Fact]
    public void A_reload_reads_the_scene_and_its_templates_again_and_keeps_the_camera()
    {
        var host = Host(out var store).Load(Scene);
        host.Step(120);
        var camera = host.World.Find<TamCamera>()!;
        // Moves the view off where the scene put it, so that a camera merely rebuilt from the file
        // would fail the comparisons below.
        camera.m_Anchor!.Position += new Vector3(1.5f, 0f, -0.5f);
        camera.Zoom(-2f);
        host.Step(60);
        var anchor = camera.m_Anchor.Position;
        float distance = camera.m_Distance;
        var view = camera.m_Viewpoint!.Position;

        // The author edits a template the scene uses and the scene file itself.
        store.TryReadText("templates/tiles/land.json", out var land, out _);
        // Replace leaves the text as it was if the pattern is not found; the searches for the
        // added objects after the reload would then fail.
        store.With("templates/tiles/land.json", land.Replace("\"children\": [", "\"children\": [ { \"name\": \"Flag\" },", StringComparison.Ordinal));
        store.TryReadText(Scene, out var scene, out _);
        store.With(Scene, scene.Replace("\"objects\": [", "\"objects\": [ { \"name\": \"Added by the author\" },", StringComparison.Ordinal));

        host.Recorder.Clear();
        Assert.Equal(0, host.World.Scenes.ReloadNow());
        Assert.Contains(host.World.Roots, o => o.Name == "Added by the author");
        Assert.Contains(host.World.FindAll<TamTile>(), t => t.Transform.Find("Flag") is not null);

        var after = host.World.Find<TamCamera>()!;
        // A different camera object shows that the scene was really rebuilt, so the equal anchor
        // and distance were carried over to it.
        Assert.NotSame(camera, after);
        Assert.Equal(anchor, after.m_Anchor!.Position);
        Assert.Equal(distance, after.m_Distance);
        host.Step(1);
        Assert.True(Vector3.Distance(view, after.m_Viewpoint!.Position) < 0.05f, $"the view jumped from {view} to {after.m_Viewpoint.Position}");
        Assert.Empty(host.Recorder.Errors);
    }

    [Fact]
    public void A_loaded_scene_is_not_reloaded_by_changes_to_files_it_does_not_use()
    {
        var host = Host(out _).Load(Scene);
        Assert.Contains(Scene, host.World.Scenes.ActiveFiles);
        Assert.Contains("templates/characters/walker.json", host.World.Scenes.ActiveFiles);
        using var watcher = new ContentWatcher(host.World);
        // Scene files outside ActiveFiles must leave Poll false; a template the scene draws on is
        // in that set and starts a load.
        watcher.Changed("scenes/title.json");
        Assert.False(watcher.Poll());
        Assert.False(host.World.Scenes.HasPendingLoad);
        watcher.Changed("templates/characters/walker.json");
        Assert.True(watcher.Poll());
        Assert.True(host.World.Scenes.HasPendingLoad);
    }
}
