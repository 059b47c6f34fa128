using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class FrameCostTests(WindowFixture window)
{
    [WindowFact]
    public void Half_a_minute_of_walkers_builds_no_meshes_and_drawing_allocates_nothing()
    {
        window.Load("scenes/demo-walkers-1.json");
        var host = window.Host;
        const float dt = 1f / 60f;
        long drawn = 0, stepped = 0;
        int drawsThatAllocated = 0;
        // Drawing is slow on a software renderer: the world steps 60 times a second and every 30th step
        // is drawn. The walkers bob and squash with an animated scale the whole time.
        void Play(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (i % 30 == 0)
                {
                    host.Frame(dt);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    drawn += bytes;
                    if (bytes > 0) drawsThatAllocated++;
                }
                else
                {
                    window.World.Step(dt);
                    stepped += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
        }
        Play(120);
        int meshesAtStart = host.Scene!.MeshesLoaded;
        drawn = stepped = 0;
        drawsThatAllocated = 0;
        Play(30 * 60);
        // Meshes left from earlier scenes may be freed meanwhile; none may be added.
        Assert.InRange(host.Scene.MeshesLoaded, 0, meshesAtStart);
        // Steady drawing makes no garbage; a text that changes is laid out (and encoded) again, once.
        Assert.InRange(drawsThatAllocated, 0, 2);
        Assert.InRange(drawn, 0, 4096);
        // A list may still grow once or twice; garbage every frame would be tens of kilobytes.
        Assert.InRange(stepped, 0, 1024);
        Assert.Empty(window.Log.Errors);
    }

    [WindowFact]
    public void Bevelled_boxes_of_any_bevel_and_scale_draw_one_mesh_and_animating_them_allocates_nothing()
    {
        // The pirate's buckle, tails and lapels scale as he walks: before, each new scale that held for half
        // a second built and uploaded a new bevelled box.
        window.Load("scenes/demo-walkers-1.json", frames: 30);
        var host = window.Host;
        var parts = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            var o = window.World.CreateObject("Squash " + i);
            o.AddComponent<MeshRenderer>().m_Bevel = 0.05f + 0.07f * i;
            o.Transform.Position = new System.Numerics.Vector3(i * 0.3f - 1f, 1.5f, 0f);
            parts.Add(o.Transform);
        }
        host.Frame(1f / 60f);
        int meshes = host.Scene!.MeshesLoaded;
        // Only the 3D view's drawing is counted: the game's step and the overlay's texts are not the mesh cache's.
        long bytes = 0;
        var frames = new List<string>();
        for (int f = 0; f < 90; f++)
        {
            // A new scale every frame, and one held for 40 frames at the end.
            float k = f < 50 ? 0.3f + 0.02f * f : 1.7f;
            for (int i = 0; i < parts.Count; i++) parts[i].LocalScale = new System.Numerics.Vector3(0.3f * k, 0.2f + 0.1f * i * k, 0.25f);
            window.World.Step(1f / 60f);
            Raylib_cs.Raylib.BeginDrawing();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Scene.Draw(window.World, WindowFixture.Width, WindowFixture.Height);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += made;
            if (made > 0) frames.Add($"{f}: {made}");
            Raylib_cs.Raylib.EndDrawing();
        }
        Assert.Equal(meshes, host.Scene.MeshesLoaded);
        // A new mesh was about 23 KB; what may remain is a scene search rebuilding its list once after the
        // world's step added or removed a component.
        Assert.True(bytes < 8192 && frames.Count <= 2, string.Join(", ", frames));
        foreach (var t in parts) window.World.Destroy(t.Object);
    }

    [WindowFact]
    public void Meshes_nobody_draws_any_more_are_freed()
    {
        window.Load("scenes/demo-walkers-1.json");
        var host = window.Host;
        int before = host.Scene!.MeshesLoaded;
        var o = window.World.CreateObject("Odd cone");
        var r = o.AddComponent<MeshRenderer>();
        r.m_Shape = MeshShape.Cone;
        r.m_Segments = 7;
        host.Frame(1f / 60f);
        Assert.Equal(before + 1, host.Scene.MeshesLoaded);
        window.World.Destroy(o);
        host.Frame(1f / 60f);
        host.Scene.SkipFrames(MeshCache.CustomLifetimeFrames + 1);
        Assert.Equal(0, host.Scene.MeshesLoaded);
        // What is still in the scene comes back on the next frame.
        host.Frame(1f / 60f);
        Assert.InRange(host.Scene.MeshesLoaded, 1, before + 1);
        Assert.True(host.Scene.DrawnLastFrame > 0);
    }

    [WindowFact]
    public void Meshes_of_equal_contents_share_one_upload()
    {
        window.Load("scenes/demo-walkers-1.json");
        Mesh Triangle() => new([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)], [0, 1, 2]);
        MeshRenderer Drawn(Mesh m)
        {
            var r = window.World.CreateObject("Triangle").AddComponent<MeshRenderer>();
            r.m_Shape = MeshShape.Custom;
            r.mesh = m;
            return r;
        }
        using var cache = new MeshCache();
        var one = Drawn(Triangle());
        var two = Drawn(Triangle());
        Assert.True(cache.TryGet(one, 0, out _));
        Assert.True(cache.TryGet(two, 0, out _));
        Assert.Equal((2, 1), (cache.CustomCount, cache.UploadCount));
        cache.Sweep(MeshCache.CustomLifetimeFrames + 1);
        Assert.Equal((0, 0), (cache.CustomCount, cache.UploadCount));
    }

    [WindowTheory]
    [InlineData("#000000", "[0, 0]", 0, 1f, true)]
    [InlineData("#203040", "[0, 0]", 0, 1f, true)]
    [InlineData("#000000F0", "[0, 0]", 0, 1f, false)]
    [InlineData("#000000", "[0, 0]", 0, 0.99f, false)]
    [InlineData("#000000", "[-40, 0]", 0, 1f, false)]
    [InlineData("#000000", "[0, 0]", 0.2f, 1f, false)]
    public void A_view_hidden_whole_under_an_opaque_overlay_is_not_drawn(string colour, string size, float roundness, float group, bool hidden)
    {
        window.World.Content.With("scenes/test-cover.json", $$"""
            { "name": "Cover", "objects": [
              { "name": "Eye", "position": [0, 3, -4], "rotation": [35, 0, 0], "components": [ { "type": "Camera" } ] },
              { "name": "Box", "components": [ { "type": "MeshRenderer", "m_Color": "#FF2020" } ] },
              { "name": "Fade", "components": [ { "type": "ScreenRect", "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_Size": {{size}}, "m_SortOrder": 1000 },
                  { "type": "ScreenImage", "m_Color": "{{colour}}", "m_Roundness": {{roundness.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
                  { "type": "ScreenGroup", "m_Alpha": {{group.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] }
            ] }
            """);
        window.Load("scenes/test-cover.json", frames: 1);
        Assert.Empty(window.Log.Errors);
        var shot = window.Host.CaptureFrame();
        Assert.Equal(hidden, window.Host.ViewHidden);
        // Hidden or not, the picture is what the overlay leaves to be seen.
        var middle = shot[shot.Width / 2, shot.Height / 2];
        Assert.True(Color.TryParseHex(colour, out var c));
        var (r, g, b, _) = c.ToBytes();
        if (hidden) Assert.Equal((r, g, b), middle);
    }
}
