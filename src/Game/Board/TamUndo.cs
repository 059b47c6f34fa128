using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Undo of the last slide: the run goes back to the frame just before it, board, characters, sequences, cutaways
/// and every other piece as they were then, and the move count is one lower. The scene's journal
/// (<see cref="SceneJournal"/>) builds the scene again from its start and plays its recorded input up to that
/// frame out of sight, behind a short fade. It goes as far back as the start of the play-through (a restart
/// begins a new one, and is not undone); there is no redo. Asked for while a slide or a locked moment plays (a
/// card, a walk the script holds the input for), it waits for it; asked again meanwhile, it goes back a slide
/// further each time. Z (Ctrl+Z too), the pad's X, or the Undo button.
/// </summary>
/// <remarks>
/// An undo is not a restart: the restart count the persistence achievement reads is the one the replayed run
/// reaches, which is the run's own. The first frame after an undo (when the input says the devices were put
/// back) fades the screen in and drops a slide choice left waiting; a later undo's replay passes that frame
/// the same way.
/// </remarks>
public sealed class TamUndo : Component
{
    public TamMap? m_Map;
    /// <summary>The scene's input lock: an undo waits while it is raised, and raises it while the screen fades.</summary>
    public RyIntegerAsset? m_InputLock;
    /// <summary>Asks for an undo (Z, the pad's X).</summary>
    public InputAction? m_UndoAction;
    /// <summary>The on-screen button; shown while there is a slide to undo.</summary>
    public ScreenRect? m_Button;
    /// <summary>The scene's fade; found in the scene when unset.</summary>
    public TamFade? m_Fade;
    /// <summary>Real seconds the screen takes to go dark before the undo, and to come back after it.</summary>
    public float m_FadeSeconds = 0.15f;

    // The frame before each slide of this play-through, oldest first: where an undo of that slide goes back to.
    [NonSerialized] private readonly List<long> _cuts = new();
    [NonSerialized] private int _pending;
    [NonSerialized] private bool _fading;
    [NonSerialized] private bool _locked;
    [NonSerialized] private SceneJournal? _journal;
    [NonSerialized] private bool _buttonShown = true;
    private readonly Action<InputContext> _onUndo;
    private readonly Action<TamMap> _onSlide, _onRestart;
    private readonly Action<SceneJournal> _onRewound;

    private TamUndo()
    {
        _onUndo = _ => Ask(fromKey: true);
        _onSlide = _ => OnSlide();
        _onRestart = _ => OnRestart();
        _onRewound = _ => OnRewound();
    }

    /// <summary>Slides of this play-through an undo can take back.</summary>
    public int undoable => _cuts.Count;

    /// <summary>An undo has been asked for and has not yet happened (it waits, or the screen is going dark).</summary>
    public bool isPending => _pending > 0;

    protected override void OnCreate()
    {
        if (!m_Map.IsAlive()) m_Map = World.Find<TamMap>(includeInactive: true);
        if (!m_Fade.IsAlive()) m_Fade = World.Find<TamFade>(includeInactive: true);
        _journal = SceneJournal.Of(World);
        ShowButton();
    }

    protected override void OnEnable()
    {
        TamInputActions.Subscribe(m_UndoAction, _onUndo, performed: true);
        if (m_Map.IsAlive())
        {
            m_Map.SlideStarted += _onSlide;
            m_Map.Restarted += _onRestart;
        }
        if (_journal is not null) _journal.Rewound += _onRewound;
    }

    protected override void OnDisable()
    {
        TamInputActions.Unsubscribe(m_UndoAction, _onUndo);
        if (m_Map.IsAlive())
        {
            m_Map.SlideStarted -= _onSlide;
            m_Map.Restarted -= _onRestart;
        }
        if (_journal is not null) _journal.Rewound -= _onRewound;
        Unlock();
    }

    /// <summary>Asks for an undo of the last slide not yet asked for (the Undo button's event).</summary>
    [ContentCallable]
    public void Undo() => Ask(fromKey: false);

    private void Ask(bool fromKey)
    {
        // The pause screen has the player's attention; a key pressed there is not for the board.
        if (Time.Paused) return;
        if (_journal is null || _cuts.Count - _pending <= 0)
        {
            if (fromKey && m_Map.IsAlive()) m_Map.m_Audio.Play(m_Map.m_Audio.m_Error);
            return;
        }
        _pending++;
    }

    private void OnSlide()
    {
        // Frame F of the journal is under way as the slide begins: the run just before it ends with frame F − 1.
        if (_journal is not null) _cuts.Add(_journal.CurrentFrame - 1);
        ShowButton();
    }

    private void OnRestart()
    {
        _cuts.Clear();
        _pending = 0;
        ShowButton();
    }

    protected override void OnUpdate()
    {
        if (World.Input().PutBackThisFrame) CameBack();
        if (_pending == 0) return;
        if (!_fading)
        {
            if (m_Map.IsAlive() && m_Map.isMoving) return;
            if (m_InputLock.IsAlive() && m_InputLock.Get() != 0) return;
            _fading = true;
            if (m_InputLock.IsAlive())
            {
                m_InputLock.Add(1);
                _locked = true;
            }
            if (m_Fade.IsAlive())
            {
                m_Fade.SetColor(Color.Black);
                m_Fade.SetSpeed(FadeSpeed);
                m_Fade.SetTarget(1f);
            }
        }
        if (m_Fade.IsAlive() && m_Fade.alpha < 1f) return;

        int back = Math.Min(_pending, _cuts.Count);
        _pending = 0;
        if (back == 0 || _journal is null || !_journal.RequestRewind(_cuts[^back]))
        {
            // Nothing left to go back to (a restart came first): the screen comes back as it was.
            _fading = false;
            Unlock();
            if (m_Fade.IsAlive()) m_Fade.SetTarget(0f);
        }
    }

    private float FadeSpeed => m_FadeSeconds > 0f ? 1f / m_FadeSeconds : 1000f;

    // Right after the undo, before anything is drawn: the screen is still dark.
    private void OnRewound()
    {
        if (m_Fade.IsAlive() && m_Fade.m_CanvasGroup.IsAlive()) m_Fade.m_CanvasGroup.alpha = 1f;
    }

    // The first frame after an undo, as played and as any later undo plays it again.
    private void CameBack()
    {
        if (m_Map.IsAlive()) m_Map.slideChoice.Forget();
        if (!m_Fade.IsAlive()) return;
        if (m_Fade.m_CanvasGroup.IsAlive()) m_Fade.m_CanvasGroup.alpha = 1f;
        m_Fade.SetColor(Color.Black);
        m_Fade.SetSpeed(FadeSpeed);
        m_Fade.SetTarget(0f);
    }

    private void Unlock()
    {
        if (_locked && m_InputLock.IsAlive()) m_InputLock.Subtract(1);
        _locked = false;
    }

    private void ShowButton()
    {
        bool show = _journal is not null && _cuts.Count > 0;
        if (show == _buttonShown || !m_Button.IsAlive()) return;
        _buttonShown = show;
        m_Button.Object.SetActive(show);
    }
}
