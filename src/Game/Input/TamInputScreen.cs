using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Touch and pointer play of a puzzle scene: a tap on an on-screen button, a tap (or two) that slides a
/// tile, a one-finger drag that pans the camera, the wheel or a two-finger pinch that zooms, and a held
/// fast-forward control. A tile slides only by tapping; dragging only pans.
/// </summary>
/// <remarks>
/// <para>A first tap on a tile asks the board for its free neighbours: one slides it at once, none plays the
/// blocked sound, several mark the tile with the cursor and wait for a tap on one of them. Any other second
/// tap cancels the choice.</para>
/// <para>The component also holds the scene's input lock, an integer asset that scripts raise and lower;
/// input is locked while it is non-zero. Locked, taps play the board's error sound (buttons that ignore the
/// lock still work), scroll and pinch do nothing, and panning still works. When the lock engages, a
/// waiting choice is dropped and a held button that heeds the lock is let go.</para>
/// </remarks>
public sealed class TamInputScreen : Component
{
    /// <summary>Primary press (finger down, mouse button): started is a press, canceled a release.</summary>
    public InputAction? m_PressAction;
    /// <summary>The pointer's position in screen pixels.</summary>
    public InputAction? m_PositionAction;
    /// <summary>The wheel; only its vertical part is used.</summary>
    public InputAction? m_ScrollAction;
    public InputAction? m_Pinch1Action;
    public InputAction? m_Pinch2Action;
    /// <summary>Held while its value is above 0.</summary>
    public InputAction? m_FastForwardAction;
    public TamButton? m_FastForward;
    public TamButton? m_FastForwardCine;
    public TamCamera? m_Camera;
    /// <summary>The scene's input-lock counter; non-zero means locked.</summary>
    public RyIntegerAsset? m_InputLock;
    public TamMap? m_Map;
    /// <summary>How far a press may move and still be a tap, in hundredths of an inch.</summary>
    public float m_DragDistance = 6f;
    /// <summary>The longest press, in seconds of game time, that still counts as a tap.</summary>
    public float m_PressCancelTime = 1f;

    [NonSerialized] public Plane m_GroundPlane = new(Vector3.UnitY, 0f);
    [NonSerialized] public Vector2 m_ScreenPosition;
    [NonSerialized] public Vector2 m_PressPosition;
    [NonSerialized] public TamTile? m_PressedTile;
    [NonSerialized] public float m_PressTime;
    [NonSerialized] public bool m_Pressed;
    [NonSerialized] public bool m_Dragging;

    /// <summary>Free slots of the selected tile while a choice waits (two or more), else empty: the board's one slide choice.</summary>
    public IReadOnlyList<TamTile> m_TargetTiles => m_Map.IsAlive() ? m_Map.slideChoice.targets : Array.Empty<TamTile>();
    [NonSerialized] public TamButton? m_PressedButton;
    [NonSerialized] public bool m_Pinching;
    [NonSerialized] public float m_PinchLength;
    [NonSerialized] public Vector2 m_PinchPosition1;
    [NonSerialized] public Vector2 m_PinchPosition2;

    /// <summary>The tile the mouse rests on that a tap would slide now (or the free slot a waiting choice would take), else none.</summary>
    public TamTile? hoveredTile { get; private set; }

    /// <summary>The on-screen button the mouse rests on that a tap would work, else none.</summary>
    public TamButton? hoveredButton { get; private set; }

    /// <summary>The soft glow a hovered tile takes on, added to its own (in display colour; the renderer lights in linear).</summary>
    public static readonly Color HoverEmission = new(0.42f, 0.36f, 0.2f);

    private readonly List<TamTile> _hoverTargets = new();
    private readonly List<MeshRenderer> _hoverParts = new();
    private readonly List<Color> _hoverOwn = new();
    private float _hoverGlow;

    private readonly Action<InputContext> _onPosition, _onPressDown, _onPressUp, _onScroll, _onPinch1, _onPinch2, _onFastForward;
    private readonly OnVariableChanged _onInputLockChanged;

    private TamInputScreen()
    {
        _onPosition = OnPosition;
        _onPressDown = OnPressDown;
        _onPressUp = OnPressUp;
        _onScroll = OnScroll;
        _onPinch1 = OnPinch1;
        _onPinch2 = OnPinch2;
        _onFastForward = OnFastForward;
        _onInputLockChanged = OnInputLockChanged;
    }

    private bool IsLocked => m_InputLock.IsAlive() && m_InputLock.Get() != 0;

    private TamCursor? Cursor => m_Map.IsAlive() && m_Map.m_Cursor.IsAlive() ? m_Map.m_Cursor : null;

    /// <summary>Says what the scene left out, once it starts playing (a template on its own is not yet wired).</summary>
    private void ReportMissing()
    {
        Require(m_PressAction, nameof(m_PressAction));
        Require(m_PositionAction, nameof(m_PositionAction));
        if (!m_Map.IsAlive()) Log.Error("Touch input has no board (m_Map); taps slide nothing.", this);
        if (!m_Camera.IsAlive()) Log.Error("Touch input has no camera rig (m_Camera); drags and zooms do nothing.", this);
        if (!m_InputLock.IsAlive()) Log.Error("Touch input has no input-lock asset (m_InputLock); input is never locked.", this);
    }

    private void Require(InputAction? action, string field)
    {
        if (action is null) Log.Error($"Touch input has no {field}; that control does nothing.", this);
    }

    protected override void OnStart()
    {
        ReportMissing();
        if (m_Camera.IsAlive() && m_Map.IsAlive()) m_Camera.SetBounds(m_Map.m_MinMax);
    }

    protected override void OnEnable()
    {
        World.Input().EnableActiveTouches();
        TamInputActions.Subscribe(m_PositionAction, _onPosition, performed: true);
        TamInputActions.Subscribe(m_PressAction, _onPressDown, started: true);
        TamInputActions.Subscribe(m_PressAction, _onPressUp, canceled: true);
        TamInputActions.Subscribe(m_ScrollAction, _onScroll, performed: true);
        TamInputActions.Subscribe(m_Pinch1Action, _onPinch1, performed: true);
        TamInputActions.Subscribe(m_Pinch2Action, _onPinch2, performed: true);
        TamInputActions.Subscribe(m_FastForwardAction, _onFastForward, performed: true, canceled: true);
        if (m_InputLock.IsAlive()) m_InputLock.Register(_onInputLockChanged);
    }

    protected override void OnDisable()
    {
        TamInputActions.Unsubscribe(m_PositionAction, _onPosition);
        TamInputActions.Unsubscribe(m_PressAction, _onPressDown, _onPressUp);
        TamInputActions.Unsubscribe(m_ScrollAction, _onScroll);
        TamInputActions.Unsubscribe(m_Pinch1Action, _onPinch1);
        TamInputActions.Unsubscribe(m_Pinch2Action, _onPinch2);
        TamInputActions.Unsubscribe(m_FastForwardAction, _onFastForward);
        if (m_InputLock.IsAlive()) m_InputLock.Deregister(_onInputLockChanged);
        World.Input().DisableActiveTouches();
        SetHover(null, null);
    }

    protected override void OnUpdate() => UpdateHover();

    // ---- hover (the mouse only: a finger has no place between taps) ----

    /// <summary>
    /// Lights what a tap under the mouse would work: the tile that can slide now (a free slot while a choice
    /// waits) or an on-screen button. Nothing shows while the input is locked (except buttons that work
    /// through the lock), while the board moves, during a drag, or under a finger; a tap does the same with
    /// or without it.
    /// </summary>
    private void UpdateHover()
    {
        var input = World.Input();
        var mouse = input.Mouse;
        TamButton? button = null;
        TamTile? tile = null;
        if (mouse.Connected && input.HasFocus && !input.Touchscreen.IsTouchedByFinger && !m_Dragging && !m_Pinching)
        {
            var at = mouse.Position;
            ButtonAt(at, out var under);
            if (under.IsAlive())
            {
                if (under.IsAvailable() && (under.m_IgnoreInputLock || !IsLocked)) button = under;
            }
            else if (!IsLocked && m_Map.IsAlive() && !m_Map.isMoving) tile = SlidableAt(at);
        }
        SetHover(tile, button);
        if (hoveredTile is not null && _hoverGlow < 1f)
        {
            // Eases in on real time, so it answers while the world is hurried or paused.
            _hoverGlow = MathF.Min(1f, _hoverGlow + Time.UnscaledDeltaTime * 10f);
            for (int i = 0; i < _hoverParts.Count; i++)
                if (_hoverParts[i].IsAlive()) _hoverParts[i].m_Emission = Glow(_hoverOwn[i], _hoverGlow);
        }
    }

    private static Color Glow(Color own, float k) =>
        new(own.R + HoverEmission.R * k, own.G + HoverEmission.G * k, own.B + HoverEmission.B * k, own.A);

    private TamTile? SlidableAt(Vector2 pixel)
    {
        var tile = GetTileAtScreenPosition(pixel);
        if (!tile.IsAlive()) return null;
        var choice = m_Map!.slideChoice;
        if (choice.isWaiting) return choice.IsTarget(tile) ? tile : null;
        if (tile.m_Empty) return null;
        m_Map.GetMoveTargets(tile, _hoverTargets);
        return _hoverTargets.Count > 0 ? tile : null;
    }

    private void SetHover(TamTile? tile, TamButton? button)
    {
        if (hoveredButton != button)
        {
            if (hoveredButton.IsAlive()) hoveredButton.isHovered = false;
            hoveredButton = button;
            if (button.IsAlive()) button.isHovered = true;
        }
        if (hoveredTile == tile) return;
        // The last tile gets its own glow back, whatever happened to it meanwhile.
        for (int i = 0; i < _hoverParts.Count; i++)
            if (_hoverParts[i].IsAlive()) _hoverParts[i].m_Emission = _hoverOwn[i];
        _hoverParts.Clear();
        _hoverOwn.Clear();
        _hoverGlow = 0f;
        hoveredTile = tile;
        if (!tile.IsAlive()) return;
        tile.Object.GetComponentsInChildren(_hoverParts);
        // Only the tile's own body and paths: the characters riding it and the cursor keep their looks.
        _hoverParts.RemoveAll(r => r.GetComponentInParent<TamCharacter>() is not null || r.GetComponentInParent<TamCursor>() is not null);
        foreach (var r in _hoverParts) _hoverOwn.Add(r.m_Emission);
    }

    // ---- hit tests ----

    /// <summary>The button under a screen point: the <see cref="TamButton"/> on the object of the screen collider found.</summary>
    private bool ButtonAt(Vector2 pixel, out TamButton? button)
    {
        var collider = World.Physics.OverlapScreenPoint(pixel);
        button = collider is null ? null : collider.GetComponent<TamButton>();
        return collider is not null;
    }

    /// <summary>The tile under a screen point: the ray from the main camera, and the <see cref="TamTile"/> on the object it meets.</summary>
    private TamTile? GetTileAtScreenPosition(Vector2 screenPosition)
    {
        var camera = Camera.Main(World);
        if (camera is null) return null;
        if (!World.Physics.Raycast(camera.ScreenPointToRay(screenPosition), out var hit)) return null;
        return hit.Collider.GetComponent<TamTile>();
    }

    /// <summary>How far the ground under <paramref name="current"/> is from the ground under <paramref name="anchor"/>, as a pan offset.</summary>
    private Vector3 DragDelta(Vector2 anchor, Vector2 current)
    {
        var camera = Camera.Main(World);
        if (camera is null) return Vector3.Zero;
        return GroundPoint(camera, anchor) - GroundPoint(camera, current);
    }

    private Vector3 GroundPoint(Camera camera, Vector2 pixel)
    {
        var ray = camera.ScreenPointToRay(pixel);
        var normal = m_GroundPlane.Normal;
        float d = Vector3.Dot(ray.Direction, normal);
        // The ray's line meets the plane behind the camera too; only a ray along the plane has no point.
        if (MathF.Abs(d) <= 8f * float.Epsilon) return ray.Origin;
        float distance = (-Vector3.Dot(ray.Origin, normal) - m_GroundPlane.D) / d;
        return ray.Origin + ray.Direction * distance;
    }

    // ---- handlers ----

    private void OnPosition(InputContext context)
    {
        m_ScreenPosition = context.ReadVector2();
        if (m_Dragging && m_Camera.IsAlive()) m_Camera.DragOffset(DragDelta(m_PressPosition, m_ScreenPosition));
        if (m_Pressed && Vector2.Distance(m_ScreenPosition, m_PressPosition) > m_DragDistance * (World.Screen.Dpi / 100f))
            m_Dragging = true;
    }

    private void OnPressDown(InputContext context)
    {
        m_Pressed = true;
        m_PressPosition = m_ScreenPosition;
        m_PressTime = (float)Time.Time;
        if (m_Camera.IsAlive()) m_Camera.DragBegin();
        if (ButtonAt(m_ScreenPosition, out var button))
        {
            m_PressedButton = button;
            if (button.IsAlive())
            {
                button.Press();
                if (button.IsAvailable() && (button.m_IgnoreInputLock || !IsLocked)) button.isPointerDown = true;
            }
        }
        else m_PressedButton = null;
        m_PressedTile = m_PressedButton.IsAlive() ? null : GetTileAtScreenPosition(m_ScreenPosition);
    }

    private void OnPressUp(InputContext context)
    {
        if (m_PressedButton.IsAlive())
        {
            m_PressedButton.Release();
            m_PressedButton.isPointerDown = false;
        }
        if (!m_Dragging && (float)Time.Time - m_PressTime <= m_PressCancelTime && !TakenAway()) Tap();
        if (m_Camera.IsAlive())
        {
            m_Camera.EnforceBounds();
            m_Camera.DragEnd();
        }
        m_Pressed = false;
        m_Dragging = false;
    }

    /// <summary>
    /// The press did not end by a lift: the window lost the focus (which lets go of everything), the system
    /// took the touch away, or an undo put the devices back as the player holds them now. That is no tap, or
    /// switching to another window would slide a tile.
    /// </summary>
    private bool TakenAway()
    {
        var input = World.Input();
        return !input.HasFocus || input.PutBackThisFrame || input.Touchscreen.PrimaryTouch.Phase == TouchPhase.Canceled;
    }

    /// <summary>A press that ended as a tap: a button pressed and released on itself, else the board.</summary>
    private void Tap()
    {
        ButtonAt(m_ScreenPosition, out var button);
        if (button.IsAlive() && button == m_PressedButton && button.IsAvailable())
        {
            if (button.m_PreaseRelease) return;
            if (!button.m_IgnoreInputLock && IsLocked) Play(m_Map.IsAlive() ? m_Map.m_Audio.m_Error : null);
            else
            {
                Play(m_Map.IsAlive() ? m_Map.m_Audio.m_Click : null);
                button.Invoke();
            }
            return;
        }

        if (!m_Map.IsAlive()) return;
        if (IsLocked)
        {
            Play(m_Map.m_Audio.m_Error);
            return;
        }

        var cursor = Cursor;
        var tile = GetTileAtScreenPosition(m_ScreenPosition);
        var choice = m_Map.slideChoice;
        if (choice.isWaiting)
        {
            // The second tap of a choice (made by touch or by the pad): on one of the free slots it slides
            // there, anywhere else it cancels, on no tile at all (the water) too. A choice left waiting
            // there would swallow the next tap while nothing showed it.
            if (!(tile.IsAlive() && tile == m_PressedTile && choice.Choose(tile))) choice.Cancel();
            cursor?.Hide();
            return;
        }

        if (!m_PressedTile.IsAlive()) return;
        if (!tile.IsAlive() || tile.m_Empty || tile != m_PressedTile) return;
        if (m_Map.isMoving) return; // the grid is whole again once the slide ends
        int count = choice.Select(tile, cursorRides: true, showCursor: true);
        if (cursor is not null && count <= 1) cursor.isAvailable = false;
    }

    private void OnScroll(InputContext context)
    {
        if (IsLocked || !m_Camera.IsAlive()) return;
        m_Camera.Zoom(context.ReadVector2().Y * -0.05f);
    }

    private void OnPinch1(InputContext context)
    {
        if (IsLocked) return;
        bool was = m_Pinching;
        m_PinchPosition1 = context.ReadVector2();
        m_Pinching = World.Input().ActiveTouches.Count == 2;
        PinchZoom(was && m_Pinching);
    }

    private void OnPinch2(InputContext context)
    {
        if (IsLocked) return;
        // A second finger ends the first one's press: it will not count as a tap.
        m_Pressed = false;
        m_Dragging = false;
        m_PressTime = 0f;
        if (m_Camera.IsAlive()) m_Camera.DragEnd();
        bool was = m_Pinching;
        m_PinchPosition2 = context.ReadVector2();
        m_Pinching = World.Input().ActiveTouches.Count == 2;
        PinchZoom(was && m_Pinching);
    }

    /// <summary>Zooms by how much the fingers closed since the last update (spreading them zooms in); the first update only measures.</summary>
    private void PinchZoom(bool adjust)
    {
        float length = Vector2.Distance(m_PinchPosition1, m_PinchPosition2);
        if (adjust && m_Camera.IsAlive()) m_Camera.Zoom((m_PinchLength - length) / 120f);
        m_PinchLength = length;
    }

    private void OnFastForward(InputContext context)
    {
        float v = context.ReadFloat();
        if (m_FastForward.IsAlive()) m_FastForward.Hold(v);
        if (m_FastForwardCine.IsAlive()) m_FastForwardCine.Hold(v);
    }

    private void OnInputLockChanged(RyValue newValue, RyValue oldValue, EngineObject? changedBy)
    {
        if (oldValue.AsInt != 0 || newValue.AsInt == 0) return;
        Cursor?.Hide();
        if (m_Map.IsAlive()) m_Map.slideChoice.Drop();
        if (m_PressedButton.IsAlive() && !m_PressedButton.m_IgnoreInputLock)
        {
            m_PressedButton.Release();
            m_PressedButton.isPointerDown = false;
            m_PressedButton = null;
        }
        SetHover(null, null);
    }

    private void Play(RySoundEffectAsset? effect)
    {
        if (m_Map.IsAlive()) m_Map.m_Audio.Play(effect);
    }
}
