using System.Numerics;

namespace Tamtiles.Engine.Tests.UI;

public class TextSizeTests
{
    private static readonly TextMeasure Mono = (text, start, length) => length * 10f;

    private static byte[] Face() => File.ReadAllBytes(Path.Combine(ContentStore.FindShippedRoot()!, ScreenFonts.RegularPath));

    [Fact]
    public void The_shipped_face_is_measured_as_the_window_library_scales_it()
    {
        Assert.True(FontMetrics.TryRead(Face(), out var face, out var error), error);
        // Wide and narrow letters, a space, and a width that grows with the size.
        Assert.True(face.Advance('W') > 2f * face.Advance('i'));
        Assert.InRange(face.Advance(' '), 0.2f, 0.4f);
        Assert.Equal(2f * face.Measure("Settings", 0, 8, 40f), face.Measure("Settings", 0, 8, 80f), 3);
        // An average letter of a sentence is about half its height wide: a face read in the wrong units would be far off.
        const string sentence = "click a tile next to the empty slot to slide it";
        Assert.InRange(face.Measure(sentence, 0, sentence.Length, 1f) / sentence.Length, 0.3f, 0.6f);
    }

    [Theory]
    [InlineData(0, "too short")]
    [InlineData(40, "runs past the end")]
    [InlineData(-1, "")]   // the whole file reads
    public void A_face_cut_short_is_refused_with_the_reason(int keep, string reason)
    {
        var bytes = Face();
        if (keep >= 0) bytes = bytes[..keep];
        bool ok = FontMetrics.TryRead(bytes, out _, out var error);
        Assert.Equal(keep < 0, ok);
        Assert.Contains(reason, error);
    }

    [Theory]
    // letters wanted, least, room (width, height) → size taken, lines
    [InlineData(30f, 20f, 400f, 100f, 30f, 1)]   // fits at the size asked
    [InlineData(30f, 20f, 200f, 100f, 30f, 2)]   // wraps to two lines and still fits
    [InlineData(30f, 20f, 100f, 40f, 20f, 2)]    // would spill at every size: the least, as the layout was made
    [InlineData(30f, 20f, 180f, 30f, 23.2f, 1)]  // one line at the largest size that fits its width
    [InlineData(20f, 20f, 100f, 10f, 20f, 2)]    // at the content's own size nothing shrinks
    public void Larger_text_grows_as_far_as_its_box_holds_it(float wanted, float least, float w, float h, float size, int lines)
    {
        var list = new List<TextLine>();
        // Each letter half as wide as it is tall.
        float got = TextLayout.Fit("many words here", wanted, least, new Vector2(w, h), s => (t, st, l) => l * s * 0.5f, list);
        Assert.Equal(size, got, 1);
        Assert.Equal(lines, list.Count);
    }

    [Fact]
    public void A_panel_that_grows_with_text_keeps_its_composition_and_a_text_grow_adds_room()
    {
        var world = new World(1) { Screen = { Width = 1920, Height = 1080 } };
        var panel = world.CreateObject("Panel").AddComponent<ScreenRect>();
        (panel.m_AnchorMin, panel.m_AnchorMax, panel.m_Pivot, panel.m_Position, panel.m_Size, panel.m_GrowWithText) =
            (Vector2.Zero, Vector2.Zero, Vector2.Zero, new(40, 30), new(200, 100), true);
        var child = world.CreateObject("Caption", panel.Transform).AddComponent<ScreenRect>();
        (child.m_AnchorMin, child.m_AnchorMax, child.m_Pivot, child.m_Position, child.m_Size) = (new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(0, 40));
        var title = world.CreateObject("Title").AddComponent<ScreenRect>();
        (title.m_Size, title.m_TextGrow) = (new(400, 80), new(-200, 40));

        world.Screen.TextScale = 1.5f;
        Assert.Equal(new Vector4(60, 45, 300, 150), panel.CanvasRect);
        Assert.Equal(new Vector4(60, 60, 300, 60), child.CanvasRect);
        Assert.Equal(new Vector2(300, 100), new Vector2(title.CanvasRect.Z, title.CanvasRect.W));
        world.Screen.TextScale = 1f;
        Assert.Equal(new Vector4(40, 30, 200, 100), panel.CanvasRect);
        Assert.Equal(new Vector2(400, 80), new Vector2(title.CanvasRect.Z, title.CanvasRect.W));
    }
}
