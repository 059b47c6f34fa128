using System.Numerics;
using System.Text;
using Raylib_cs;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Desktop;

/// <summary>
/// Draws the screen overlay over the 3D view: every active object with a <see cref="ScreenRect"/>, in
/// hierarchy order (later siblings on top), its <see cref="ScreenImage"/> first and then its
/// <see cref="ScreenText"/>, faded by the <see cref="ScreenGroup"/>s above it. Top-level rectangles (those
/// no other rectangle holds: scene roots, or the children of plain objects such as a template's group) whose
/// sort order is positive are drawn after the others, lowest order first. It draws in two passes
/// around the overlay views (the 3D models of the cutaways), so that menus and the fade cover those too.
/// </summary>
/// <remarks>
/// Text is drawn with the shipped faces rasterised at the drawn pixel size; rich-text tags are stripped.
/// Lines break at new lines and, when too wide for the rectangle, between words.
/// </remarks>
public sealed class OverlayRenderer
{
    /// <summary>Frames a laid-out text may go unused before it is let go.</summary>
    private const int BlockLifetimeFrames = 600;

    private sealed class TextBlock
    {
        public string? Source;
        public bool Bold;
        public int AtlasSize;
        public float PixelSize;
        public float WantedSize, LeastSize;
        public float MaxWidth, MaxHeight;
        public readonly List<TextLine> Lines = new();
        public readonly List<byte[]> Utf8 = new();
        public long LastUsed;
    }

    private readonly FontLibrary _fonts;
    private readonly Dictionary<ScreenText, TextBlock> _blocks = new(ReferenceEqualityComparer.Instance);
    private readonly List<ScreenText> _stale = new();
    private long _frame;
    // The sorted top-level rectangles of a pass: (order, place in _held) sorted by the tuple's own order, which
    // allocates nothing, and what each one is.
    private readonly List<(int Order, int Index)> _sorted = new();
    private readonly List<(Transform Transform, float Alpha)> _held = new();

    public OverlayRenderer(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Texts drawn in the last frame.</summary>
    public int TextsLastFrame { get; private set; }

    /// <summary>
    /// Draws one of the overlay's two passes into the current frame: the first (<paramref name="overViews"/>
    /// false) every top-level object sorted below <see cref="ScreenRect.OverViewsSortOrder"/>, the second those
    /// sorted at or above it, which cover the overlay views drawn between the two (menus, the scene's fade).
    /// </summary>
    public void Draw(World world, bool overViews = false)
    {
        if (!overViews)
        {
            _frame++;
            TextsLastFrame = 0;
        }
        float scale = ScreenRect.Scale(world);
        if (scale <= 0f) return;
        var canvas = ScreenRect.CanvasBounds(world);
        var roots = world.Roots;
        _sorted.Clear();
        _held.Clear();
        for (int i = 0; i < roots.Count; i++) Gather(roots[i].Transform, 1f, overViews, scale, canvas);
        if (_sorted.Count > 0)
        {
            _sorted.Sort();
            foreach (var (_, i) in _sorted) Visit(_held[i].Transform, _held[i].Alpha, scale, canvas, canvas);
        }
        if (!overViews && _frame % 120 == 0) Sweep();
    }

    /// <summary>
    /// Whether a top-level rectangle of the overlay hides the whole picture (<paramref name="width"/> by
    /// <paramref name="height"/> pixels) under a flat, fully opaque image: the scene's fade at its start, say.
    /// Then the 3D view under it need not be drawn, nor the overlay views when it is drawn over them
    /// (<paramref name="viewsToo"/>).
    /// </summary>
    public bool HidesView(World world, int width, int height, out bool viewsToo)
    {
        viewsToo = false;
        float scale = ScreenRect.Scale(world);
        if (scale <= 0f || width <= 0 || height <= 0) return false;
        var canvas = ScreenRect.CanvasBounds(world);
        bool hides = false;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Covers(roots[i].Transform, 1f, canvas, scale, width, height, ref hides, ref viewsToo);
        return hides;
    }

    private static void Covers(Transform t, float alpha, Vector4 canvas, float scale, int width, int height, ref bool hides, ref bool viewsToo)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var group = o.GetComponent<ScreenGroup>();
        if (group is { Enabled: true }) alpha *= Math.Clamp(group.m_Alpha, 0f, 1f);
        if (alpha < 0.999f) return;
        if (o.GetComponent<ScreenRect>() is { } rect)
        {
            if (!rect.Enabled || rect.m_Rotation != 0f || o.GetComponent<ScreenImage>() is not { Enabled: true } image) return;
            if (image.m_Sprite.Length > 0 || image.m_Roundness > 0f || image.m_Color.A * alpha < 0.999f) return;
            var px = rect.Within(canvas) * scale;
            if (px.X > 0.5f || px.Y > 0.5f || px.X + px.Z < width - 0.5f || px.Y + px.W < height - 0.5f) return;
            hides = true;
            if (rect.m_SortOrder >= ScreenRect.OverViewsSortOrder) viewsToo = true;
            return;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Covers(children[i], alpha, canvas, scale, width, height, ref hides, ref viewsToo);
    }

    // Finds the top-level rectangles below a plain object: unsorted ones of this pass draw at once, in hierarchy
    // order; sorted ones are kept to draw after them. A plain object's group fades what it holds.
    private void Gather(Transform t, float alpha, bool overViews, float scale, Vector4 canvas)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<ScreenRect>() is { } rect)
        {
            int order = rect.m_SortOrder > 0 ? rect.m_SortOrder : 0;
            if (order >= ScreenRect.OverViewsSortOrder != overViews) return;
            if (order > 0)
            {
                _sorted.Add((order, _held.Count));
                _held.Add((t, alpha));
            }
            else Visit(t, alpha, scale, canvas, canvas);
            return;
        }
        var group = o.GetComponent<ScreenGroup>();
        if (group is { Enabled: true }) alpha *= Math.Clamp(group.m_Alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i], alpha, overViews, scale, canvas);
    }

    // Lays each rectangle out once, inside the one of its parent object (the canvas when the parent has none).
    private void Visit(Transform t, float alpha, float scale, Vector4 canvas, Vector4 parentRect)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var group = o.GetComponent<ScreenGroup>();
        if (group is { Enabled: true }) alpha *= Math.Clamp(group.m_Alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        var rect = o.GetComponent<ScreenRect>();
        // Where this object's children lay out: its own rectangle, or the canvas when it has none.
        var area = rect is null ? canvas : rect.Within(parentRect);
        if (rect is { Enabled: true })
        {
            var pixels = area * scale;
            var image = o.GetComponent<ScreenImage>();
            if (image is { Enabled: true })
            {
                if (image.m_Sprite.Length > 0 && Sprite(image) is { } texture) DrawSprite(texture, image, pixels, alpha, rect.m_Rotation);
                else if (rect.m_Rotation != 0f && image.m_Roundness <= 0f && image.m_Outline <= 0f) DrawTurned(image, pixels, alpha, rect.m_Rotation);
                else DrawImage(image, pixels, alpha, scale);
            }
            var text = o.GetComponent<ScreenText>();
            if (text is { Enabled: true }) DrawText(text, pixels, alpha, scale);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha, scale, canvas, area);
    }

    // Pictures by content path, loaded on first use and kept; a path that fails is tried once and drawn flat.
    private readonly Dictionary<string, Texture2D?> _sprites = new(StringComparer.Ordinal);

    private Texture2D? Sprite(ScreenImage image)
    {
        if (_sprites.TryGetValue(image.m_Sprite, out var cached)) return cached;
        Texture2D? texture = null;
        if (!image.World.Content.TryReadBytes(image.m_Sprite, out var bytes, out var error))
            image.Log.Error($"Cannot load the picture '{image.m_Sprite}': {error}.", image);
        else
        {
            var picture = Raylib.LoadImageFromMemory(".png", bytes);
            if (picture.Width <= 0 || picture.Height <= 0)
                image.Log.Error($"Cannot load the picture '{image.m_Sprite}': not a PNG image.", image);
            else
            {
                var loaded = Raylib.LoadTextureFromImage(picture);
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
            Raylib.UnloadImage(picture);
        }
        _sprites[image.m_Sprite] = texture;
        return texture;
    }

    private static void DrawSprite(Texture2D texture, ScreenImage image, Vector4 px, float alpha, float rotation)
    {
        if (px.Z <= 0f || px.W <= 0f) return;
        var tint = RaylibSpace.ToRaylib(image.m_Color, alpha);
        if (tint.A == 0) return;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        if (rotation == 0f)
        {
            Raylib.DrawTexturePro(texture, source, new Rectangle(px.X, px.Y, px.Z, px.W), Vector2.Zero, 0f, tint);
            return;
        }
        // Turned about the rectangle's centre.
        var half = new Vector2(px.Z, px.W) * 0.5f;
        Raylib.DrawTexturePro(texture, source, new Rectangle(px.X + half.X, px.Y + half.Y, px.Z, px.W), half, rotation, tint);
    }

    // A square fill turned about its centre.
    private static void DrawTurned(ScreenImage image, Vector4 px, float alpha, float rotation)
    {
        if (px.Z <= 0f || px.W <= 0f) return;
        var fill = RaylibSpace.ToRaylib(image.m_Color, alpha);
        if (fill.A == 0) return;
        var half = new Vector2(px.Z, px.W) * 0.5f;
        Raylib.DrawRectanglePro(new Rectangle(px.X + half.X, px.Y + half.Y, px.Z, px.W), half, rotation, fill);
    }

    /// <summary>Lets the loaded pictures go (when the window closes).</summary>
    public void UnloadSprites()
    {
        foreach (var texture in _sprites.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        _sprites.Clear();
    }

    private static void DrawImage(ScreenImage image, Vector4 px, float alpha, float scale)
    {
        if (px.Z <= 0f || px.W <= 0f) return;
        var rec = new Rectangle(px.X, px.Y, px.Z, px.W);
        float round = Math.Clamp(image.m_Roundness, 0f, 1f);
        var fill = RaylibSpace.ToRaylib(image.m_Color, alpha);
        if (fill.A > 0)
        {
            if (round > 0f) Raylib.DrawRectangleRounded(rec, round, 0, fill);
            else Raylib.DrawRectangleRec(rec, fill);
        }
        if (image.m_Outline <= 0f) return;
        float thick = MathF.Min(image.m_Outline * scale, MathF.Min(px.Z, px.W) * 0.5f);
        var line = RaylibSpace.ToRaylib(image.m_OutlineColor, alpha);
        if (line.A == 0 || thick <= 0f) return;
        if (round <= 0f)
        {
            Raylib.DrawRectangleLinesEx(rec, thick, line);
            return;
        }
        // Raylib strokes rounded outlines outside the rectangle: stroke a smaller one so the outline's
        // outer edge is the rectangle's own, with the same corner radius.
        var inner = new Rectangle(px.X + thick, px.Y + thick, px.Z - 2f * thick, px.W - 2f * thick);
        float radius = round * MathF.Min(px.Z, px.W) * 0.5f;
        float innerSide = MathF.Min(inner.Width, inner.Height);
        float innerRound = innerSide > 0f ? Math.Clamp(2f * MathF.Max(radius - thick, 0f) / innerSide, 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(inner, innerRound, 0, thick, line);
    }

    private unsafe void DrawText(ScreenText text, Vector4 px, float alpha, float scale)
    {
        // The player's text size, as far as the text's rectangle holds it (never below the content's own size).
        float wanted = text.drawnSize * scale, least = text.m_Size * scale;
        if (least < 1f || string.IsNullOrEmpty(text.m_Text)) return;
        var block = Layout(text, wanted, least, px);
        float size = block.PixelSize;
        var font = _fonts.Get(text.m_Bold, size);
        var colour = RaylibSpace.ToRaylib(text.m_Color, alpha);
        var shadow = RaylibSpace.ToRaylib(text.m_ShadowColor, alpha * text.m_Color.A);
        float offset = MathF.Max(1f, MathF.Round(size * 0.045f));
        int count = block.Lines.Count;
        if (text.warp is { WarpCurve: { Length: > 0 } curve } warp)
        {
            DrawWarped(text, block, font, size, px, colour, shadow, offset, curve, warp.WarpScale * scale);
            TextsLastFrame++;
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var bytes = block.Utf8[i];
            if (bytes.Length <= 1) continue;
            var at = TextLayout.Place(text.m_Align, px, i, count, block.Lines[i].Width, size);
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            fixed (byte* p = bytes)
            {
                if (text.m_Shadow && shadow.A > 0)
                {
                    // A soft drop shadow: a faint wide copy under a closer, denser one.
                    var faint = shadow with { A = (byte)(shadow.A / 2) };
                    Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(offset * 1.5f, offset * 1.8f), size, 0f, faint);
                    Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(offset * 0.6f, offset), size, 0f, faint);
                }
                Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0f, colour);
            }
        }
        TextsLastFrame++;
    }

    // A bent text: each letter drawn on its own, lifted to the curve across the whole text's width and turned
    // to its slope about the middle of its baseline. A letter the curve neither lifts nor turns is drawn where
    // straight text puts it.
    private static unsafe void DrawWarped(ScreenText text, TextBlock block, Font font, float size, Vector4 px, Raylib_cs.Color colour, Raylib_cs.Color shadow,
        float offset, AnimationCurve curve, float lift)
    {
        int count = block.Lines.Count;
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var at = TextLayout.Place(text.m_Align, px, i, count, block.Lines[i].Width, size);
            left = MathF.Min(left, MathF.Round(at.X));
            right = MathF.Max(right, MathF.Round(at.X) + block.Lines[i].Width);
        }
        float width = right - left;
        if (width <= 0f || font.Glyphs == null) return;
        float k = size / font.BaseSize;
        int h = Raylib.GetGlyphIndex(font, 'H');
        float baseline = (font.Glyphs[h].OffsetY + font.Recs[h].Height) * k;
        bool shadowed = text.m_Shadow && shadow.A > 0;
        var faint = shadow with { A = (byte)(shadow.A / 2) };
        for (int i = 0; i < count; i++)
        {
            var bytes = block.Utf8[i];
            if (bytes.Length <= 1) continue;
            var at = TextLayout.Place(text.m_Align, px, i, count, block.Lines[i].Width, size);
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            float x = 0f;
            fixed (byte* p = bytes)
            {
                for (int b = 0; b < bytes.Length - 1;)
                {
                    int step = 0;
                    int codepoint = Raylib.GetCodepointNext((sbyte*)p + b, &step);
                    b += Math.Max(step, 1);
                    int g = Raylib.GetGlyphIndex(font, codepoint);
                    var glyph = font.Glyphs[g];
                    var rec = font.Recs[g];
                    if (codepoint != ' ' && codepoint != '\t')
                    {
                        var corner = new Vector2(at.X + x, at.Y);
                        var middle = new Vector2(corner.X + (glyph.OffsetX + rec.Width * 0.5f) * k, at.Y + baseline);
                        var (up, degrees) = TextWarp.Place(curve, lift, middle.X - left, width);
                        if (shadowed)
                        {
                            Letter(font, codepoint, corner + new Vector2(offset * 1.5f, offset * 1.8f), middle, up, degrees, size, faint);
                            Letter(font, codepoint, corner + new Vector2(offset * 0.6f, offset), middle, up, degrees, size, faint);
                        }
                        Letter(font, codepoint, corner, middle, up, degrees, size, colour);
                    }
                    x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * k;
                }
            }
        }
    }

    // One letter at its straight place, lifted and turned about the middle of its baseline (screen y runs down,
    // so a lift is a move up and an anticlockwise turn a negative angle).
    private static void Letter(Font font, int codepoint, Vector2 corner, Vector2 middle, float lift, float degrees, float size, Raylib_cs.Color colour)
    {
        if (lift == 0f && degrees == 0f)
        {
            Raylib.DrawTextCodepoint(font, codepoint, corner, size, colour);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(middle.X, middle.Y - lift, 0f);
        Rlgl.Rotatef(-degrees, 0f, 0f, 1f);
        Raylib.DrawTextCodepoint(font, codepoint, corner - middle, size, colour);
        Rlgl.PopMatrix();
    }

    private TextBlock Layout(ScreenText text, float wanted, float least, Vector4 px)
    {
        if (!_blocks.TryGetValue(text, out var block))
        {
            block = new TextBlock();
            _blocks[text] = block;
        }
        block.LastUsed = _frame;
        string source = text.m_Text;
        if (block.Source is not null && (ReferenceEquals(block.Source, source) || block.Source == source)
            && block.Bold == text.m_Bold
            && MathF.Abs(block.WantedSize - wanted) < 0.01f && MathF.Abs(block.LeastSize - least) < 0.01f
            && MathF.Abs(block.MaxWidth - px.Z) < 0.5f && MathF.Abs(block.MaxHeight - px.W) < 0.5f)
            return block;

        Relayout(block, text, wanted, least, px);
        return block;
    }

    // Apart from the check above, so the measuring closure is only made when a text is laid out again.
    private void Relayout(TextBlock block, ScreenText text, float wanted, float least, Vector4 px)
    {
        string source = text.m_Text;
        block.Source = source;
        block.Bold = text.m_Bold;
        block.WantedSize = wanted;
        block.LeastSize = least;
        block.MaxWidth = px.Z;
        block.MaxHeight = px.W;
        string plain = RichText.Strip(source);
        // Measured with the face at the wanted size; widths scale with the size.
        var font = _fonts.Get(text.m_Bold, wanted);
        // A small slack keeps a text measured exactly as wide as its rectangle on one line.
        block.PixelSize = TextLayout.Fit(plain, wanted, least, new Vector2(px.Z > 0f ? px.Z : 0f, px.W),
            size => (t, s, l) => FontLibrary.Measure(font, t, s, l, size), block.Lines);
        block.AtlasSize = FontLibrary.AtlasSize(block.PixelSize);
        block.Utf8.Clear();
        foreach (var line in block.Lines)
        {
            var span = plain.AsSpan(line.Start, line.Length);
            var bytes = new byte[Encoding.UTF8.GetByteCount(span) + 1];
            Encoding.UTF8.GetBytes(span, bytes);
            block.Utf8.Add(bytes);
        }
    }

    private void Sweep()
    {
        _stale.Clear();
        foreach (var (text, block) in _blocks)
            if (text.IsDestroyed || _frame - block.LastUsed > BlockLifetimeFrames) _stale.Add(text);
        foreach (var text in _stale) _blocks.Remove(text);
        _stale.Clear();
    }
}
