using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Content.Tests;

/// <summary>
/// What a screen shows in its overlay, laid out as the renderer lays it out (the texts measured with the
/// shipped faces, at the player's text size as far as their boxes hold it), and what is wrong with it: a text
/// off the screen, a text spilling out of the panel or button it sits on, two texts over one another, a text
/// over a panel it does not belong to, or two panels of different pieces over one another.
/// </summary>
public static class ScreenCheck
{
    private static readonly char[] Descenders = "gjpqyQ,;()[]{}|/_".ToCharArray();

    /// <summary>A text; <see cref="Follows"/> when it follows a point of the world (a label on the map), which the view carries anywhere.</summary>
    public sealed record Text(ScreenText Component, string Path, Vector4 Ink, float Size, Vector4 Rect, SceneObject Top, bool Follows);

    public sealed record Panel(ScreenImage Component, string Path, Vector4 Rect, SceneObject Top);

    /// <summary>
    /// The visible texts and panels of the overlay now, in the order they are drawn, from the last dim that covers
    /// the whole screen on (what lies under a dimmed list or card is not read while it shows).
    /// </summary>
    public static (List<Text> Texts, List<Panel> Panels) Gather(World world)
    {
        var fonts = ScreenFonts.Of(world);
        var canvas = ScreenRect.CanvasBounds(world);
        var pieces = new List<(int Order, int Seq, Transform T, float Alpha)>();
        foreach (var root in world.Roots) Find(root.Transform, 1f);
        var drawn = pieces.Where(p => p.Order == 0).Concat(pieces.Where(p => p.Order > 0).OrderBy(p => p.Order).ThenBy(p => p.Seq)).ToList();

        var texts = new List<Text>();
        var panels = new List<Panel>();
        var lines = new List<TextLine>();
        foreach (var piece in drawn) Visit(piece.T, piece.Alpha, canvas, piece.T.Object);
        return (texts, panels);

        // The top-level rectangles, as the renderer finds them: the first rectangle down each branch.
        void Find(Transform t, float alpha)
        {
            var o = t.Object;
            if (!o.ActiveSelf || o.IsDestroyed) return;
            if (o.GetComponent<ScreenRect>() is { } rect)
            {
                pieces.Add((Math.Max(0, rect.m_SortOrder), pieces.Count, t, alpha));
                return;
            }
            if (o.GetComponent<ScreenGroup>() is { Enabled: true } g) alpha *= Math.Clamp(g.m_Alpha, 0f, 1f);
            foreach (var child in t.Children) Find(child, alpha);
        }

        void Visit(Transform t, float alpha, Vector4 parent, SceneObject top)
        {
            var o = t.Object;
            if (!o.ActiveSelf || o.IsDestroyed) return;
            if (o.GetComponent<ScreenGroup>() is { Enabled: true } g) alpha *= Math.Clamp(g.m_Alpha, 0f, 1f);
            if (alpha <= 0.05f) return;
            var rect = o.GetComponent<ScreenRect>();
            var area = rect is null ? canvas : rect.Within(parent);
            if (rect is { Enabled: true })
            {
                if (o.GetComponent<ScreenImage>() is { Enabled: true } image && image.m_Color.A * alpha > 0.05f)
                {
                    // A dim over the whole screen: what was drawn before it is under a list or a card.
                    if (Inside(canvas, area, 0f))
                    {
                        if (image.m_Color.A * alpha >= 0.3f) { texts.Clear(); panels.Clear(); }
                    }
                    else panels.Add(new Panel(image, PathOf(o), area, top));
                }
                if (o.GetComponent<ScreenText>() is { Enabled: true } text && text.m_Color.A * alpha > 0.05f && RichText.Strip(text.m_Text).Trim().Length > 0)
                {
                    var ink = fonts.Ink(text, area, lines, out float size);
                    // The letters themselves: a line's box is as tall as the letter size; capitals and digits start a
                    // sixth down it and stand on the baseline four fifths down, descenders reach its foot.
                    bool descends = text.m_Text.IndexOfAny(Descenders) >= 0;
                    ink = new Vector4(ink.X, ink.Y + 0.17f * size, ink.Z, ink.W - 0.17f * size - (descends ? 0f : 0.2f * size));
                    bool follows = false;
                    for (var up = t; up is not null && !follows; up = up.Parent) follows = up.Object.GetComponent<ScreenFollow>() is not null;
                    texts.Add(new Text(text, PathOf(o), ink, size, area, top, follows));
                }
            }
            foreach (var child in t.Children) Visit(child, alpha, area, top);
        }
    }

    /// <summary>
    /// Everything that lies where it should not, one line each; empty when the screen is clean. Pieces (the
    /// overlay's top-level rectangles) may lie on a bar that spans the screen (a letterbox, a hint strip);
    /// within one piece a text may lie on its own backgrounds, and texts laid on the same box are one drawing.
    /// </summary>
    public static List<string> Faults(World world)
    {
        var (texts, panels) = Gather(world);
        var faults = new List<string>();
        var canvas = ScreenRect.CanvasBounds(world);
        const float slack = 2f;
        bool Bar(Panel p) => p.Rect.Z >= 0.95f * canvas.Z || p.Rect.W >= 0.95f * canvas.W;
        // Labels that follow the world (the map's) go wherever the view takes them, under the overlay's panels
        // and off its edges; whether they crowd one another is the map's layout, not the text size's.
        texts.RemoveAll(t => t.Follows);
        foreach (var t in texts)
        {
            if (!Inside(t.Ink, canvas, slack)) faults.Add($"'{t.Component.m_Text}' ({t.Path}) at {Box(t.Ink)} is off the screen {Box(canvas)}");
            // The panel or button a text is laid out on holds its letters.
            var own = panels.Where(p => IsAncestorOrSelf(p.Component.Object, t.Component.Object)).OrderByDescending(p => Depth(p.Component.Object)).FirstOrDefault();
            if (own is not null && Inside(t.Rect, own.Rect, slack) && !Inside(t.Ink, own.Rect, slack))
                faults.Add($"'{t.Component.m_Text}' ({t.Path}) at {Box(t.Ink)} spills out of {own.Path} {Box(own.Rect)}");
            // A button's letters keep clear of its outline.
            else if (own is not null && own.Component.m_Outline > 0f && Inside(t.Rect, own.Rect, slack)
                     && !Inside(t.Ink, Inset(own.Rect, own.Component.m_Outline), slack))
                faults.Add($"'{t.Component.m_Text}' ({t.Path}) at {Box(t.Ink)} runs into the outline of {own.Path} {Box(own.Rect)}");
            foreach (var p in panels)
            {
                if (p.Top == t.Top || Bar(p)) continue;
                if (Overlap(t.Ink, p.Rect, slack)) faults.Add($"'{t.Component.m_Text}' ({t.Path}) at {Box(t.Ink)} lies over {p.Path} {Box(p.Rect)}");
            }
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i], texts[j]);
                if (a.Top == b.Top && a.Rect == b.Rect) continue;
                if (Overlap(a.Ink, b.Ink, slack))
                    faults.Add($"'{a.Component.m_Text}' ({a.Path}) at {Box(a.Ink)} and '{b.Component.m_Text}' ({b.Path}) at {Box(b.Ink)} lie over one another");
            }
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
            {
                var (a, b) = (panels[i], panels[j]);
                if (a.Top == b.Top || Bar(a) || Bar(b)) continue;
                if (Overlap(a.Rect, b.Rect, slack)) faults.Add($"{a.Path} {Box(a.Rect)} and {b.Path} {Box(b.Rect)} lie over one another");
            }
        return faults;
    }

    /// <summary>The texts that show smaller than the player's text size asks, with the share they reach.</summary>
    public static List<(Text Text, float Share)> Shrunk(World world, float atLeast)
    {
        var list = new List<(Text, float)>();
        foreach (var t in Gather(world).Texts)
        {
            float share = t.Size / t.Component.drawnSize;
            if (share < atLeast) list.Add((t, share));
        }
        return list;
    }

    private static Vector4 Inset(Vector4 r, float by) => new(r.X + by, r.Y + by, r.Z - 2f * by, r.W - 2f * by);

    private static bool Inside(Vector4 a, Vector4 b, float slack) =>
        a.X >= b.X - slack && a.Y >= b.Y - slack && a.X + a.Z <= b.X + b.Z + slack && a.Y + a.W <= b.Y + b.W + slack;

    private static bool Overlap(Vector4 a, Vector4 b, float slack) =>
        a.X + a.Z > b.X + slack && b.X + b.Z > a.X + slack && a.Y + a.W > b.Y + slack && b.Y + b.W > a.Y + slack;

    private static bool IsAncestorOrSelf(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.Object == ancestor) return true;
        return false;
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Box(Vector4 r) => FormattableString.Invariant($"[{r.X:0},{r.Y:0} {r.Z:0}x{r.W:0}]");
}
