using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Gamepad play of a puzzle scene (the keyboard stands in for a pad): the stick moves the board cursor one
/// tile per push in eight directions relative to the camera, repeating while held; confirm slides the tile
/// under the cursor, or selects it when it has several free slots so that the next push picks the slot;
/// cancel drops the choice or restarts; the other stick pans, the triggers zoom, and a held button fast-forwards.
/// </summary>
/// <remarks>
/// Locked input ignores the sticks and confirm; cancel, menu, zoom and fast forward still work. A stick held
/// as the lock engages is dropped, repeat and all, and acts again only after a fresh push. The slide choice
/// is the board's, shared with touch input. With no pad
/// (and no keyboard) connected the stick values are cleared every physics step and stick events are ignored.
/// The repeat, pan and zoom run in the physics step, so they follow the game's time scale.
/// </remarks>
public sealed class TamInputGamepad : Component
{
    /// <summary>A push at least this long moves the cursor and repeats.</summary>
    private const float PushLength = 0.75f;
    private const float FirstRepeatDelay = 0.5f, RepeatDelay = 0.1f;

    public InputAction? m_MoveAxisAction;
    public InputAction? m_ViewAxisAction;
    public InputAction? m_SelectAction;
    public InputAction? m_CancelAction;
    public InputAction? m_MenuAction;
    /// <summary>Cancels a waiting slide choice and does nothing else (Escape: with no choice it opens the pause screen).</summary>
    public InputAction? m_BackAction;
    public InputAction? m_ZoomInAction;
    public InputAction? m_ZoomOutAction;
    public InputAction? m_FastForwardAction;
    public TamMap? m_Map;
    public TamButton? m_Menu;
    public TamButton? m_Rewind;
    public TamButton? m_FastForward;
    public TamButton? m_FastForwardCine;
    public TamCamera? m_Camera;
    /// <summary>The scene's input-lock counter (the same asset as touch input's); non-zero means locked.</summary>
    public RyIntegerAsset? m_InputLock;
    /// <summary>On selection, hang the cursor on the selected tile so that it rides along when the tile slides.</summary>
    public bool m_MoveCursorWithTile;
    public float m_CameraSpeed = 5f;

    [NonSerialized] public Vector2 m_AxisMove;
    [NonSerialized] public Vector2 m_AxisView;
    /// <summary>x is minus the zoom-in value, y the zoom-out value.</summary>
    [NonSerialized] public Vector2 m_AxisZoom;
    [NonSerialized] public bool m_ShouldRepeat;
    [NonSerialized] public float m_RepeatDelay;

    /// <summary>Free slots of the selected tile while a choice waits (two or more), else empty: the board's one slide choice.</summary>
    public IReadOnlyList<TamTile> m_TargetTiles => m_Map.IsAlive() ? m_Map.slideChoice.targets : Array.Empty<TamTile>();

    // Set when the lock engages with a stick held: that stick acts again only after it has been let go.
    [NonSerialized] private bool _moveHeldThroughLock, _viewHeldThroughLock;

    private readonly Action<InputContext> _onMoveAxis, _onViewAxis, _onSelect, _onRewind, _onBack, _onMenu, _onZoomIn, _onZoomOut, _onFastForward;
    private readonly OnVariableChanged _onInputLockChanged;

    private TamInputGamepad()
    {
        _onMoveAxis = OnMoveAxis;
        _onViewAxis = OnViewAxis;
        _onSelect = OnSelect;
        _onRewind = OnRewind;
        _onBack = OnBack;
        _onMenu = OnMenu;
        _onZoomIn = OnZoomIn;
        _onZoomOut = OnZoomOut;
        _onFastForward = OnFastForward;
        _onInputLockChanged = OnInputLockChanged;
    }

    private bool IsLocked => m_InputLock.IsAlive() && m_InputLock.Get() != 0;

    private TamCursor? Cursor => m_Map.IsAlive() && m_Map.m_Cursor.IsAlive() ? m_Map.m_Cursor : null;

    /// <summary>A gamepad is connected, or the keyboard that stands in for one.</summary>
    private bool PadConnected
    {
        get
        {
            var input = World.Input();
            return input.Gamepads.Count > 0 || input.Keyboard.Connected;
        }
    }

    /// <summary>Says what the scene left out, once it starts playing (a template on its own is not yet wired).</summary>
    protected override void OnStart()
    {
        if (!m_Map.IsAlive()) Log.Error("Gamepad input has no board (m_Map); the cursor does nothing.", this);
        else if (!m_Map.m_Cursor.IsAlive()) Log.Error("Gamepad input: the board has no cursor (m_Cursor); the cursor does nothing.", this);
        if (!m_Camera.IsAlive()) Log.Error("Gamepad input has no camera rig (m_Camera); the cursor moves along the world axes and the view stays.", this);
    }

    protected override void OnEnable()
    {
        TamInputActions.Subscribe(m_MoveAxisAction, _onMoveAxis, started: true, performed: true, canceled: true);
        TamInputActions.Subscribe(m_ViewAxisAction, _onViewAxis, started: true, performed: true, canceled: true);
        TamInputActions.Subscribe(m_SelectAction, _onSelect, performed: true);
        TamInputActions.Subscribe(m_CancelAction, _onRewind, performed: true);
        TamInputActions.Subscribe(m_MenuAction, _onMenu, performed: true);
        TamInputActions.Subscribe(m_BackAction, _onBack, performed: true);
        TamInputActions.Subscribe(m_ZoomInAction, _onZoomIn, performed: true, canceled: true);
        TamInputActions.Subscribe(m_ZoomOutAction, _onZoomOut, performed: true, canceled: true);
        TamInputActions.Subscribe(m_FastForwardAction, _onFastForward, performed: true, canceled: true);
        if (m_InputLock.IsAlive()) m_InputLock.Register(_onInputLockChanged);
    }

    protected override void OnDisable()
    {
        TamInputActions.Unsubscribe(m_MoveAxisAction, _onMoveAxis);
        TamInputActions.Unsubscribe(m_ViewAxisAction, _onViewAxis);
        TamInputActions.Unsubscribe(m_SelectAction, _onSelect);
        TamInputActions.Unsubscribe(m_CancelAction, _onRewind);
        TamInputActions.Unsubscribe(m_MenuAction, _onMenu);
        TamInputActions.Unsubscribe(m_BackAction, _onBack);
        TamInputActions.Unsubscribe(m_ZoomInAction, _onZoomIn);
        TamInputActions.Unsubscribe(m_ZoomOutAction, _onZoomOut);
        TamInputActions.Unsubscribe(m_FastForwardAction, _onFastForward);
        if (m_InputLock.IsAlive()) m_InputLock.Deregister(_onInputLockChanged);
    }

    // ---- the physics step: repeat, pan and zoom ----

    protected override void OnFixedUpdate()
    {
        if (!PadConnected)
        {
            m_RepeatDelay = 0f;
            m_AxisMove = Vector2.Zero;
            m_AxisView = Vector2.Zero;
            return;
        }
        float step = Time.DeltaTime;
        bool locked = IsLocked; // the lock drops the sticks when it engages; this keeps a stray value from acting
        if (!locked && m_ShouldRepeat && m_RepeatDelay > 0f)
        {
            m_RepeatDelay -= step;
            if (m_RepeatDelay <= 0f)
            {
                MoveCursorOrTile();
                m_RepeatDelay = RepeatDelay;
            }
        }
        if (!locked && m_AxisView.LengthSquared() >= 1e-10f && m_Camera.IsAlive())
            m_Camera.AxisMove(GetCameraDirection(m_AxisView, true) * (step * m_CameraSpeed));
        if (m_AxisZoom.LengthSquared() >= 1e-10f && m_Camera.IsAlive())
            m_Camera.Zoom((m_AxisZoom.X + m_AxisZoom.Y) * step * 8f);
    }

    /// <summary>The stick's direction on the ground, relative to the camera rig's own right and forward.</summary>
    private Vector3 GetCameraDirection(Vector2 axis, bool flatten)
    {
        var right = Vector3.UnitX;
        var forward = Vector3.UnitZ;
        if (m_Camera.IsAlive())
        {
            right = m_Camera.Transform.Right;
            forward = m_Camera.Transform.Forward;
        }
        if (flatten)
        {
            right = MathX.SafeNormalize(right.Flat());
            forward = MathX.SafeNormalize(forward.Flat());
        }
        return right * axis.X + forward * axis.Y;
    }

    /// <summary>
    /// One step of the stick: with a choice waiting it slides the selected tile toward the slot pushed at (if
    /// that is one of its free slots), otherwise it moves the cursor one tile, diagonals included, within the board.
    /// </summary>
    private void MoveCursorOrTile()
    {
        var cursor = Cursor;
        if (cursor is null) return;
        var p = cursor.Transform.Position;
        var d = MathX.SafeNormalize(GetCameraDirection(m_AxisMove, true));
        float a = MathF.Atan2(d.Z, d.X) * Rotations.Rad2Deg;
        var (dx, dz) = Sector(a);

        var r = m_Map!.m_MinMax;
        float x = Math.Clamp(p.X + dx, r.xMin, r.xMax);
        float z = Math.Clamp(p.Z + dz, r.yMin, r.yMax);
        var next = new Vector3(x, p.Y, z);

        var choice = m_Map.slideChoice;
        if (choice.isWaiting)
        {
            // The cursor does not move while a choice waits: a push toward one of the free slots slides the tile.
            choice.Choose(m_Map.FindTile(next));
            return;
        }

        if (Vector3.DistanceSquared(next, p) < 1e-10f) return;
        cursor.SetParent(null);
        m_Map.m_Audio.Play(m_Map.m_Audio.m_Select);
        cursor.Transform.Position = next;
        m_Map.RefreshCursor();
    }

    /// <summary>The grid step for a direction angle in degrees (counter-clockwise from +x toward +z), by 45-degree sectors.</summary>
    internal static (int X, int Z) Sector(float degrees) => degrees switch
    {
        < -157.5f => (-1, 0),
        < -112.5f => (-1, -1),
        < -67.5f => (0, -1),
        < -22.5f => (1, -1),
        < 22.5f => (1, 0),
        < 67.5f => (1, 1),
        < 112.5f => (0, 1),
        < 157.5f => (-1, 1),
        _ => (-1, 0),
    };

    // ---- handlers ----

    private void OnMoveAxis(InputContext context)
    {
        var value = context.ReadVector2();
        if (_moveHeldThroughLock)
        {
            if (value.Length() >= PushLength) return; // still the push from before the lock
            _moveHeldThroughLock = false;
        }
        if (IsLocked || !PadConnected) return;
        var previous = m_AxisMove;
        m_AxisMove = value;
        m_ShouldRepeat = m_AxisMove.Length() >= PushLength;
        if (!m_ShouldRepeat) return;
        var cursor = Cursor;
        if (cursor is null) return;
        if (!cursor.isAvailable)
        {
            // The first push only brings the cursor back.
            cursor.isAvailable = true;
            m_Map!.RefreshCursor();
            m_RepeatDelay = 0f;
        }
        else if (previous.Length() < PushLength)
        {
            MoveCursorOrTile();
            m_RepeatDelay = m_Map!.slideChoice.isWaiting ? RepeatDelay : FirstRepeatDelay;
        }
    }

    private void OnViewAxis(InputContext context)
    {
        var value = context.ReadVector2();
        if (_viewHeldThroughLock)
        {
            if (value.LengthSquared() >= 1e-10f) return; // still the push from before the lock
            _viewHeldThroughLock = false;
        }
        if (IsLocked || !PadConnected) return;
        m_AxisView = value;
    }

    private void OnZoomIn(InputContext context) => m_AxisZoom.X = -context.ReadFloat();

    private void OnZoomOut(InputContext context) => m_AxisZoom.Y = context.ReadFloat();

    private void OnSelect(InputContext context)
    {
        if (IsLocked) return;
        var cursor = Cursor;
        if (cursor is null) return;
        if (!cursor.isAvailable)
        {
            // As with a push: a confirm while the cursor is out of sight only brings it back where it stands,
            // so it never slides a tile the player cannot see is chosen.
            cursor.isAvailable = true;
            m_Map!.RefreshCursor();
            return;
        }
        var audio = m_Map!.m_Audio;
        if (!cursor.isValid)
        {
            audio.Play(audio.m_Error);
            cursor.Shake();
            return;
        }
        var choice = m_Map.slideChoice;
        if (choice.isWaiting)
        {
            choice.Cancel();
            return;
        }
        var tile = m_Map.FindTile(cursor.Transform.Position);
        if (!tile.IsAlive() || tile.m_Empty) return;
        // The cursor rides the selected tile (into its slide, too) when the scene asks for it.
        if (choice.Select(tile, cursorRides: m_MoveCursorWithTile) >= 0 && m_MoveCursorWithTile) cursor.SetParent(tile.Transform);
    }

    private void OnRewind(InputContext context)
    {
        if (m_Map.IsAlive() && m_Map.slideChoice.isWaiting)
        {
            m_Map.slideChoice.Cancel();
            return;
        }
        if (m_Map.IsAlive() && m_Map.m_MovesCount.IsAlive() && m_Map.m_MovesCount.Get() > 0 && m_Rewind.IsAlive()) m_Rewind.Invoke();
    }

    private void OnBack(InputContext context)
    {
        if (m_Map.IsAlive() && m_Map.slideChoice.isWaiting) m_Map.slideChoice.Cancel();
    }

    private void OnMenu(InputContext context)
    {
        if (m_Rewind.IsAlive()) m_Rewind.Object.SetActive(false);
        if (!m_Menu.IsAlive()) return;
        m_Menu.Object.SetActive(true);
        m_Menu.Invoke();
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
        // A stick held as the lock engages stops acting: its direction and repeat are dropped, and it acts
        // again only after a fresh push once the lock is lifted.
        _moveHeldThroughLock = m_AxisMove.Length() >= PushLength;
        _viewHeldThroughLock = m_AxisView.LengthSquared() >= 1e-10f;
        m_AxisMove = Vector2.Zero;
        m_AxisView = Vector2.Zero;
        m_ShouldRepeat = false;
        m_RepeatDelay = 0f;
        if (m_FastForward.IsAlive()) m_FastForward.Release();
        if (m_FastForwardCine.IsAlive()) m_FastForwardCine.Release();
    }

}
