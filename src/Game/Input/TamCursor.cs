using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The on-board cursor of gamepad play, which also marks a tile chosen by a first tap. Four arrows show the
/// directions a selected tile can go; its colour says whether it stands on a tile that can be selected; it
/// fades in and out with <see cref="isAvailable"/>. Touching the screen or clicking hides it.
/// </summary>
/// <remarks>
/// The colour goes to <see cref="m_Renderer"/> and to every other mesh renderer of the cursor's parts (the
/// frame and the arrows are separate shapes), so the whole cursor takes one colour and one fade.
/// </remarks>
public sealed class TamCursor : TamRewind
{
    private static readonly int ShakeId = Animator.StringToHash("Shake");
    private static readonly int ClickId = Animator.StringToHash("Click");

    /// <summary>Cursor animations; <see cref="Click"/> and <see cref="Shake"/> play on its layer 1.</summary>
    public Animator? m_Animator;
    public MeshRenderer? m_Renderer;
    public Color m_Color = new(1f, 0.85f, 0.3f);
    public Color m_Emission = new(0.35f, 0.25f, 0.05f);
    public Color m_InvalidColor = new(0.75f, 0.75f, 0.8f);
    public Color m_InvalidEmission = Color.Black;
    public Transform? m_ArrowPosX;
    public Transform? m_ArrowPosZ;
    public Transform? m_ArrowNegX;
    public Transform? m_ArrowNegZ;

    [NonSerialized] public Transform? m_DefaultParent;
    /// <summary>The renderer the colour is written to.</summary>
    [NonSerialized] public MeshRenderer? m_Material;
    [NonSerialized] public float m_Alpha;
    [NonSerialized] public float m_Transition;

    private bool _available;
    private long _shownInFrame = -1;
    private MeshRenderer[] _parts = Array.Empty<MeshRenderer>();

    // As the scene made it, for a restart: where it stood under its first parent, whether it showed, its arrows.
    private System.Numerics.Vector3 _startPosition;
    private System.Numerics.Quaternion _startRotation = System.Numerics.Quaternion.Identity;
    private bool _startAvailable;
    private bool[] _startArrows = new bool[4];

    /// <summary>The cursor should be visible.</summary>
    public bool isAvailable
    {
        get => _available;
        set
        {
            if (value) _shownInFrame = Time.FrameCount;
            _available = value;
        }
    }

    /// <summary>The cursor is on a tile that can be selected.</summary>
    public bool isValid { get; set; }

    /// <summary>
    /// A slide choice waits on the cursor's arrows: touching or clicking does not hide it meanwhile (a drag
    /// pans, a button works), so what waits is always in sight. The choice sets it and clears it.
    /// </summary>
    public bool isHoldingChoice { get; set; }

    protected override void OnCreate()
    {
        m_DefaultParent = Transform.Parent;
        m_Material = m_Renderer;
        var parts = new List<MeshRenderer>();
        Object.GetComponentsInChildren(parts, includeInactive: true);
        if (m_Renderer.IsAlive() && !parts.Contains(m_Renderer)) parts.Insert(0, m_Renderer);
        _parts = parts.ToArray();
        if (!m_Renderer.IsAlive()) Log.Warning("The cursor has no renderer (m_Renderer); only its parts below it take its colour.", this);
        RefreshColor(0f);
        var input = World.Input();
        if (input.Gamepads.Count > 0 && !input.Mouse.Connected && !input.Touchscreen.Connected) isAvailable = true;
        _startPosition = Transform.LocalPosition;
        _startRotation = Transform.LocalRotation;
        _startAvailable = isAvailable;
        _startArrows = new[] { Active(m_ArrowPosX), Active(m_ArrowPosZ), Active(m_ArrowNegX), Active(m_ArrowNegZ) };
    }

    private static bool Active(Transform? arrow) => arrow.IsAlive() && arrow.Object.ActiveSelf;

    /// <summary>
    /// Back as the scene made it: off the tile it rode, on its first place, shown or hidden as it was, its
    /// arrows and colour as they started, no choice held.
    /// </summary>
    public override void Rewind()
    {
        isHoldingChoice = false;
        Transform.SetParent(m_DefaultParent.IsAlive() ? m_DefaultParent : null, keepWorldPose: false);
        Transform.LocalPosition = _startPosition;
        Transform.LocalRotation = _startRotation;
        _available = _startAvailable;
        _shownInFrame = -1;
        isValid = false;
        SetDirections(_startArrows[0], _startArrows[1], _startArrows[2], _startArrows[3]);
        m_Alpha = 0f;
        m_Transition = 0f;
        if (m_Animator.IsAlive() && m_Animator.Object.ActiveInHierarchy) m_Animator.Rebind();
        RefreshColor(0f);
    }

    protected override void OnUpdate()
    {
        var input = World.Input();
        // A touch or a click hides the cursor, unless that very input showed it: a quick click that selected a
        // tile goes down and comes up within one frame, and its release has already shown the cursor.
        bool touched = input.Touchscreen.IsTouchedByFinger || input.Mouse.WasPressedThisFrame(MouseButton.Left);
        if (touched && _shownInFrame != Time.FrameCount && !isHoldingChoice) isAvailable = false;
        RefreshColor(Time.DeltaTime);
    }

    /// <summary>Shows or hides the four direction arrows (+x, +z, −x, −z).</summary>
    public void SetDirections(bool posX, bool posZ, bool negX, bool negZ)
    {
        Show(m_ArrowPosX, posX);
        Show(m_ArrowPosZ, posZ);
        Show(m_ArrowNegX, negX);
        Show(m_ArrowNegZ, negZ);
    }

    /// <summary>
    /// Shows the arrows that point from <paramref name="tile"/> toward one of its free <paramref name="slots"/>
    /// and hides the others, whichever way the board and the cursor are turned; all four when none matches.
    /// </summary>
    public void PointToward(TamTile tile, IReadOnlyList<TamTile> slots)
    {
        bool px = PointsToward(m_ArrowPosX, tile, slots), pz = PointsToward(m_ArrowPosZ, tile, slots);
        bool nx = PointsToward(m_ArrowNegX, tile, slots), nz = PointsToward(m_ArrowNegZ, tile, slots);
        if (px || pz || nx || nz) SetDirections(px, pz, nx, nz);
        else SetDirections(true, true, true, true);
    }

    private bool PointsToward(Transform? arrow, TamTile tile, IReadOnlyList<TamTile> slots)
    {
        if (!arrow.IsAlive()) return false;
        // Directions along the ground: a zero one (no direction) never points toward anything.
        var way = MathX.SafeNormalize((arrow.Position - Transform.Position).Flat());
        foreach (var slot in slots)
        {
            if (!slot.IsAlive()) continue;
            var to = MathX.SafeNormalize((slot.Transform.Position - tile.Transform.Position).Flat());
            if (System.Numerics.Vector3.Dot(way, to) > 0.7f) return true;
        }
        return false;
    }

    /// <summary>Plays "Click" from its start: a tile is selected and waits for its slot.</summary>
    public void Click() => PlayOnLayer1(ClickId);

    /// <summary>Plays "Shake" from its start: a refusal, or a choice dropped.</summary>
    public void Shake() => PlayOnLayer1(ShakeId);

    private void PlayOnLayer1(int state)
    {
        if (m_Animator.IsAlive()) m_Animator.Play(state, 1, 0f);
    }

    /// <summary>Fades the cursor out and hides its arrows: a choice is over or dropped.</summary>
    public void Hide()
    {
        isHoldingChoice = false;
        isAvailable = false;
        SetDirections(false, false, false, false);
    }

    private static void Show(Transform? arrow, bool on)
    {
        if (arrow.IsAlive()) arrow.Object.SetActive(on);
    }

    /// <summary>
    /// Hangs the cursor under a transform, keeping its world pose, and sits it on that transform's origin; with
    /// none it goes back under the parent it had when created.
    /// </summary>
    public void SetParent(Transform? newParent)
    {
        bool given = newParent.IsAlive();
        var parent = given ? newParent : m_DefaultParent.IsAlive() ? m_DefaultParent : null;
        Transform.SetParent(parent, keepWorldPose: true);
        if (given) Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    private void RefreshColor(float dt)
    {
        m_Alpha = MathX.MoveTowards(m_Alpha, isAvailable ? 1f : 0f, 2f * dt);
        m_Transition = MathX.MoveTowards(m_Transition, isValid ? 1f : 0f, 5f * dt);
        float t = MathX.Clamp01(m_Transition);
        var color = Color.Lerp(m_InvalidColor, m_Color, t) with { A = m_Alpha };
        var emission = Color.Lerp(m_InvalidEmission, m_Emission, t);
        for (int i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (part.IsDestroyed) continue;
            part.m_Color = color;
            part.m_Emission = emission;
            // Nothing to draw once the fade is over.
            part.Enabled = m_Alpha > 0f;
        }
    }
}
