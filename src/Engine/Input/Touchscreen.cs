using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// The touchscreen: up to <see cref="MaxTouches"/> fingers, each in a slot it keeps while it is down.
/// With <see cref="SimulateFromMouse"/> the left mouse button acts as a finger (id 0) whenever no real
/// touch is down, so touch bindings and the list of active touches work with a mouse.
/// </summary>
public sealed class Touchscreen
{
    public const int MaxTouches = 10;
    internal const int PositionKind = 0, PressKind = 1, DeltaKind = 2;
    /// <summary>Control index of a kind on the primary touch (slot −1) or on a slot.</summary>
    internal static int Control(int slot, int kind) => (slot + 1) * 3 + kind;

    private struct Slot
    {
        public bool Occupied;
        public bool NeedsBegin;
        public bool EndRequested;
        public bool CancelRequested;
        public int Finger;
        public int Id;
        public TouchPhase Phase;
        public Vector2 Raw;
        public Vector2 Position;
        public Vector2 PreviousPosition;
        public Vector2 StartPosition;
        public double StartTime;
        public int TapCount;
        public bool IsTap;

        public readonly bool Live => Occupied && Phase is not (TouchPhase.Ended or TouchPhase.Canceled);

        public readonly bool Lifting => EndRequested || CancelRequested;

        /// <summary>The frame sees the touch: it is down, or it lifted this frame.</summary>
        public readonly bool Seen => Occupied && Phase != TouchPhase.None;
    }

    private readonly Slot[] _slots = new Slot[MaxTouches];
    private readonly Vector2[] _lastPositions = new Vector2[MaxTouches];
    private int _primary = -1;
    private Vector2 _lastPrimaryPosition;
    private int _nextId = 1;
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;
    private int _lastTapCount;

    /// <summary>A real touchscreen is attached (set by backends; the mouse standing in does not count).</summary>
    public bool Connected { get; set; }

    /// <summary>The left mouse button acts as touch 0 while no real touch is down.</summary>
    public bool SimulateFromMouse { get; set; } = true;

    /// <summary>Some finger (or the mouse standing in for one) is down.</summary>
    public bool IsTouched
    {
        get
        {
            for (int i = 0; i < _slots.Length; i++)
                if (_slots[i].Live) return true;
            return false;
        }
    }

    /// <summary>A real finger (not the mouse) is down.</summary>
    public bool IsTouchedByFinger
    {
        get
        {
            for (int i = 0; i < _slots.Length; i++)
                if (_slots[i].Live && _slots[i].Finger != MouseAsFinger.Finger) return true;
            return false;
        }
    }

    /// <summary>The first finger of the current gesture, or a touch with phase None when there is none.</summary>
    public Touch PrimaryTouch => _primary >= 0 ? Snapshot(_primary) : new Touch(-1, TouchPhase.None, _lastPrimaryPosition, _lastPrimaryPosition, Vector2.Zero, 0, 0, false, false);

    /// <summary>Backends: a finger (by the backend's own number) is down at a position; begins or moves its touch.</summary>
    public void TouchDown(int finger, Vector2 pixels)
    {
        if (finger == MouseAsFinger.Finger || !float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        Down(finger, pixels);
    }

    /// <summary>Backends: the finger lifted.</summary>
    public void TouchUp(int finger) => Lift(finger, cancel: false);

    /// <summary>Backends: the touch was taken away without a lift (it will not count as a tap).</summary>
    public void CancelTouch(int finger) => Lift(finger, cancel: true);

    /// <summary>True when the backend's finger has a touch that is down.</summary>
    public bool HasFinger(int finger) => Find(finger) >= 0;

    internal void CancelAll()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Live && !_slots[i].Lifting) _slots[i].CancelRequested = true;
    }

    /// <summary>Begins a touch for a finger, or moves it when the finger is down already.</summary>
    internal void Down(int finger, Vector2 pixels)
    {
        int s = Find(finger);
        if (s >= 0)
        {
            _slots[s].Raw = pixels;
            return;
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Occupied) continue;
            _slots[i] = new Slot { Occupied = true, NeedsBegin = true, Finger = finger, Raw = pixels };
            return;
        }
        // More fingers than slots: the extra one is not tracked.
    }

    internal void Lift(int finger, bool cancel)
    {
        int s = Find(finger);
        if (s < 0) return;
        if (cancel) _slots[s].CancelRequested = true;
        else _slots[s].EndRequested = true;
    }

    /// <summary>A backend's touch as written since the last frame: what a recorder of the input sees.</summary>
    internal readonly record struct PendingTouch(int Finger, bool Begins, bool Ends, bool Cancels, Vector2 Raw);

    /// <summary>The real fingers' touches that are down or lift before the next frame (the mouse's stand-in is left out).</summary>
    internal void CollectPending(List<PendingTouch> into)
    {
        into.Clear();
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Live || s.Finger == MouseAsFinger.Finger) continue;
            into.Add(new PendingTouch(s.Finger, s.NeedsBegin, s.EndRequested, s.CancelRequested, s.Raw));
        }
    }

    /// <summary>The slot of a finger that is down and not yet lifting.</summary>
    private int Find(int finger)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (s.Live && s.Finger == finger && !s.Lifting) return i;
        }
        return -1;
    }

    internal void Commit(Mouse mouse, double time, InputSettings settings)
    {
        if (SimulateFromMouse) MouseAsFinger.Follow(this, mouse);

        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Occupied) continue;
            if (s.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                s.Occupied = false;
                s.Phase = TouchPhase.None;
                if (_primary == i) _primary = -1;
                continue;
            }
            if (s.NeedsBegin)
            {
                // A touch that began and ended between two frames still shows as began first; it ends next frame.
                s.NeedsBegin = false;
                s.Phase = TouchPhase.Began;
                s.Position = s.PreviousPosition = s.StartPosition = s.Raw;
                s.StartTime = time;
                s.TapCount = 0;
                s.IsTap = false;
                s.Id = s.Finger == MouseAsFinger.Finger ? MouseAsFinger.TouchId : _nextId++;
                if (_nextId == int.MaxValue) _nextId = 1;
                if (_primary < 0 && !OtherLive(i)) _primary = i;
            }
            else
            {
                s.PreviousPosition = s.Position;
                s.Position = s.Raw;
                if (s.CancelRequested) s.Phase = TouchPhase.Canceled;
                else if (s.EndRequested)
                {
                    s.Phase = TouchPhase.Ended;
                    Tap(ref s, time, settings);
                }
                else s.Phase = s.Position != s.PreviousPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            _lastPositions[i] = s.Position;
            if (i == _primary) _lastPrimaryPosition = s.Position;
        }
    }

    private bool OtherLive(int slot)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (i != slot && _slots[i].Live && !_slots[i].NeedsBegin && _slots[i].Phase != TouchPhase.None) return true;
        return false;
    }

    private void Tap(ref Slot s, double time, InputSettings settings)
    {
        s.IsTap = time - s.StartTime <= settings.TapTime && Vector2.Distance(s.Position, s.StartPosition) <= settings.TapRadius;
        if (!s.IsTap)
        {
            s.TapCount = 0;
            return;
        }
        bool series = time - _lastTapTime <= settings.MultiTapDelay && Vector2.Distance(s.Position, _lastTapPosition) <= settings.MultiTapRadius;
        s.TapCount = series ? _lastTapCount + 1 : 1;
        _lastTapTime = time;
        _lastTapPosition = s.Position;
        _lastTapCount = s.TapCount;
    }

    internal void CollectTouches(TouchList list)
    {
        list.Clear();
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Seen) list.Add(Snapshot(i));
    }

    private Touch Snapshot(int i)
    {
        ref readonly var s = ref _slots[i];
        return new Touch(s.Id, s.Phase, s.Position, s.StartPosition, s.Phase == TouchPhase.Began ? Vector2.Zero : s.Position - s.PreviousPosition,
            s.StartTime, s.TapCount, s.IsTap, s.Finger == MouseAsFinger.Finger);
    }

    /// <summary>The primary touch is a real finger (not the mouse) that is down or lifted this frame.</summary>
    internal bool PrimaryIsFinger(out int slot)
    {
        slot = _primary;
        return slot >= 0 && _slots[slot].Seen && _slots[slot].Finger != MouseAsFinger.Finger;
    }

    internal ControlReading Read(int control)
    {
        int slot = control / 3 - 1;
        int kind = control % 3;
        if (slot < 0) slot = _primary;
        bool live = slot >= 0 && slot < MaxTouches && _slots[slot].Seen;
        switch (kind)
        {
            case PositionKind:
                if (live) return ControlReading.Analog(_slots[slot].Position, _slots[slot].PreviousPosition);
                var last = control / 3 - 1 < 0 ? _lastPrimaryPosition : (uint)slot < MaxTouches ? _lastPositions[slot] : Vector2.Zero;
                return ControlReading.Analog(last, last);
            case PressKind:
                if (!live) return new ControlReading { Digital = true };
                var phase = _slots[slot].Phase;
                return new ControlReading
                {
                    Digital = true,
                    Value = new Vector2(phase is TouchPhase.Ended or TouchPhase.Canceled ? 0f : 1f, 0f),
                    Pressed = phase == TouchPhase.Began,
                    Released = phase is TouchPhase.Ended or TouchPhase.Canceled,
                };
            default:
                if (!live || _slots[slot].Phase == TouchPhase.Began) return default;
                return ControlReading.AmountOf(_slots[slot].Position - _slots[slot].PreviousPosition, Vector2.Zero);
        }
    }
}
