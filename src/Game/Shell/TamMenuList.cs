using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A vertical list of choices on a panel in the middle of the screen, over a dimmed scene: the pause screen and
/// the settings are made of it. The mouse points and clicks (on a value row, the left or right end steps the
/// value down or up); the arrow keys or WASD, the d-pad or the left stick move the highlight, Enter, Space or
/// pad A choose, left and right change a value, Escape, Backspace or pad B go back. It runs on real time, so
/// it works while the world is paused.
/// </summary>
public sealed class TamMenuList : Component
{
    public const int SortOrder = 900;

    public sealed class Item
    {
        public string Label = "";
        /// <summary>The value shown at the right ("80%", "on"); null for a plain button.</summary>
        public Func<string>? Value;
        public Action? Choose;
        /// <summary>Steps a value: −1 left, +1 right. Null for a plain button.</summary>
        public Action<int>? Step;
        internal ScreenRect? Row;
        internal ScreenImage? Back;
        internal ScreenText? ValueText;
        internal ScreenRect? ValueRect;
    }

    /// <summary>What Escape, Backspace and pad B do (close, go back).</summary>
    public Action? m_Back;
    /// <summary>What pad Start does; the same as going back when not set.</summary>
    public Action? m_Start;

    [NonSerialized] public int m_Focus;
    [NonSerialized] private readonly List<Item> _items = new();
    [NonSerialized] private ScreenGroup? _group;
    [NonSerialized] private Vector2 _lastPointer = new(float.NaN);
    [NonSerialized] private int _stickY;
    [NonSerialized] private int _openedFrame;
    [NonSerialized] private ScreenText? _note;

    private static readonly Color Idle = Hex("#FFF8EC");
    private static readonly Color Lit = Hex("#F6C46A");
    private static readonly Color Ink = Hex("#4A2E14");

    public IReadOnlyList<Item> items => _items;

    /// <summary>The line shown under the title ("Progress reset"), or empty.</summary>
    public string note => _note.IsAlive() ? _note.m_Text : "";

    /// <summary>Builds a list screen: a dim over everything, a panel with a title and a row for each item.</summary>
    public static TamMenuList Create(World world, string name, string title, IReadOnlyList<Item> items)
    {
        var root = world.CreateObject(name);
        var rect = root.AddComponent<ScreenRect>();
        Fill(rect);
        rect.m_SortOrder = SortOrder;
        root.AddComponent<ScreenImage>().color = Hex("#0A101CA8");
        var group = root.AddComponent<ScreenGroup>();
        group.alpha = 0f;

        const float top = 150f, margin = 30f;
        // Rows close up when there are many, so the panel always fits the screen's height.
        float fit = items.Count == 0 ? 1f : MathF.Min(1f, (ScreenRect.CanvasHeight - 2f * margin - top - 40f) / (items.Count * 106f));
        float rowHeight = 92f * fit, gap = 14f * fit;
        float height = top + items.Count * (rowHeight + gap) + 40f;
        var panel = Rect(world, "Panel", root.Transform, new Vector2(820f, height));
        var image = panel.Object.AddComponent<ScreenImage>();
        image.m_Color = Hex("#FFF3DA");
        image.m_Roundness = 0.12f;
        image.m_Outline = 6f;
        image.m_OutlineColor = Hex("#6B4423");
        var heading = Rect(world, "Title", panel.Transform, new Vector2(700f, 100f), new Vector2(0.5f, 0f), new Vector2(0f, 30f));
        Text(heading, title, 64f, true, Ink);

        var list = root.AddComponent<TamMenuList>();
        list._group = group;
        // A line under the title for what a choice did (empty until a screen sets it), inside the panel: a
        // list as tall as the screen leaves no room below it.
        var note = Rect(world, "Note", panel.Transform, new Vector2(700f, 34f), new Vector2(0.5f, 0f), new Vector2(0f, top - 36f));
        list._note = Text(note, "", 30f, false, Ink);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var row = Rect(world, item.Label, panel.Transform, new Vector2(700f, rowHeight), new Vector2(0.5f, 0f), new Vector2(0f, top + i * (rowHeight + gap)));
            item.Row = row;
            item.Back = row.Object.AddComponent<ScreenImage>();
            item.Back.m_Roundness = 0.5f;
            item.Back.m_Outline = 4f;
            item.Back.m_OutlineColor = Hex("#6B442380");
            var label = Rect(world, "Label", row.Transform, Vector2.Zero);
            Fill(label);
            label.m_Position = new Vector2(item.Value is null ? 0f : -150f, 0f);
            Text(label, item.Label, 44f, true, Ink);
            if (item.Value is not null)
            {
                var value = Rect(world, "Value", row.Transform, new Vector2(320f, rowHeight), new Vector2(1f, 0.5f), new Vector2(-16f, 0f));
                value.m_Pivot = new Vector2(1f, 0.5f);
                item.ValueRect = value;
                item.ValueText = Text(value, "", 42f, false, Ink);
            }
            list._items.Add(item);
        }
        list.Refresh();
        return list;
    }

    protected override void OnEnable()
    {
        _openedFrame = (int)Time.FrameCount;
        // Where the pointer rests when the list opens does not pick a row; moving it does.
        _lastPointer = InputSystem.Of(World).Pointer.Position;
    }

    protected override void OnUpdate()
    {
        if (_group.IsAlive()) _group.alpha = MathF.Min(1f, _group.m_Alpha + Time.UnscaledDeltaTime * 8f);
        // The press that opened the list is not also a choice in it.
        if (Time.FrameCount <= _openedFrame) return;
        var input = InputSystem.Of(World);
        var keys = input.Keyboard;
        var pad = input.CurrentGamepad;
        int move = 0, step = 0;
        bool choose = false, back = false, start = false;

        if (keys.WasPressedThisFrame(Key.UpArrow) || keys.WasPressedThisFrame(Key.W)) move = -1;
        if (keys.WasPressedThisFrame(Key.DownArrow) || keys.WasPressedThisFrame(Key.S)) move = 1;
        if (keys.WasPressedThisFrame(Key.LeftArrow) || keys.WasPressedThisFrame(Key.A)) step = -1;
        if (keys.WasPressedThisFrame(Key.RightArrow) || keys.WasPressedThisFrame(Key.D)) step = 1;
        if (keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.NumpadEnter) || keys.WasPressedThisFrame(Key.Space)) choose = true;
        if (keys.WasPressedThisFrame(Key.Escape) || keys.WasPressedThisFrame(Key.Backspace)) back = true;
        if (pad is not null)
        {
            if (pad.WasPressedThisFrame(GamepadButton.DpadUp)) move = -1;
            if (pad.WasPressedThisFrame(GamepadButton.DpadDown)) move = 1;
            if (pad.WasPressedThisFrame(GamepadButton.DpadLeft)) step = -1;
            if (pad.WasPressedThisFrame(GamepadButton.DpadRight)) step = 1;
            int stick = pad.LeftStick.Y > 0.6f ? -1 : pad.LeftStick.Y < -0.6f ? 1 : 0;
            if (stick != 0 && stick != _stickY) move = stick;
            _stickY = stick;
            if (pad.WasPressedThisFrame(GamepadButton.South)) choose = true;
            if (pad.WasPressedThisFrame(GamepadButton.East)) back = true;
            if (pad.WasPressedThisFrame(GamepadButton.Start)) start = true;
        }

        // The pointer: moving it over a row lights it; a click chooses it (or steps a value by the end it hits).
        var pointer = input.Pointer;
        bool pointerMoved = pointer.Position != _lastPointer;
        _lastPointer = pointer.Position;
        int under = RowAt(pointer.Position, out float across);
        if (under >= 0 && pointerMoved) m_Focus = under;
        if (pointer.WasPressedThisFrame && under >= 0)
        {
            m_Focus = under;
            var item = _items[under];
            if (item.Step is not null) item.Step(StepAt(item, pointer.Position, across));
            else choose = true;
        }

        if (move != 0 && _items.Count > 0) m_Focus = (m_Focus + move + _items.Count) % _items.Count;
        if (step != 0 && Focused?.Step is { } stepper) stepper(step);
        if (choose && Focused is { } chosen)
        {
            if (chosen.Choose is not null) chosen.Choose();
            else chosen.Step?.Invoke(1);
        }
        if (isClosed || IsDestroyed) return;
        if (start) (m_Start ?? m_Back)?.Invoke();
        else if (back) m_Back?.Invoke();
        Refresh();
    }

    private Item? Focused => m_Focus >= 0 && m_Focus < _items.Count ? _items[m_Focus] : null;

    /// <summary>
    /// Which way a click steps a value: on the value ("‹  80%  ›", centred in its own rectangle) the side of its
    /// middle, so each arrow does what it shows; elsewhere on the row (its label) the half of the row.
    /// </summary>
    private static int StepAt(Item item, Vector2 pixel, float across)
    {
        if (item.ValueRect.IsAlive() && item.ValueRect.Contains(pixel))
        {
            var r = item.ValueRect.PixelRect;
            return pixel.X < r.X + r.Z / 2f ? -1 : 1;
        }
        return across < 0.5f ? -1 : 1;
    }

    /// <summary>The row under a pixel and how far across it the pixel lies (0 left, 1 right); −1 for none.</summary>
    private int RowAt(Vector2 pixel, out float across)
    {
        across = 0f;
        for (int i = 0; i < _items.Count; i++)
        {
            var row = _items[i].Row;
            if (!row.IsAlive() || !row.Contains(pixel)) continue;
            var r = row.PixelRect;
            across = r.Z > 0 ? (pixel.X - r.X) / r.Z : 0.5f;
            return i;
        }
        return -1;
    }

    /// <summary>Highlights the row with this label (the row a screen came back from); nothing when there is none.</summary>
    public void FocusOn(string label)
    {
        int i = _items.FindIndex(item => item.Label == label);
        if (i < 0) return;
        m_Focus = i;
        Refresh();
    }

    /// <summary>Shows a line under the title saying what was done (empty hides it).</summary>
    public void SetNote(string text)
    {
        if (_note.IsAlive()) _note.m_Text = text ?? "";
    }

    /// <summary>Redraws the highlight and the values.</summary>
    public void Refresh()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Back.IsAlive()) item.Back.color = i == m_Focus ? Lit : Idle;
            if (item.ValueText.IsAlive() && item.Value is not null)
                item.ValueText.text = item.Step is not null ? $"‹  {item.Value()}  ›" : item.Value();
        }
    }

    /// <summary>True once <see cref="Close"/> was called (the screen goes at the end of the frame).</summary>
    public bool isClosed { get; private set; }

    /// <summary>Closes the list screen at the end of the frame.</summary>
    public void Close()
    {
        isClosed = true;
        World.Destroy(Object);
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;

    private static ScreenRect Rect(World world, string name, Transform parent, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        var o = world.CreateObject(name, parent);
        var r = o.AddComponent<ScreenRect>();
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        r.m_AnchorMin = a;
        r.m_AnchorMax = a;
        r.m_Pivot = new Vector2(0.5f, a.Y == 0f ? 0f : 0.5f);
        r.m_Size = size;
        r.m_Position = position ?? Vector2.Zero;
        return r;
    }

    private static void Fill(ScreenRect r)
    {
        r.m_AnchorMin = Vector2.Zero;
        r.m_AnchorMax = Vector2.One;
        r.m_Size = Vector2.Zero;
    }

    private static ScreenText Text(ScreenRect rect, string text, float size, bool bold, Color color)
    {
        var t = rect.Object.AddComponent<ScreenText>();
        t.m_Text = text;
        t.m_Size = size;
        t.m_Bold = bold;
        t.m_Color = color;
        t.m_Shadow = false;
        return t;
    }
}
