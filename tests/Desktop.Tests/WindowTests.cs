/*
 * Draws real frames in the shared window and checks the pixels, along with the window's size, log
 * and quality settings. A typical test loads a scene, captures a picture, changes one thing,
 * captures again and lets Compare measure the difference. The world, its content store and the
 * renderer outlive a single test, so scene tests start with a fresh load, and tests that swap the
 * content store or the quality put it back in a finally block. The renderer-name cases never touch
 * the host and so run without a window.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests(WindowFixture window)
{
    /// <summary>
    /// Brightness from 0 to 1 with the Rec. 709 weights, applied to the stored channel values
    /// without linearising them. That is enough for telling which of two pictures is darker.
    /// </summary>
    private static float Luma((byte R, byte G, byte B) p) => (0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B) / 255f;

    /// <summary>
    /// Counts the pixels whose three channel differences add up to at least the threshold, and
    /// boxes them in. With the default of 24, a shift of 8 in each channel counts and one of 7 does
    /// not. The means cover all pixels, changed or not. When nothing changed, the minimums stay at
    /// int.MaxValue and the maximums at -1, so check Changed before relying on the box.
    /// </summary>
    private static (int Changed, int MinX, int MinY, int MaxX, int MaxY, float MeanA, float MeanB) Compare(ScreenCapture a, ScreenCapture b, int threshold = 24)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int changed = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        // Doubles, because a float sum over the half million pixels of a 960 by 540 picture would
        // lose the small differences the shadow tests look for.
        double sumA = 0, sumB = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var pa = a[x, y];
                var pb = b[x, y];
                sumA += Luma(pa);
                sumB += Luma(pb);
                int d = Math.Abs(pa.R - pb.R) + Math.Abs(pa.G - pb.G) + Math.Abs(pa.B - pb.B);
                if (d < threshold) continue;
                changed++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        int n = a.Width * a.Height;
        return (changed, minX, minY, maxX, maxY, (float)(sumA / n), (float)(sumB / n));
    }

    /// <summary>
    /// Looks only at the scene's root objects, takes the first of that name and throws if there is
    /// none.
    /// </summary>
    private SceneObject Find(string name) =>
        window.World.Roots.First(o => o.Name == name);

    [WindowFact]
    public void The_title_scene_fills_the_window_with_a_lit_island()
    {
        window.Load(0);
        Assert.Empty(window.Log.Errors);
        var shot = window.Host.CaptureFrame();
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (shot.Width, shot.Height));
        Assert.True(window.Host.Scene!.Lit, "the lit shader did not compile");
        Assert.True(window.Host.Scene.ShadowsAvailable, "no shadow map");

        // Many distinct colours in sizeable amounts: sea, sand, grass, stone, shadow, bark, text.
        var bins = new Dictionary<int, int>();
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot[x, y];
                // Keeps the top four bits of each channel, giving 4096 possible bins, so slight
                // shading does not count as a new colour. For example (200, 180, 100) becomes 12,
                // 11 and 6, which is key 0xCB6.
                int key = (r >> 4) << 8 | (g >> 4) << 4 | b >> 4;
                bins[key] = bins.GetValueOrDefault(key) + 1;
            }
        // Matches the step of 2 in both directions: 960 by 540 gives 129600 samples, so a colour
        // must cover more than 324 of them to count.
        int samples = shot.Width * shot.Height / 4;
        int sizeable = bins.Values.Count(c => c > samples / 400);
        Assert.True(sizeable >= 12, $"only {sizeable} colours cover more than a quarter of a percent of the picture");
    }

    [WindowFact]
    public void Text_is_drawn_inside_its_rectangle()
    {
        window.Load(0);
        // The prompt below pulses from frame to frame: only the title may differ between the two pictures.
        Find("Prompt").SetActive(false);
        var title = Find("Title");
        // A rectangle in window pixels: X and Y are the top left corner, Z the width and W the
        // height.
        var rect = title.GetComponent<ScreenRect>()!.PixelRect;
        var with = window.Host.CaptureFrame();
        title.SetActive(false);
        var without = window.Host.CaptureFrame();

        var diff = Compare(with, without);
        // The letters cover a good part of their box...
        Assert.True(diff.Changed > rect.Z * rect.W * 0.08f, $"only {diff.Changed} pixels changed");
        // ...and nothing outside it but their drop shadow.
        const int margin = 12;
        // The smallest changed coordinates may lie up to the margin before the box and the largest
        // up to the margin beyond it, while both must still overlap the box itself.
        Assert.InRange(diff.MinX, rect.X - margin, rect.X + rect.Z);
        Assert.InRange(diff.MaxX, rect.X, rect.X + rect.Z + margin);
        Assert.InRange(diff.MinY, rect.Y - margin, rect.Y + rect.W);
        Assert.InRange(diff.MaxY, rect.Y, rect.Y + rect.W + margin);
        // The title is light on a darker sea.
        Assert.True(diff.MeanA > diff.MeanB);
    }

    [WindowFact]
    public void The_sky_shows_where_no_mesh_covers_the_view_and_only_there()
    {
        window.Load(0);
        // Looking out over the sea: the top of the picture is open sky, the bottom the sea.
        var camera = Find("Camera").Transform;
        // A pitch of zero makes the view level, which puts the horizon at half the picture's
        // height. The sample 20 rows above the middle is therefore sky close to the horizon.
        camera.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        var look = window.World.Find<SceneLook>()!;
        var shot = window.Host.CaptureFrame();

        // The sky's gradient runs from the horizon colour (the middle of this view) toward its top colour high up.
        static float Distance((byte R, byte G, byte B) p, Color c) =>
            MathF.Abs(p.R / 255f - c.R) + MathF.Abs(p.G / 255f - c.G) + MathF.Abs(p.B / 255f - c.B);
        var top = shot[40, 2];
        var low = shot[40, shot.Height / 2 - 20];
        Assert.True(Distance(low, look.m_SkyHorizon) < 0.25f, $"the sky above the horizon {low} is not the horizon's colour");
        // Compares the two samples with each other instead of asking for the exact top colour,
        // since this view does not reach the height where the gradient ends.
        Assert.True(Distance(top, look.m_SkyTop) < Distance(low, look.m_SkyTop) - 0.1f, $"the sky at the top {top} is no nearer its top colour than at the horizon {low}");

        // A mesh in front of the sky still hides it: without the island's meshes the picture changes where they were.
        foreach (var r in window.World.FindAll<MeshRenderer>()) r.Enabled = false;
        var bare = window.Host.CaptureFrame();
        var diff = Compare(shot, bare);
        Assert.True(diff.Changed > 5000, $"the meshes changed only {diff.Changed} pixels over the sky");
        // MinY is the highest changed row, so a value above 0 means that the top row is the same
        // in both pictures.
        Assert.True(diff.MinY > 0, "the open sky at the top changed without the meshes");
    }

    [WindowFact]
    public void The_sun_casts_shadows()
    {
        window.Load(0);
        var sun = window.World.Find<Light>()!;
        var with = window.Host.CaptureFrame();
        // Only the light's own switch changes between the two captures, so the difference can be
        // put down to its shadows.
        sun.m_Shadows = false;
        var without = window.Host.CaptureFrame();
        var diff = Compare(with, without);
        Assert.True(diff.Changed > 2000, $"shadows changed only {diff.Changed} pixels");
        // The margin is about half a step of 255, averaged over the whole picture; shadows cover
        // only part of it, so the mean moves little.
        Assert.True(diff.MeanA < diff.MeanB - 0.002f, "shadows should darken the picture");
    }

    [WindowFact]
    public void Every_shadow_quality_but_off_casts_shadows_and_off_casts_none()
    {
        window.Load(0);
        var scene = window.Host.Scene!;
        // The quality belongs to the host's renderer and not to the loaded scene, so another load
        // would not be a reason for it to return to its old value. The finally block puts it back
        // even when an assertion fails.
        var start = scene.Quality;
        try
        {
            scene.SetQuality(new RenderQuality { Shadows = ShadowQuality.Off });
            var none = window.Host.CaptureFrame();
            Assert.Equal(ShadowQuality.Off, scene.ShadowQualityInUse);
            // Off comes last as well, right after High, to show that shadows go away again once a
            // shadow map has been in use.
            foreach (var q in new[] { ShadowQuality.Low, ShadowQuality.Medium, ShadowQuality.High, ShadowQuality.Off })
            {
                scene.SetQuality(new RenderQuality { Shadows = q });
                var shot = window.Host.CaptureFrame();
                var diff = Compare(shot, none);
                // The sea moves between frames: only the darkening tells shadows apart.
                if (q == ShadowQuality.Off) Assert.True(MathF.Abs(diff.MeanA - diff.MeanB) < 0.001f, "shadows off still darken the picture");
                else Assert.True(diff.Changed > 2000 && diff.MeanA < diff.MeanB - 0.002f, $"{q}: shadows changed only {diff.Changed} pixels");
            }
        }
        finally { scene.SetQuality(start); }
    }

    /// <summary>
    /// A software renderer gets Medium shadows, with antialiasing and ambient occlusion off. One of
    /// the graphics card names contains LLVM too, so that word alone must not decide the choice.
    /// </summary>
    [Theory]
    [InlineData("Mesa/X.org llvmpipe (LLVM 15.0.6, 256 bits)", ShadowQuality.Medium, false)]
    [InlineData("Microsoft Corporation GDI Generic", ShadowQuality.Medium, false)]
    [InlineData("Google SwiftShader", ShadowQuality.Medium, false)]
    [InlineData("NVIDIA Corporation NVIDIA GeForce RTX 3060/PCIe/SSE2", ShadowQuality.High, true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7)", ShadowQuality.High, true)]
    [InlineData("", ShadowQuality.High, true)]
    public void Automatic_quality_takes_the_cheap_path_on_a_software_renderer(string renderer, ShadowQuality shadows, bool graphicsCard)
    {
        var auto = new RenderQuality();
        Assert.Equal((shadows, graphicsCard, graphicsCard), (auto.ShadowsFor(renderer), auto.AntialiasingFor(renderer), auto.AmbientOcclusionFor(renderer)));
        // Settings given explicitly win over the renderer's name, in both directions: true holds
        // on a software renderer, and false holds on a graphics card.
        var chosen = new RenderQuality { Shadows = ShadowQuality.Low, Antialiasing = true, AmbientOcclusion = true };
        Assert.Equal((ShadowQuality.Low, true, true), (chosen.ShadowsFor(renderer), chosen.AntialiasingFor(renderer), chosen.AmbientOcclusionFor(renderer)));
        Assert.False(new RenderQuality { AmbientOcclusion = false }.AmbientOcclusionFor(renderer));
    }

    [WindowFact]
    public void The_window_is_made_with_samples_only_when_it_will_antialias()
    {
        // A window with samples pays for them every frame even with multisampling switched off, so the
        // renderer is asked before the window opens and the window made to match its automatic choice.
        var host = window.Host;
        var scene = host.Scene!;
        // The probe may yield no name; then there is nothing to compare, and only the window's
        // sample setting is checked.
        if (host.ProbedRenderer.Length > 0) Assert.Equal(scene.RendererName, host.ProbedRenderer);
        Assert.Equal(scene.Quality.AntialiasingFor(scene.RendererName), host.Multisampled);
        Assert.Equal(host.Multisampled, scene.AntialiasingInUse);
    }

    [WindowFact]
    public void Objects_are_drawn_where_the_camera_picks_them()
    {
        window.Load(0);
        var camera = Camera.Main(window.World)!;
        // Strong, well separated colours, so a box drawn at another mark's place, or not drawn at
        // all, fails the comparison.
        var marks = new (Vector3 Position, Color Colour)[]
        {
            (new Vector3(1.6f, 1.0f, -1.6f), new Color(1f, 0f, 0f)),
            (new Vector3(-1.6f, 1.0f, -1.2f), new Color(0f, 0.2f, 1f)),
            (new Vector3(0.4f, 1.8f, 0.8f), new Color(1f, 0f, 1f)),
        };
        foreach (var (position, colour) in marks)
        {
            var o = window.World.CreateObject("Mark");
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = new Vector3(0.35f);
            var r = o.AddComponent<MeshRenderer>();
            r.m_Shape = MeshShape.Box;
            r.m_Color = colour;
            // Emission in the box's own colour keeps it near that colour whichever way its faces
            // are lit, which lets the check use a fixed tolerance of 60 a channel.
            r.m_Emission = colour;
            r.m_CastShadows = false;
        }
        var shot = window.Host.CaptureFrame();
        foreach (var (position, colour) in marks)
        {
            // The projected centre of the box is used directly as a picture index, so this also
            // checks that the camera and the capture agree on which way Y runs.
            var at = camera.WorldToScreenPoint(position);
            var (r, g, b) = shot[(int)at.X, (int)at.Y];
            Assert.True(Math.Abs(r - colour.R * 255) < 60 && Math.Abs(g - colour.G * 255) < 60 && Math.Abs(b - colour.B * 255) < 60,
                $"at {at} the picture is ({r}, {g}, {b}), not {colour}");
        }
    }

    [WindowFact]
    public void Code_made_meshes_are_drawn_and_drawn_again_when_they_change()
    {
        window.Load(0);
        var camera = Camera.Main(window.World)!;
        var o = window.World.CreateObject("Ribbon");
        var r = o.AddComponent<MeshRenderer>();
        r.m_Shape = MeshShape.Custom;
        r.m_Color = new Color(1f, 0f, 1f);
        r.m_Emission = new Color(1f, 0f, 1f);
        var left = new[] { new Vector3(-1.5f, 0.25f, -2f), new Vector3(-1.5f, 0.25f, 0f), new Vector3(-1.5f, 0.25f, 1f) };
        // The same ribbon moved 3 units along X, ten times its width of 0.3, so the two places
        // cannot overlap.
        var right = left.Select(p => p + new Vector3(3f, 0f, 0f)).ToArray();
        r.mesh = MeshBuilder.Ribbon(left, Vector3.UnitY, 0.3f);

        // The tested points are the middle ones of each ribbon, away from its ends.
        bool Magenta(ScreenCapture shot, Vector3 p)
        {
            var at = camera.WorldToScreenPoint(p);
            var (cr, cg, cb) = shot[(int)at.X, (int)at.Y];
            return cr > 200 && cg < 90 && cb > 200;
        }

        var first = window.Host.CaptureFrame();
        Assert.True(Magenta(first, left[1]));
        Assert.False(Magenta(first, right[1]));

        // Refills the same mesh object instead of assigning a new one. The renderer has to notice
        // the new contents, as the reference it holds stays the same; a stale copy would leave
        // magenta at the left.
        MeshBuilder.Ribbon(r.mesh, right, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, 0.3f);
        var second = window.Host.CaptureFrame();
        Assert.False(Magenta(second, left[1]));
        Assert.True(Magenta(second, right[1]));
    }

    [WindowFact]
    public void Overlay_pictures_fill_their_rectangle_and_a_bad_picture_is_drawn_flat()
    {
        window.Load(0, frames: 1);
        // The process id in the name keeps runs going on at the same time out of each other's
        // folder.
        string folder = Path.Combine(Path.GetTempPath(), $"tamtiles-sprites-{Environment.ProcessId}");
        Directory.CreateDirectory(Path.Combine(folder, "pictures"));
        var shipped = window.World.Content;
        try
        {
            // A picture whose left half is red and right half blue.
            var picture = Raylib_cs.Raylib.GenImageColor(64, 32, new Raylib_cs.Color(0, 0, 255, 255));
            Raylib_cs.Raylib.ImageDrawRectangle(ref picture, 0, 0, 32, 32, new Raylib_cs.Color(255, 0, 0, 255));
            Raylib_cs.Raylib.ExportImage(picture, Path.Combine(folder, "pictures", "halves.png"));
            Raylib_cs.Raylib.UnloadImage(picture);
            File.WriteAllText(Path.Combine(folder, "pictures", "broken.png"), "not a picture");
            // Swapped only after the scene has loaded, because the temporary folder holds nothing
            // but the two pictures.
            window.World.Content = new ContentStore(folder);

            // With anchors and pivot at zero, position and size are plain layout units from the
            // corner. The first picture spans 100 to 500 across and changes colour at 300; the
            // second spans 700 to 1100.
            ScreenImage Image(string sprite, float x)
            {
                var o = window.World.CreateObject("Picture");
                var rect = o.AddComponent<ScreenRect>();
                (rect.m_AnchorMin, rect.m_AnchorMax, rect.m_Pivot, rect.m_Position, rect.m_Size) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new(x, 400), new(400, 200));
                var image = o.AddComponent<ScreenImage>();
                image.m_Sprite = sprite;
                // The tint is what the flat fallback shows, so green at that place means the
                // rectangle was still drawn without its picture.
                image.m_Color = sprite == "pictures/broken.png" ? new Color(0f, 1f, 0f) : Color.White;
                return image;
            }
            Image("pictures/halves.png", 100);
            Image("pictures/broken.png", 700);
            var shot = window.Host.CaptureFrame();
            // Converts layout units to window pixels, so the sample points below can be given in
            // the same units as the rectangles.
            float s = ScreenRect.Scale(window.World);
            (byte R, byte G, byte B) At(float x, float y) => shot[(int)(x * s), (int)(y * s)];
            Assert.True(At(150, 500) is { R: > 200, G: < 60, B: < 60 }, $"left half {At(150, 500)}");
            Assert.True(At(450, 500) is { R: < 60, G: < 60, B: > 200 }, $"right half {At(450, 500)}");
            Assert.True(At(900, 500) is { R: < 60, G: > 200, B: < 60 }, $"flat fallback {At(900, 500)}");
            Assert.Single(window.Log.Errors, e => e.Message.Contains("pictures/broken.png"));
        }
        finally
        {
            // Later tests load their scenes through this same world, so the shipped content must
            // return whatever happens above.
            window.World.Content = shipped;
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void World_screen_follows_the_window()
    {
        window.Load(0, frames: 1);
        // A single settled frame is enough for the world to report the host's window size.
        Assert.Equal(WindowFixture.Width, window.World.Screen.Width);
        Assert.Equal(WindowFixture.Height, window.World.Screen.Height);
        Assert.True(window.World.Screen.Visible);
        Assert.True(window.World.Screen.Dpi > 0f);
    }

    [WindowFact]
    public void A_frame_saves_as_a_png_file()
    {
        window.Load(0, frames: 1);
        string path = Path.Combine(Path.GetTempPath(), $"tamtiles-shot-{Environment.ProcessId}.png");
        try
        {
            var shot = window.Host.CaptureFrame();
            Assert.True(shot.SavePng(path, out var error), error);
            var head = File.ReadAllBytes(path).Take(8).ToArray();
            // The eight bytes that open any PNG file.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, head);
            // The folder in this path does not exist: a failed save must return false and not
            // throw.
            Assert.False(shot.SavePng(Path.Combine(path + ".missing", "x.png"), out _));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [WindowFact]
    public void The_window_library_s_own_messages_reach_the_log_at_their_level()
    {
        // Reading Host opens the window if no earlier test did, so the log is connected before the
        // library is called directly. Clearing comes second, to drop the messages from opening.
        _ = window.Host;
        window.Log.Clear();
        // A fresh GUID makes sure that the file is missing, so the load produces a warning that
        // names this path.
        string missing = Path.Combine(Path.GetTempPath(), $"tamtiles-missing-{Guid.NewGuid():N}.png");
        var image = Raylib_cs.Raylib.LoadImage(missing);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.TraceLog(Raylib_cs.TraceLogLevel.Error, "FONT: a test error line");
        Raylib_cs.Raylib.TraceLog(Raylib_cs.TraceLogLevel.Info, "below the level kept");
        // The log is read only after a frame has run, since the library's messages need not be in
        // it before then.
        window.Host.Frame();

        var entries = window.Log.Entries;
        Assert.Contains(entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("raylib: ", StringComparison.Ordinal) && e.Message.Contains(missing, StringComparison.Ordinal));
        Assert.Contains(entries, e => e.Level == LogLevel.Error && e.Message == "raylib: FONT: a test error line");
        Assert.DoesNotContain(entries, e => e.Message.Contains("below the level kept", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_scene_that_cannot_be_read_is_drawn_as_a_card_with_its_button()
    {
        // Puts text that breaks off in the middle of an object under a scene path, with no file on
        // disk. The fixture's Load cannot be used here, as it asserts that loading succeeds.
        window.World.Content.With("scenes/cut-off-for-test.json", "{ \"objects\": [ { \"name\": ");
        window.Log.Clear();
        window.World.Scenes.LoadNow("scenes/cut-off-for-test.json");
        for (int i = 0; i < 3; i++) window.Host.Frame();
        var shot = window.Host.CaptureFrame();

        var card = window.World.Find<SceneErrorCard>()!;
        var button = card.m_Button!.PixelRect;
        // Samples the middle of the button's width but only 4 pixels below its top edge, to hit
        // the background and not the label.
        var (r, g, b) = shot[(int)(button.X + button.Z / 2), (int)(button.Y + 4)];
        Assert.True(b > r + 40 && b > 120, $"the button is blue, not ({r}, {g}, {b})");
        var panel = card.Object.Transform.Find("Panel")!.Object.GetComponent<ScreenRect>()!.PixelRect;
        // Likewise 12 pixels in from the panel's left edge at half its height, clear of the card's
        // contents.
        var p = shot[(int)(panel.X + 12), (int)(panel.Y + panel.W / 2)];
        Assert.True(Math.Abs(p.R - 43) < 12 && Math.Abs(p.G - 51) < 12 && Math.Abs(p.B - 66) < 12, $"the panel is slate, not {p}");
        Assert.Contains(window.Log.Errors, e => e.Message.StartsWith("scenes/cut-off-for-test.json: malformed JSON at line 1", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Drawing_a_warm_up_world_unseen_leaves_the_next_frame_as_it_was()
    {
        window.Load(0);
        // The prompt pulses, so left visible it would add changes that have nothing to do with the
        // unseen draw.
        Find("Prompt").SetActive(false);
        var before = window.Host.CaptureFrame();

        // holdFirst keeps the first world available as Held, so it can be drawn here. The order
        // matters: wait for it, draw it, release it, and only then wait for the rest.
        var warm = LoadWarmUp.Start(ContentStore.FindShippedRoot()!, ["scenes/demo-walkers-1.json"], holdFirst: true);
        Assert.True(warm.WaitFirst(TimeSpan.FromSeconds(60)));
        Assert.NotNull(warm.Held);
        window.Host.DrawUnseen(warm.Held);
        warm.Release();
        Assert.True(warm.WaitAll(TimeSpan.FromSeconds(60)));

        var after = window.Host.CaptureFrame();
        var diff = Compare(before, after);
        // Allows half a percent of the picture, 2592 pixels at this size, for the sea's own
        // movement between the two captures.
        Assert.True(diff.Changed < after.Width * after.Height / 200, $"{diff.Changed} pixels changed after the unseen draw");
        Assert.Empty(window.Log.Errors);
    }
}
