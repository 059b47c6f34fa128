using System.Collections;
using System.Globalization;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>What the cutaways share: the overlay's render layer, the animator checks and the player's skip and button keys.</summary>
public static class TamCutaway
{
    /// <summary>The render layer of the cutaways' models, drawn over the scene by the overlay's own camera.</summary>
    public const int OverlayLayer = 31;

    public static readonly int EmptyId = Animator.StringToHash("Empty");

    /// <summary>Logs the missing-state error and answers false when the base layer has no such state.</summary>
    public static bool CheckState(Component owner, Animator? animator, string state)
    {
        if (animator.IsAlive() && animator.HasState(0, state)) return true;
        owner.Log.Error(string.Format(CultureInfo.InvariantCulture, "Animator '{0}' is missing a state called '{1}'", animator.IsAlive() ? animator.ToString() : "(none)", state), owner);
        return false;
    }

    public static bool InState(Animator? animator, string state) => animator.IsAlive() && animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    /// <summary>Puts an object and everything below it on the overlay layer, so the scene's camera leaves it out and the overlay's draws it.</summary>
    public static void ToOverlay(SceneObject o)
    {
        o.Layer = OverlayLayer;
        foreach (var child in o.Transform.Children) ToOverlay(child.Object);
    }

    /// <summary>Instantiates a model under a root, keeping the template's local pose, on the overlay layer.</summary>
    public static SceneObject? Show(World world, ObjectTemplate? template, Transform? root)
    {
        if (template is null) return null;
        var instance = world.Instantiate(template, root.IsAlive() ? root : null);
        if (instance is not null) ToOverlay(instance);
        return instance;
    }

    /// <summary>
    /// The body of the treasure and item cards: sets the flag, waits for the state, says it has opened, lets
    /// the opening play out, shows the card for the display time (or until a skip) and waits until it has
    /// closed back to "Empty".
    /// </summary>
    public static IEnumerator DisplayFn(Animator animator, int flag, string state, Action opened, float displayTime, Func<bool> end, GameTime time)
    {
        animator.SetBool(flag, true);
        while (!InState(animator, state)) yield return null;
        opened();
        while (animator.IsAlive() && animator.GetCurrentAnimatorStateInfo(0).normalizedTime < 1f) yield return null;
        for (float left = displayTime; left > 0f && !end(); left -= time.DeltaTime) yield return null;
        if (animator.IsAlive()) animator.SetBool(flag, false);
        while (animator.IsAlive() && !InState(animator, "Empty")) yield return null;
    }

    /// <summary>Puts a card's animator back on "Empty" with its flag cleared (a restart during the card).</summary>
    public static void Close(Animator? animator, int flag)
    {
        if (!animator.IsAlive() || !animator.HasState(0, EmptyId)) return;
        animator.SetBool(flag, false);
        animator.Play(EmptyId, 0);
    }

    /// <summary>The player asked to go on this frame: the pad's south or east button, Enter, Space or a click.</summary>
    public static bool SkipPressed(World world)
    {
        var input = InputSystem.Of(world);
        if (!input.HasFocus) return false;
        var pad = input.CurrentGamepad;
        return (pad is not null && (pad.WasPressedThisFrame(GamepadButton.South) || pad.WasPressedThisFrame(GamepadButton.East)))
            || input.Keyboard.WasPressedThisFrame(Key.Enter) || input.Keyboard.WasPressedThisFrame(Key.Space)
            || input.Pointer.WasPressedThisFrame;
    }
}

/// <summary>
/// What the treasure and item cards share: the card's animator state and flag, its sound, the input lock it
/// holds while it shows, the skip alert, and the models it shows on the overlay layer. A card plays once at a
/// time; it opens with its sound, stays for the display time or until the player skips, and closes back to
/// "Empty". A restart during the card takes it and its models away.
/// </summary>
public abstract class TamCutawayCard : TamRewind, IRyAlertListener
{
    private readonly string _state;
    private readonly int _flag;

    public Animator? m_Animator;
    public ScreenText? m_Description;
    public AudioSource? m_AudioSource;
    public RySoundEffectAsset? m_SoundEffect;
    public RyIntegerAsset? m_InputLock;
    public RyAlertAsset? m_InputSkip;
    public float m_DisplayTime;

    [NonSerialized] public bool m_DisplayEnd;
    [NonSerialized] private Routine? _routine;
    [NonSerialized] private readonly List<SceneObject> _models = new();

    /// <param name="state">The animator state (and the bool flag of the same name) that shows the card.</param>
    /// <param name="displayTime">How long the card stays open by default, in seconds of game time.</param>
    protected TamCutawayCard(string state, float displayTime)
    {
        _state = state;
        _flag = Animator.StringToHash(state);
        m_DisplayTime = displayTime;
    }

    public bool isPlaying { get; private set; }

    protected override void OnEnable() => m_InputSkip?.Register(this);

    protected override void OnDisable() => m_InputSkip?.Deregister(this);

    /// <summary>
    /// Shows the card unless one is showing: <paramref name="fill"/> puts in its models and texts once the
    /// input is locked, then the card plays out.
    /// </summary>
    protected void Play(Action fill)
    {
        if (isPlaying) return;
        _routine = StartRoutine(ExecuteFn(fill));
    }

    private IEnumerator ExecuteFn(Action fill)
    {
        if (!TamCutaway.CheckState(this, m_Animator, _state)) yield break;
        isPlaying = true;
        m_InputLock?.Add(1);
        fill();
        yield return TamCutaway.DisplayFn(m_Animator!, _flag, _state, Opened, m_DisplayTime, EndCutaway, Time);
        Finish();
    }

    /// <summary>Shows a model under a root on the overlay layer, to go when the card closes.</summary>
    protected void ShowModel(ObjectTemplate template, Transform? root)
    {
        if (TamCutaway.Show(World, template, root) is { } model) _models.Add(model);
    }

    private void Opened()
    {
        m_SoundEffect?.Play(m_AudioSource);
        m_DisplayEnd = false;
    }

    private bool EndCutaway() => m_DisplayEnd || TamCutaway.SkipPressed(World);

    private void Finish()
    {
        foreach (var model in _models) World.Destroy(model);
        _models.Clear();
        m_InputLock?.Subtract(1);
        isPlaying = false;
        _routine = null;
    }

    public void OnAlert(RyAlertAsset asset, Component? triggeredBy)
    {
        if (asset == m_InputSkip) m_DisplayEnd = true;
    }

    public int GetAlertPriority() => 0;

    public override void Rewind()
    {
        if (!isPlaying) return;
        if (_routine is not null) StopRoutine(_routine);
        // The models go with the overlay: nothing is left drawn over the restarted puzzle.
        Finish();
        TamCutaway.Close(m_Animator, _flag);
    }
}

/// <summary>Shows the treasure just found, turning beside the character, with the count of treasures found in the world.</summary>
public sealed class TamCutawayTreasure : TamCutawayCard
{
    public ScreenText? m_Progress;
    public TamWorldDataAsset? m_World;
    public ObjectTemplate? m_Character;
    public RyBooleanAsset? m_Collected;
    public Transform? m_CharacterRoot;
    public Transform? m_TreasureRoot;
    public TamAchievementAsset? m_AchievementFirstTreasure;

    private TamCutawayTreasure() : base("Treasure", 5f) { }

    protected override void OnCreate() => m_Collected?.Set(false);

    public void Invoke(TamPuzzleDataAsset? data) => Play(() => Fill(data));

    private void Fill(TamPuzzleDataAsset? data)
    {
        m_Collected?.Set(true);
        // The daily puzzle's treasure is not one of the world's: no achievement, no count of the world's treasures.
        bool daily = TamDaily.IsDaily(World, data);
        if (!daily) m_AchievementFirstTreasure?.Progress(1);

        if (m_Character is not null) ShowModel(m_Character, m_CharacterRoot);
        else Log.Error("Missing character object assignment for treasure cutaway!", this);
        if (data.IsAlive() && data.m_Treasure is not null) ShowModel(data.m_Treasure, m_TreasureRoot);
        else Log.Error("Missing treasure object assignment for treasure cutaway!", this);

        int collected = 0, total = 0;
        m_World?.CountTreasures(out collected, out total);
        if (data.IsAlive() && !data.m_StarTreasure) collected++;
        if (m_Description.IsAlive()) m_Description.text = data.IsAlive() ? data.m_TreasureName : "";
        if (m_Progress.IsAlive())
        {
            m_Progress.text = string.Create(CultureInfo.InvariantCulture, $"{collected}/{total}");
            // The count's row (its caption and its value) shows for the world's treasures only.
            var row = m_Progress.Transform.Parent ?? m_Progress.Transform;
            row.Object.SetActive(!daily);
        }
    }

    public override void Rewind()
    {
        base.Rewind();
        m_Collected?.Revert();
    }
}

/// <summary>Shows an item the character received, with its description.</summary>
public sealed class TamCutawayItem : TamCutawayCard
{
    public Transform? m_ItemRoot;

    private TamCutawayItem() : base("Item", 3f) { }

    public void Invoke(ObjectTemplate? item, string? description) => Play(() =>
    {
        if (item is not null) ShowModel(item, m_ItemRoot);
        else Log.Error("Missing item object assignment for item cutaway!", this);
        if (m_Description.IsAlive()) m_Description.text = description ?? "";
    });
}

/// <summary>The restart and death wipes: plays the overlay, clears the other overlays, releases every input lock and runs the clean-up (the restart).</summary>
public sealed class TamCutawayRewind : Component
{
    private static readonly int TreasureId = Animator.StringToHash("Treasure");
    private static readonly int ItemId = Animator.StringToHash("Item");
    private static readonly int PuzzleId = Animator.StringToHash("Puzzle");

    public Animator? m_Animator;
    public RyIntegerAsset? m_InputLock;
    public BoundEvent m_Cleanup = new();

    public bool isPlaying { get; private set; }

    [ContentCallable]
    public void Invoke(string trigger)
    {
        if (isPlaying) return;
        StartRoutine(ExecuteFn(trigger ?? ""));
    }

    [ContentCallable]
    public void InvokeRewind() => Invoke("Rewind");

    [ContentCallable]
    public void InvokeDeath() => Invoke("Death");

    private IEnumerator ExecuteFn(string trigger)
    {
        if (!TamCutaway.CheckState(this, m_Animator, trigger)) yield break;
        isPlaying = true;
        m_InputLock?.Add(1);
        var animator = m_Animator!;
        animator.SetTrigger(trigger);
        while (!TamCutaway.InState(animator, trigger)) yield return null;
        while (animator.IsAlive() && animator.GetCurrentAnimatorStateInfo(0).normalizedTime < 1f) yield return null;
        if (animator.IsAlive())
        {
            animator.SetBool(TreasureId, false);
            animator.SetBool(ItemId, false);
            animator.SetBool(PuzzleId, false);
            animator.Play(TamCutaway.EmptyId, 0);
        }
        m_InputLock?.Revert();
        isPlaying = false;
        m_Cleanup.Invoke(Log);
    }
}

/// <summary>The achievements the summary reports.</summary>
[Serializable]
public sealed class TamCutawayAchievements
{
    public TamAchievementAsset? m_Stars10;
    public TamAchievementAsset? m_Stars50;
    public TamAchievementAsset? m_Stars100;
    public TamAchievementAsset? m_Stars150;
    public TamAchievementAsset? m_Stars200;
    public TamAchievementAsset? m_StarsAll;
    public TamAchievementAsset? m_LongGame;
    public TamAchievementAsset? m_BestAround;
}

/// <summary>
/// The puzzle-complete summary: awards the stars, unlocks and saves, reports achievements and shows the
/// result with Play, Rewind and Menu buttons.
/// </summary>
public sealed class TamCutawayPuzzle : TamRewind
{
    private static readonly int StarsId = Animator.StringToHash("Stars");
    private static readonly int PuzzleId = Animator.StringToHash("Puzzle");

    public Animator? m_Animator;
    public RyBooleanAsset? m_TreasureCollected;
    public RyIntegerAsset? m_MovesCount;
    public RyIntegerAsset? m_InputLock;
    public ScreenText? m_MovesText;
    public TamWorldDataAsset? m_World;
    public TamButton? m_PlayButton;
    public TamButton? m_MenuButton;
    public TamButton? m_RewindButton;
    public Transform? m_LockBarFill;
    /// <summary>The bar toward the next puzzle with its caption; hidden after the world's last puzzle, which unlocks nothing.</summary>
    public Transform? m_LockPanel;
    public RyStringAsset? m_MapCursor;
    public TamCutawayAchievements m_Achievements = new();
    /// <summary>Shown on the card when the run used a hint (no star is taken away for it).</summary>
    public Transform? m_HintNote;

    public bool isPlaying { get; private set; }

    /// <summary>The stars of the last summary (1 to 3).</summary>
    [NonSerialized] public int stars;

    public void Invoke(TamPuzzleDataAsset? data)
    {
        isPlaying = true;
        m_InputLock?.Add(1);
        if (!data.IsAlive())
        {
            Log.Error("The puzzle summary has no puzzle data; nothing is scored.", this);
            return;
        }
        int moves = m_MovesCount.IsAlive() ? m_MovesCount.Get() : 0;
        // A completed puzzle has been reached, even when it was opened directly: without this its stars would not be saved.
        data.m_Available = true;
        data.m_StarCompleted = true;
        stars = 1;
        bool movesStar = false;
        if (m_TreasureCollected.IsAlive() && m_TreasureCollected.Get())
        {
            data.m_StarTreasure = true;
            stars = 2;
            if (moves <= data.m_LeastMoves)
            {
                data.m_StarMoves = true;
                movesStar = true;
                stars = 3;
            }
        }
        // The daily puzzle stands outside the world: its best goes to a file of its own, and it counts toward no
        // star, no achievement and no next puzzle.
        if (TamDaily.IsDaily(World, data))
        {
            TamDaily.Of(World).Record(moves, stars);
            ShowDaily(data);
            return;
        }
        var a = m_Achievements;
        if (moves >= 100) a.m_LongGame?.Complete();
        if (movesStar && moves < data.m_LeastMoves) a.m_BestAround?.Complete();

        var next = m_World?.GetNext(data);
        if (next is not null) next.m_Available = true;
        m_World?.Save();
        if (next is not null) m_MapCursor?.Set(next.m_Index);

        int collected = 0, possible = 0;
        m_World?.CountStars(out collected, out _, out possible);
        // After the world's last puzzle there is nothing to unlock: Play leads on to the ending.
        bool locked = next is not null && collected < next.m_StarRequirement && !next.m_ForceUnlocked;
        m_PlayButton?.SetLocked(locked);
        if (m_LockPanel.IsAlive()) m_LockPanel.Object.SetActive(next is not null);
        if (m_LockBarFill.IsAlive())
        {
            // The stars held over the stars needed, clamped: a negative requirement (refused by the check)
            // gives a negative share and so an empty bar; needing none is a full one.
            float fill = next is null || next.m_StarRequirement == 0 ? 1f : Math.Clamp((float)collected / next.m_StarRequirement, 0f, 1f);
            var s = m_LockBarFill.LocalScale;
            m_LockBarFill.LocalScale = s with { X = fill };
        }
        if (m_MovesText.IsAlive()) m_MovesText.text = data.m_LeastMoves.ToString(CultureInfo.InvariantCulture);
        if (m_HintNote.IsAlive()) m_HintNote.Object.SetActive(World.Find<TamSlideHint>()?.used == true);

        if (m_Animator.IsAlive())
        {
            m_Animator.SetInteger(StarsId, stars);
            int rewards = m_Animator.GetLayerIndex("Rewards");
            if (rewards >= 0) m_Animator.Play(TamCutaway.EmptyId, rewards);
            m_Animator.SetBool(PuzzleId, true);
        }

        a.m_Stars10?.Progress(collected / 10.0);
        a.m_Stars50?.Progress(collected / 50.0);
        a.m_Stars100?.Progress(collected / 100.0);
        a.m_Stars150?.Progress(collected / 150.0);
        a.m_Stars200?.Progress(collected / 200.0);
        // Every star of this world: with any other number of puzzles a fixed count could never be reached.
        a.m_StarsAll?.Progress(possible > 0 ? (double)collected / possible : 0);
    }

    protected override void OnUpdate()
    {
        if (!isPlaying) return;
        var input = InputSystem.Of(World);
        if (!input.HasFocus) return;
        var pad = input.CurrentGamepad;
        var keys = input.Keyboard;
        if ((pad?.WasPressedThisFrame(GamepadButton.South) ?? false) || keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.Space)) m_PlayButton?.Invoke();
        else if ((pad?.WasPressedThisFrame(GamepadButton.East) ?? false) || keys.WasPressedThisFrame(Key.R)) m_RewindButton?.Invoke();
        else if ((pad is not null && (pad.WasPressedThisFrame(GamepadButton.Select) || pad.WasPressedThisFrame(GamepadButton.Start))) || keys.WasPressedThisFrame(Key.Escape)) m_MenuButton?.Invoke();
    }

    // The summary of the daily puzzle: its stars, no bar toward a next puzzle, and Play back to the menu.
    private void ShowDaily(TamPuzzleDataAsset data)
    {
        m_PlayButton?.SetLocked(false);
        if (m_LockPanel.IsAlive()) m_LockPanel.Object.SetActive(false);
        if (m_MovesText.IsAlive()) m_MovesText.text = data.m_LeastMoves.ToString(CultureInfo.InvariantCulture);
        if (m_Animator.IsAlive())
        {
            m_Animator.SetInteger(StarsId, stars);
            int rewards = m_Animator.GetLayerIndex("Rewards");
            if (rewards >= 0) m_Animator.Play(TamCutaway.EmptyId, rewards);
            m_Animator.SetBool(PuzzleId, true);
        }
    }

    public override void Rewind()
    {
        if (!isPlaying) return;
        m_InputLock?.Subtract(1);
        isPlaying = false;
        // The restart wipe clears only its own animator; the summary closes its own card, else "Again" would
        // leave it over the restarted board.
        if (m_Animator.IsAlive()) m_Animator.SetBool(PuzzleId, false);
    }
}

/// <summary>
/// The offer to give up on a puzzle: skip it (the next one opens, no star given) or try again. It opens by itself
/// on the <see cref="m_OfferAfterRestarts"/>-th restart of the puzzle since its scene loaded (never on the world's
/// last puzzle, which has none after it), and scripts may open it too. Once it has been offered, the pause screen
/// offers the skip as well (<see cref="wasOffered"/>).
/// </summary>
public sealed class TamCutawaySurrender : TamRewind
{
    private static readonly int SurrenderId = Animator.StringToHash("Surrender");

    public Animator? m_Animator;
    public RyIntegerAsset? m_InputLock;
    public TamWorldDataAsset? m_World;
    public TamButton? m_RewindButton;
    public TamButton? m_SkipButton;
    public ScreenText? m_Text;
    public RySubtitleAsset? m_Prompt;
    /// <summary>The board whose restarts are counted; found in the scene when unset.</summary>
    public TamMap? m_Map;
    /// <summary>The scene flow a skip goes on through; found in the scene when unset.</summary>
    public TamScene? m_Scene;
    /// <summary>The restart, counted since the scene loaded, that brings the offer up; 0 or less never does.</summary>
    public int m_OfferAfterRestarts = 5;

    [NonSerialized] public TamPuzzleDataAsset? m_Data;

    public bool isPlaying { get; private set; }

    /// <summary>The offer has been shown since the scene loaded: the player may skip from the pause screen too.</summary>
    public bool wasOffered { get; private set; }

    /// <summary>There is a puzzle after this one to skip to.</summary>
    public bool canSkip => Next is not null;

    private TamPuzzleDataAsset? Data => m_Data.IsAlive() ? m_Data : TamPuzzle.Of(World);

    private TamPuzzleDataAsset? Next => Data is { } data && m_World.IsAlive() ? m_World.GetNext(data) : null;

    private readonly Action<TamMap> _onRestarted;

    private TamCutawaySurrender() => _onRestarted = OnRestarted;

    protected override void OnCreate()
    {
        if (!m_Map.IsAlive()) m_Map = World.Find<TamMap>(includeInactive: true);
        if (!m_Scene.IsAlive()) m_Scene = World.Find<TamScene>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (m_Map.IsAlive()) m_Map.Restarted += _onRestarted;
    }

    protected override void OnDisable()
    {
        if (m_Map.IsAlive()) m_Map.Restarted -= _onRestarted;
    }

    // The board has restarted (this component is back at its start with the rest): the offer comes up on the
    // restart asked for, over the restarted board.
    private void OnRestarted(TamMap map)
    {
        if (m_OfferAfterRestarts <= 0 || map.playAttempts - 1 != m_OfferAfterRestarts || isPlaying || !canSkip) return;
        Invoke(Data);
    }

    public void Invoke(TamPuzzleDataAsset? data)
    {
        m_Data = data;
        isPlaying = true;
        wasOffered = true;
        m_InputLock?.Add(1);
        if (m_Text.IsAlive()) m_Text.text = m_Prompt is null ? "" : m_Prompt.GetLocalization();
        if (m_Animator.IsAlive()) m_Animator.SetBool(SurrenderId, true);
    }

    /// <summary>
    /// Gives the puzzle up: the next one becomes available (no star given) and the game goes on as the summary's
    /// Play does, to the next scene of the build list, or to the menu's map (centred on the next puzzle) when that
    /// puzzle still needs more stars than the world holds. Nothing after the world's last puzzle.
    /// </summary>
    [ContentCallable]
    public void Skip()
    {
        var data = Data;
        var next = Next;
        if (data is null || next is null || !m_World.IsAlive())
        {
            Log.Info("There is no puzzle after this one to skip to.", this);
            return;
        }
        m_Data = data;
        MakeNextAvailable();
        m_World.CountStars(out int collected, out _, out _);
        bool locked = collected < next.m_StarRequirement && !next.m_ForceUnlocked;
        var scene = m_Scene.IsAlive() ? m_Scene : World.Find<TamScene>();
        if (scene is null) return;
        if (locked) scene.LoadMenuScene();
        else scene.LoadNextScene();
    }

    [ContentCallable]
    public void MakeNextAvailable()
    {
        if (m_Data.IsAlive() && m_World.IsAlive()) m_World.MakeNextAvailable(m_Data);
    }

    protected override void OnUpdate()
    {
        if (!isPlaying) return;
        var input = InputSystem.Of(World);
        if (!input.HasFocus) return;
        var pad = input.CurrentGamepad;
        var keys = input.Keyboard;
        if ((pad?.WasPressedThisFrame(GamepadButton.East) ?? false) || keys.WasPressedThisFrame(Key.R) || keys.WasPressedThisFrame(Key.Escape)) m_RewindButton?.Invoke();
        else if ((pad?.WasPressedThisFrame(GamepadButton.South) ?? false) || keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.Space)) m_SkipButton?.Invoke();
    }

    public override int GetRewindPriority() => int.MinValue;

    public override void Rewind()
    {
        if (!isPlaying) return;
        m_InputLock?.Subtract(1);
        isPlaying = false;
        // The restart wipe clears only its own animator; the offer closes its own card, else "Try again" would
        // leave it over the restarted board.
        if (m_Animator.IsAlive()) m_Animator.SetBool(SurrenderId, false);
    }
}
