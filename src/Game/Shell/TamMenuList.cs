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
        /// <summary>The widest value the row shows ("2560×1440"), so its row keeps room for it; the current value when not set.</summary>
        public string? Widest;
        internal ScreenRect? Row;
        internal ScreenRect? LabelRect;

        /// <summary>The row's rectangle on the panel (hidden while the list has scrolled it out of view).</summary>
        public ScreenRect? row => Row;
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

    // ---- layout (canvas units) ----

    private const float Margin = 30f, RowGap = 14f, RowPad = 36f, PanelSide = 60f, Bottom = 40f;
    private const float TitleSize = 64f, NoteSize = 30f, LabelSize = 44f, ValueSize = 42f, MoreSize = 34f;

    [NonSerialized] private string _title = "";
    [NonSerialized] private ScreenRect? _panel, _heading, _noteRect, _above, _below;
    [NonSerialized] private int _first;
    [NonSerialized] private bool _scrolls;
    [NonSerialized] private Vector2 _laidCanvas;
    [NonSerialized] private float _laidText;
    [NonSerialized] private string _laidNote = "";
    [NonSerialized] private readonly List<float> _rowHeights = new();
    [NonSerialized] private readonly List<TextLine> _scratch = new();
    [NonSerialized] private float _rowsTop, _rowsBottom;

    /// <summary>True when the rows are more than the screen holds and the list scrolls.</summary>
    public bool scrolls => _scrolls;

    /// <summary>The first row shown while the list scrolls (0 when it does not).</summary>
    public int firstShown => _first;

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

        var panel = Rect(world, "Panel", root.Transform, new Vector2(820f, 400f));
        var image = panel.Object.AddComponent<ScreenImage>();
        image.m_Color = Hex("#FFF3DA");
        image.m_Roundness = 0.12f;
        image.m_Outline = 6f;
        image.m_OutlineColor = Hex("#6B4423");
        var heading = Rect(world, "Title", panel.Transform, new Vector2(700f, 100f), new Vector2(0.5f, 0f), new Vector2(0f, 30f));
        Text(heading, title, TitleSize, true, Ink);

        var list = root.AddComponent<TamMenuList>();
        list._group = group;
        list._title = title;
        list._panel = panel;
        list._heading = heading;
        // A line under the title for what a choice did (empty until a screen sets it), inside the panel: a
        // list as tall as the screen leaves no room below it.
        list._noteRect = Rect(world, "Note", panel.Transform, new Vector2(700f, 34f), new Vector2(0.5f, 0f), new Vector2(0f, 114f));
        list._note = Text(list._noteRect, "", NoteSize, false, Ink);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var row = Rect(world, item.Label, panel.Transform, new Vector2(700f, 92f), new Vector2(0.5f, 0f), Vector2.Zero);
            item.Row = row;
            item.Back = row.Object.AddComponent<ScreenImage>();
            item.Back.m_Roundness = 0.5f;
            item.Back.m_Outline = 4f;
            item.Back.m_OutlineColor = Hex("#6B442380");
            var label = Rect(world, "Label", row.Transform, Vector2.Zero);
            item.LabelRect = label;
            Text(label, item.Label, LabelSize, true, Ink);
            if (item.Value is not null)
            {
                var value = Rect(world, "Value", row.Transform, new Vector2(320f, 92f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f));
                value.m_Pivot = new Vector2(1f, 0.5f);
                item.ValueRect = value;
                item.ValueText = Text(value, "", ValueSize, false, Ink);
            }
            list._items.Add(item);
        }
        // Shown while rows lie above or below the panel's view: a click on one scrolls a row that way.
        list._above = Rect(world, "More above", panel.Transform, new Vector2(200f, 40f), new Vector2(0.5f, 0f), Vector2.Zero);
        Text(list._above, "↑", MoreSize, true, Ink);
        list._below = Rect(world, "More below", panel.Transform, new Vector2(200f, 40f), new Vector2(0.5f, 0f), Vector2.Zero);
        Text(list._below, "↓", MoreSize, true, Ink);
        list.Layout();
        list.Refresh();
        return list;
    }

    /// <summary>
    /// Lays the panel out for the window and the player's text size: the panel widens for larger letters (as far
    /// as the screen allows), each row is as tall as its texts need (a label and a value side by side when they
    /// fit, the value under the label when they do not), and when the rows are more than the screen holds they
    /// scroll, with the focused row always in view.
    /// </summary>
    public void Layout()
    {
        if (!_panel.IsAlive()) return;
        var fonts = ScreenFonts.Of(World);
        var canvas = ScreenRect.CanvasSize(World);
        float ts = World.Screen.TextScale;
        _laidCanvas = canvas;
        _laidText = ts;
        _laidNote = note;

        float panelWidth = MathF.Min(canvas.X - 2f * Margin, 820f + 800f * (ts - 1f));
        float inner = panelWidth - 2f * PanelSide;
        float titleHeight = MathF.Max(TitleSize * ts, fonts.Height(_title, true, TitleSize * ts, inner, _scratch));
        _heading!.m_Size = new Vector2(inner, titleHeight);
        _heading.m_Position = new Vector2(0f, Margin);
        float noteHeight = MathF.Max(34f * ts, fonts.Height(note, false, NoteSize * ts, inner, _scratch));
        float noteTop = Margin + titleHeight + 20f;
        _noteRect!.m_Size = new Vector2(inner, noteHeight);
        _noteRect.m_Position = new Vector2(0f, noteTop);
        float top = noteTop + noteHeight + 6f;

        _rowHeights.Clear();
        float total = 0f;
        foreach (var item in _items)
        {
            float h = LayoutRow(item, inner, ts, fonts);
            _rowHeights.Add(h);
            total += h + RowGap;
        }
        if (_items.Count > 0) total -= RowGap;

        float room = canvas.Y - 2f * Margin - top - Bottom;
        _scrolls = total > room;
        float more = MoreSize * ts + 12f;
        float panelHeight = _scrolls ? canvas.Y - 2f * Margin : top + total + Bottom;
        _panel.m_Size = new Vector2(panelWidth, panelHeight);
        _rowsTop = _scrolls ? top + more : top;
        _rowsBottom = _scrolls ? panelHeight - Bottom - more : top + total;
        if (!_scrolls) _first = 0;
        PlaceRows();

        foreach (var (arrow, y) in new[] { (_above!, top), (_below!, _rowsBottom + 6f) })
        {
            arrow.m_Size = new Vector2(inner, more);
            arrow.m_Position = new Vector2(0f, y);
        }
    }

    // Sizes one row and its texts for the row width; returns its height.
    private float LayoutRow(Item item, float width, float ts, ScreenFonts fonts)
    {
        float label = LabelSize * ts, value = ValueSize * ts;
        float usable = width - 2f * RowPad;
        float height;
        if (item.Value is null)
        {
            height = fonts.Height(item.Label, true, label, usable, _scratch) + 48f * MathF.Sqrt(ts);
            SetRect(item.LabelRect, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(usable, height));
        }
        else
        {
            float valueWidth = fonts.Measure(Arrows(item.Widest ?? item.Value()), false, value) + 24f;
            float labelRoom = usable - valueWidth - 30f;
            float labelHeight = fonts.Height(item.Label, true, label, labelRoom, _scratch);
            int lines = _scratch.Count;
            bool wordsFit = true;
            foreach (var line in _scratch) wordsFit &= line.Width <= labelRoom + 0.5f;
            if (labelRoom > 0.35f * usable && wordsFit && lines <= 2)
            {
                // Side by side: the label (on one line, or two) in the room the value leaves.
                height = labelHeight + 48f * MathF.Sqrt(ts);
                SetRect(item.LabelRect, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(RowPad, 0f), new Vector2(labelRoom, height));
                SetRect(item.ValueRect, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-RowPad, 0f), new Vector2(valueWidth, height));
            }
            else
            {
                // Stacked: the label on top (on as many lines as it needs), the value under it.
                labelHeight = fonts.Height(item.Label, true, label, usable, _scratch);
                float pad = 24f * MathF.Sqrt(ts);
                height = pad + labelHeight + 10f + value + pad;
                SetRect(item.LabelRect, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, pad), new Vector2(usable, labelHeight));
                SetRect(item.ValueRect, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, pad + labelHeight + 10f), new Vector2(MathF.Min(valueWidth, usable), value));
            }
        }
        if (item.Row.IsAlive()) item.Row.m_Size = new Vector2(width, height);
        return height;
    }

    private static void SetRect(ScreenRect? r, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        if (!r.IsAlive()) return;
        r.m_AnchorMin = r.m_AnchorMax = anchor;
        r.m_Pivot = pivot;
        r.m_Position = position;
        r.m_Size = size;
    }

    // Puts the rows in the panel's view from the first shown one; those that do not fit are hidden.
    private void PlaceRows()
    {
        float y = _rowsTop;
        float limit = _rowsBottom + 0.5f;
        bool hiddenBelow = false;
        for (int i = 0; i < _items.Count; i++)
        {
            var row = _items[i].Row;
            if (!row.IsAlive()) continue;
            // Once a row does not fit, none after it shows: a shorter one further down would leave a gap in the list.
            bool shown = i >= _first && !hiddenBelow && y + _rowHeights[i] <= limit;
            if (i >= _first && !shown) hiddenBelow = true;
            if (row.Object.ActiveSelf != shown) row.Object.SetActive(shown);
            if (!shown) continue;
            row.m_Position = new Vector2(0f, y);
            y += _rowHeights[i] + RowGap;
        }
        if (_above.IsAlive()) _above.Object.SetActive(_scrolls && _first > 0);
        if (_below.IsAlive()) _below.Object.SetActive(_scrolls && hiddenBelow);
    }

    /// <summary>Scrolls so that row <paramref name="index"/> is in view.</summary>
    private void ShowRow(int index)
    {
        if (!_scrolls || index < 0 || index >= _items.Count) return;
        if (index < _first) _first = index;
        else
        {
            // Down until the row fits under the first shown one.
            while (_first < index)
            {
                float y = _rowsTop;
                for (int i = _first; i < index; i++) y += _rowHeights[i] + RowGap;
                if (y + _rowHeights[index] <= _rowsBottom + 0.5f) break;
                _first++;
            }
        }
        PlaceRows();
    }

    private void Scroll(int rows)
    {
        if (!_scrolls) return;
        int last = LastFirst();
        _first = Math.Clamp(_first + rows, 0, last);
        PlaceRows();
        // The highlight stays on a row in view.
        if (m_Focus < _first) m_Focus = _first;
        while (m_Focus > _first && !(_items[m_Focus].Row?.Object.ActiveSelf ?? false)) m_Focus--;
    }

    // The furthest the list scrolls: the first row from which the last one is in view.
    private int LastFirst()
    {
        float room = _rowsBottom - _rowsTop;
        float used = 0f;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            used += _rowHeights[i] + (used > 0f ? RowGap : 0f);
            if (used > room + 0.5f) return i + 1;
        }
        return 0;
    }

    private static string Arrows(string value) => $"‹  {value}  ›";

    protected override void OnEnable()
    {
        _openedFrame = (int)Time.FrameCount;
        // Where the pointer rests when the list opens does not pick a row; moving it does.
        _lastPointer = InputSystem.Of(World).Pointer.Position;
    }

    protected override void OnUpdate()
    {
        if (_group.IsAlive()) _group.alpha = MathF.Min(1f, _group.m_Alpha + Time.UnscaledDeltaTime * 8f);
        // A window resized, the text size changed or a note set: the panel is laid out again.
        if (ScreenRect.CanvasSize(World) != _laidCanvas || World.Screen.TextScale != _laidText || note != _laidNote)
        {
            Layout();
            ShowRow(m_Focus);
        }
        // The press that opened the list is not also a choice in it.
        if (Time.FrameCount <= _openedFrame) return;
        var input = InputSystem.Of(World);
        var keys = input.Keyboard;
        var pad = input.CurrentGamepad;
        if (_capture is not null)
        {
            UpdateCapture(input);
            return;
        }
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
        else if (pointer.WasPressedThisFrame && _scrolls)
        {
            if (Shown(_above) && _above!.Contains(pointer.Position)) Scroll(-1);
            else if (Shown(_below) && _below!.Contains(pointer.Position)) Scroll(1);
        }
        // The wheel scrolls a long list, a row a notch.
        if (_scrolls && input.Mouse.Scroll.Y != 0f) Scroll(input.Mouse.Scroll.Y > 0f ? -1 : 1);

        if (move != 0 && _items.Count > 0)
        {
            m_Focus = (m_Focus + move + _items.Count) % _items.Count;
            ShowRow(m_Focus);
        }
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

    private static bool Shown(ScreenRect? r) => r.IsAlive() && r.Object.ActiveInHierarchy;

    // ---- waiting for a key ----

    [NonSerialized] private Action<Key>? _capture;
    [NonSerialized] private Action? _captureCancelled;
    [NonSerialized] private long _captureFrame;

    /// <summary>True while the list waits for the player to press a key (<see cref="CaptureKey"/>).</summary>
    public bool isCapturing => _capture is not null;

    /// <summary>
    /// Waits for the next key the player presses and hands it over as pressed (the key on the keyboard, before the
    /// player's layout); Escape, a click or pad B cancel. The press that asked for it is not taken.
    /// </summary>
    public void CaptureKey(Action<Key> got, Action? cancelled = null)
    {
        _capture = got;
        _captureCancelled = cancelled;
        _captureFrame = Time.FrameCount;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private void UpdateCapture(InputSystem input)
    {
        if (Time.FrameCount <= _captureFrame) return;
        var keys = input.Keyboard;
        bool cancel = keys.WasPressedThisFrame(Key.Escape) || input.Pointer.WasPressedThisFrame
            || (input.CurrentGamepad is { } pad && pad.WasPressedThisFrame(GamepadButton.East));
        if (cancel)
        {
            var cancelled = _captureCancelled;
            _capture = null;
            _captureCancelled = null;
            cancelled?.Invoke();
            if (!isClosed && !IsDestroyed) Refresh();
            return;
        }
        if (!keys.AnyKeyPressedThisFrame) return;
        foreach (var seen in AllKeys)
        {
            if (seen == Key.None) continue;
            if (!keys.WasPressedThisFrame(seen)) continue;
            var got = _capture!;
            _capture = null;
            _captureCancelled = null;
            got(keys.Layout.PressedFor(seen));
            if (!isClosed && !IsDestroyed) Refresh();
            return;
        }
    }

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
            if (!row.IsAlive() || !row.Object.ActiveSelf || !row.Contains(pixel)) continue;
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
        ShowRow(i);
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
                item.ValueText.text = item.Step is not null ? Arrows(item.Value()) : item.Value();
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
