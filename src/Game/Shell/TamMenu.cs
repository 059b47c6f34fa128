/*
 * Runs the menu as a small state machine over m_Viewpoint. Creation loads the progress, dresses
 * the map markers and picks the opening view; input handlers then change the view, the map's pan
 * and zoom or the open list, and OnUpdate eases the camera and the overlays' alphas toward what
 * that view asks for. Handlers therefore rarely move the camera themselves: they set state, and
 * the frame catches up. m_MapZoom holds the map's height and is copied into the map viewpoint,
 * whose local x and z hold the pan. While a list is open (Busy), the handlers leave the menu
 * alone, and starting a puzzle ends in a call to TamScene or TamDaily.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The menu scene: a small diorama seen by one camera that glides between viewpoints. The main view shows the
/// title, a character and a table with a treasure chest and a paper map; the chest opens (and leads to the
/// achievements screen), the map opens onto the puzzle markers, which pan and zoom and start a puzzle.
/// </summary>
/// <remarks>
/// The menu loads the save file when it builds its map. Coming back from a puzzle (the map cursor names a
/// puzzle) it opens on the map, centred on that puzzle, with the camera already in place. Escape goes back one
/// view; in the main view it asks whether to quit.
/// </remarks>
public sealed class TamMenu : Component
{
    /// <summary>
    /// The view decides the camera's target and which handlers act. CREDITS has no viewpoint of its
    /// own: OnUpdate sends the camera to the main one and only the credits card differs.
    /// </summary>
    public enum Viewpoint
    {
        MAIN = 0,
        TREASURE = 1,
        MAP = 2,
        CREDITS = 3,
    }

    public sealed class Main
    {
        /// <summary>The title overlay.</summary>
        public ScreenGroup? m_Title;
        /// <summary>
        /// Also the camera's place in the credits view, so leaving the credits moves nothing but
        /// the overlays.
        /// </summary>
        public Transform? m_Viewpoint;
        /// <summary>The title diorama's float, faded with the title.</summary>
        public TamAmbientFloat? m_Float;
    }

    public sealed class Treasure
    {
        /// <summary>
        /// Pressing it toggles the chest, which has an effect only from the main and the treasure
        /// view.
        /// </summary>
        public Collider? m_Collider;
        public Transform? m_Viewpoint;
        public TamTreasures? m_Booty;
        public TamAchievements? m_Achievements;
    }

    public sealed class Character
    {
        public Collider? m_Collider;
        public Animator? m_Animator;
    }

    public sealed class Map
    {
        /// <summary>The map lying on the table in the main view; a tap opens it.</summary>
        public Collider? m_Collider;
        /// <summary>The map camera's viewpoint: its local position is (pan x, zoom, pan z).</summary>
        public Transform? m_Viewpoint;
        public TamWorldDataAsset? m_WorldData;
        /// <summary>The open map page; the markers are below it.</summary>
        public Collider? m_PageCollider;
        /// <summary>The surface drags are measured on.</summary>
        public Collider? m_DragCollider;
        /// <summary>
        /// The two star colours apply while the colour-blind mode is off; with it on, Paint takes
        /// both from the palette.
        /// </summary>
        public Color m_StarEmptyColor = new(0.55f, 0.5f, 0.42f);
        public Color m_StarFullColor = new(1f, 0.8f, 0.2f);
        /// <summary>Marks the current puzzle; plays "Pulse" when it moves.</summary>
        public Animator? m_Cursor;
        /// <summary>The puzzle to centre on; the world's map cursor.</summary>
        public RyStringAsset? m_CursorIndex;
        /// <summary>Screen-centre crosshairs for aiming with the pad.</summary>
        public ScreenGroup? m_Crosshairs;
        public ScreenGroup? m_Plaque;
        /// <summary>The plaque's screen area; presses on it are ignored.</summary>
        public ScreenCollider? m_PlaqueCollider;
        public ScreenText? m_PlaqueStarsCollected;
        public ScreenText? m_PlaqueStarsTotal;
        /// <summary>The markers' labels, shown in the map view.</summary>
        public ScreenGroup? m_Labels;
        /// <summary>
        /// The zoom (height above the page) at which the markers' names begin to fade, and at which they are
        /// gone, so a map seen whole is not a heap of words: the marker under the pointer and the one to play
        /// next keep theirs. The regions' names (<see cref="m_RegionLabels"/>) fade in as the markers' go.
        /// </summary>
        public Vector2 m_LabelZoom = new(float.PositiveInfinity, float.PositiveInfinity);
        /// <summary>The names of the map's parts, shown when the map is seen from high up.</summary>
        public ScreenFollow?[] m_RegionLabels = Array.Empty<ScreenFollow?>();
        /// <summary>
        /// Zooming out draws the view toward the middle of the page: the pan range shrinks from
        /// <see cref="m_PanRange"/> at the zoom the map opens at (and closer) to none at the farthest, so the
        /// map seen whole is seen whole and never half table.
        /// </summary>
        public bool m_PanNarrowsWithZoom;
        /// <summary>How far from the camera a marker can be hit, in world units.</summary>
        public float m_MarkerReach = 1f;
        /// <summary>Smallest and largest zoom (the viewpoint's height above the map).</summary>
        public Vector2 m_ZoomRange = new(0.25f, 0.7f);
        /// <summary>Pan limits: local x within ±x, local z within ±y.</summary>
        public Vector2 m_PanRange = new(1.2f, 0.8f);
        /// <summary>Drag pan factor at the smallest (x) and the largest (y) zoom.</summary>
        public Vector2 m_PanSpeed = new(1.5f, 1.5f);
    }

    public sealed class Credits
    {
        /// <summary>The credits card, shown in the credits view.</summary>
        public ScreenGroup? m_Card;
        /// <summary>Set by the game's ending: the menu opens on the credits once, then clears it.</summary>
        public RyBooleanAsset? m_Show;
    }

    public sealed class Gamepad
    {
        /// <summary>The pad's pointer in the main view.</summary>
        public Transform? m_Cursor;
        /// <summary>The choices of the main view, left to right: chest, map, character.</summary>
        public Transform?[] m_Targets = Array.Empty<Transform?>();
        /// <summary>
        /// Index into m_Targets, and also the case OnGamepadSelect switches on, so the order of the
        /// targets must stay chest 0, map 1, character 2.
        /// </summary>
        public int m_SelectedTarget;
    }

    public sealed class Audio
    {
        public AudioSource? m_Source;
        public RySoundEffectAsset? m_Select;
        public RySoundEffectAsset? m_Accept;
        public RySoundEffectAsset? m_Error;
        public RySoundEffectAsset? m_Back;
        public RySoundEffectAsset? m_ChestOpen;
        public RySoundEffectAsset? m_ChestClose;
        public RySoundEffectAsset? m_MapOpen;
        public RySoundEffectAsset? m_MapClose;
        public RySoundEffectAsset? m_MapStart;
        public RySoundEffectAsset? m_MapLocked;
    }

    public InputAction? m_PressAction;
    public InputAction? m_CancelAction;
    public InputAction? m_PositionAction;
    public InputAction? m_GamepadSelect;
    public InputAction? m_GamepadBack;
    public InputAction? m_GamepadView;
    public InputAction? m_ZoomScroll;
    public InputAction? m_ZoomGamepadIn;
    public InputAction? m_ZoomGamepadOut;
    public InputAction? m_ZoomPinchA;
    public InputAction? m_ZoomPinchB;
    public Transform? m_Camera;
    public TamScene? m_Scene;
    /// <summary>Camera smoothing time in seconds.</summary>
    public float m_CameraSmoothing = 0.75f;
    public TamMusic? m_Music;
    public Main m_Main = new();
    public Treasure m_Treasure = new();
    public Character m_Character = new();
    public Map m_Map = new();
    public Credits m_Credits = new();
    public Gamepad m_Gamepad = new();
    public Audio m_Audio = new();
    /// <summary>Pad Start: the menu's own list (settings, quit).</summary>
    public InputAction? m_StartAction;
    /// <summary>The on-screen settings button of the main view.</summary>
    public ScreenCollider? m_SettingsButton;
    /// <summary>The daily puzzle's button of the main view (<see cref="TamDailyButton"/>).</summary>
    public ScreenCollider? m_DailyButton;

    /// <summary>
    /// The last pointer position reported. Presses, taps and hovering build their rays from it,
    /// because the press action itself is not read for a position.
    /// </summary>
    [NonSerialized] public Vector2 m_ScreenPosition;
    [NonSerialized] public Viewpoint m_Viewpoint = Viewpoint.MAIN;
    [NonSerialized] public Vector3 m_CameraPositionVelocity;
    [NonSerialized] public float m_CameraRotationVelocity;
    [NonSerialized] public TamMenuMapItem[] m_Trail = Array.Empty<TamMenuMapItem>();
    /// <summary>
    /// True from a press on the open page until its release, a change to another view or a second
    /// finger. Only in that time does moving the pointer pan the map.
    /// </summary>
    [NonSerialized] public bool m_MapPressed;
    /// <summary>
    /// Set once the pointer has moved far enough and kept until the press ends, so dragging back to
    /// the starting point does not turn the gesture into a tap.
    /// </summary>
    [NonSerialized] public bool m_MapDragging;
    /// <summary>
    /// The viewpoint's local position at the press. Each move is worked out from this anchor rather
    /// than added to the last one, so rounding and clamping do not pile up during a drag.
    /// </summary>
    [NonSerialized] public Vector3 m_MapDragAnchor;
    [NonSerialized] public Vector3 m_MapDragReference;
    [NonSerialized] public float m_MapPressTime;
    /// <summary>
    /// The map viewpoint's height, smaller being closer. Code that changes it calls
    /// UpdateMapViewpoint afterwards, since the camera follows the viewpoint and not this number.
    /// </summary>
    [NonSerialized] public float m_MapZoom = 0.1f;
    /// <summary>
    /// The pad's zoom: x holds zooming in as a positive value, y zooming out as a negative one.
    /// OnUpdate adds the two, so equal pressure on both cancels out.
    /// </summary>
    [NonSerialized] public Vector2 m_AxisZoom;
    [NonSerialized] public Vector2 m_GamepadAxis;
    /// <summary>
    /// Whether the pad was the last device used. It shows the pad's cursor or the crosshairs, and
    /// makes hovering aim from the screen's centre instead of from the pointer.
    /// </summary>
    [NonSerialized] public bool m_GamepadActive;
    [NonSerialized] public bool m_Pinching;
    [NonSerialized] public float m_PinchLength;
    [NonSerialized] public Vector2 m_PinchPositionA;
    [NonSerialized] public Vector2 m_PinchPositionB;
    /// <summary>
    /// Seconds of the main view left before the character is poked by itself. It counts down only
    /// in that view and is not set again, so this happens once for each menu.
    /// </summary>
    [NonSerialized] public float m_AutoPoke = 1f;
    /// <summary>
    /// Seconds until the achievements screen opens after the chest; 0 means none is due.
    /// </summary>
    [NonSerialized] public float m_ShowAchievementsTimer;

    /// <summary>The longest map press, in seconds of game time, that is still a tap.</summary>
    public const float TapTime = 0.2f;
    /// <summary>Reach of the menu's pointer rays.</summary>
    public const float RayLength = 100f;

    /// <summary>The marker under the pointer (or the pad's crosshairs) in the map view, highlighted.</summary>
    public TamMenuMapItem? hoveredItem { get; private set; }

    /// <summary>The quit question or the settings, while one of them is open over the menu.</summary>
    public TamMenuList? openList => _list.IsAlive() && !_list.isClosed ? _list : null;

    /// <summary>
    /// The quit question or the settings, whichever was opened last. Busy is worked out from it, so
    /// code that opens one list after another must close or clear the old one first.
    /// </summary>
    [NonSerialized] private TamMenuList? _list;
    [NonSerialized] private Camera? _cameraView;

    /// <summary>The title of the question Escape asks in the main view.</summary>
    public const string QuitTitle = "Leave the game?";

    /// <summary>
    /// Each handler is turned into a delegate once and kept, so that OnDisable hands back the same
    /// objects that OnEnable subscribed.
    /// </summary>
    private readonly Action<InputContext> _onPosition, _onPress, _onRelease, _onCancel, _onGamepadSelect, _onGamepadBack,
        _onGamepadView, _onZoomScroll, _onZoomIn, _onZoomOut, _onPinchA, _onPinchB, _onStart;
    private readonly Action<bool> _onFocus;
    private readonly Action _onProgressCleared;

    /// <summary>
    /// The delegates are bound here because a C# field initializer cannot refer to the instance's
    /// own methods.
    /// </summary>
    private TamMenu()
    {
        _onPosition = OnPosition;
        _onPress = OnPress;
        _onRelease = OnRelease;
        _onCancel = OnCancel;
        _onGamepadSelect = OnGamepadSelect;
        _onGamepadBack = OnGamepadBack;
        _onGamepadView = OnGamepadView;
        _onZoomScroll = OnZoomScroll;
        _onZoomIn = OnZoomGamepadIn;
        _onZoomOut = OnZoomGamepadOut;
        _onPinchA = OnZoomPinchA;
        _onPinchB = OnZoomPinchB;
        _onStart = OnStartButton;
        _onFocus = OnFocusChanged;
        _onProgressCleared = OnProgressCleared;
    }

    /// <summary>
    /// A menu without a scene flow counts as not loading, so its views still work.
    /// </summary>
    private bool IsLoading => m_Scene.IsAlive() && m_Scene.isLoading;

    // While the quit question or the settings are open, they have the input.
    private bool Busy => openList is not null;

    // ---- creation ----

    protected override void OnCreate()
    {
        // The scene flow may be left out of the content; it is then looked up in the world,
        // inactive objects included.
        if (!m_Scene.IsAlive()) m_Scene = World.Find<TamScene>(includeInactive: true);
        if (!m_Camera.IsAlive()) Log.Error("The menu has no camera (m_Camera); it cannot move between its views.", this);
        else _cameraView = m_Camera.Object.GetComponent<Camera>();
        // The height the viewpoint was authored at becomes the starting zoom. _openingZoom must be
        // set before InitializeMapViewpoint runs, because PanRange measures its narrowing from it.
        if (m_Map.m_Viewpoint.IsAlive()) m_MapZoom = m_Map.m_Viewpoint.LocalPosition.Y;
        _openingZoom = m_MapZoom;

        // Build runs before the markers are gathered, so m_Trail reflects the page as Build leaves
        // it.
        var trail = m_Map.m_PageCollider.IsAlive() ? m_Map.m_PageCollider.GetComponent<TamMenuMapTrail>() : null;
        if (trail is not null) trail.Build();
        var items = new List<TamMenuMapItem>();
        // Inactive markers are gathered too, since InitializeMapItems decides which ones show and
        // may show a hidden one later. The order found here is the order of m_Trail, and the
        // searches below return the first match in it.
        if (m_Map.m_PageCollider.IsAlive()) m_Map.m_PageCollider.Object.GetComponentsInChildren(items, includeInactive: true);
        m_Trail = items.ToArray();

        // The overlays start clear and OnUpdate fades in those of the opening view, so this does
        // not need to know which view that will be.
        SetAlpha(m_Map.m_Crosshairs, 0f);
        SetAlpha(m_Main.m_Title, 0f);
        SetAlpha(m_Map.m_Plaque, 0f);
        SetAlpha(m_Map.m_Labels, 0f);
        ShowGamepadCursor(false);
        PlaceGamepadCursor();

        SetAlpha(m_Credits.m_Card, 0f);

        // The order matters: the items step loads the progress that the viewpoint step searches,
        // and the credits check comes last so that it overrides the map view a remembered puzzle
        // would have chosen.
        InitializeMapItems();
        InitializeMapViewpoint();
        if (m_Credits.m_Show.IsAlive() && m_Credits.m_Show.Get())
        {
            // The ending: the credits card first, then the main view.
            m_Credits.m_Show.Set(false);
            // Set directly, as no map press can be under way yet. The camera is put at the main
            // viewpoint at once, undoing the jump to the map that InitializeMapViewpoint may have
            // made.
            m_Viewpoint = Viewpoint.CREDITS;
            if (m_Main.m_Viewpoint.IsAlive() && m_Camera.IsAlive()) m_Camera.SetPositionAndRotation(m_Main.m_Viewpoint.Position, m_Main.m_Viewpoint.Rotation);
        }
    }

    private static void SetAlpha(ScreenGroup? group, float alpha)
    {
        if (group.IsAlive()) group.alpha = alpha;
    }

    /// <summary>
    /// Brings the markers in line with the saved progress: whether they show, their locks, the
    /// stars still needed and the star colours. It runs at creation and again after a reset, so it
    /// sets both the on and the off state of a marker and its lock.
    /// </summary>
    private void InitializeMapItems()
    {
        var world = m_Map.m_WorldData;
        if (!world.IsAlive())
        {
            Log.Error("The menu's map has no world (m_Map.m_WorldData); it shows no progress.", this);
            return;
        }
        // Loading comes first because the star count and the puzzles' flags read below are what it
        // fills in.
        world.Load();
        world.CountStars(out int collected, out int available, out _);
        if (m_Map.m_PlaqueStarsCollected.IsAlive()) m_Map.m_PlaqueStarsCollected.m_Text = collected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_Map.m_PlaqueStarsTotal.IsAlive()) m_Map.m_PlaqueStarsTotal.m_Text = "/" + available.ToString(System.Globalization.CultureInfo.InvariantCulture);

        foreach (var item in m_Trail)
        {
            // A marker without a puzzle is hidden and skipped rather than ending the loop, so one
            // bad marker does not cost the others their state.
            var puzzle = item.m_Asset;
            if (!puzzle.IsAlive())
            {
                Log.Error("A map marker has no puzzle (m_Asset); it stays hidden.", item);
                Show(item, false);
                continue;
            }
            bool shown = puzzle.m_Available || puzzle.m_AlwaysAvailable;
            Show(item, shown);
            item.SetHighlighted(false);
            // With 5 stars collected, a puzzle that needs 8 is locked, one that needs 5 is open,
            // and m_ForceUnlocked opens either. OnMapItemSelected tests the same rule the other
            // way round; change both together.
            bool locked = collected < puzzle.m_StarRequirement && !puzzle.m_ForceUnlocked;
            item.isLocked = locked;
            if (item.m_Lock.IsAlive())
            {
                item.m_Lock.SetActive(locked);
                if (item.m_Star1.IsAlive()) item.m_Star1.Object.SetActive(!locked);
                // The fill is the share of the needed stars, scaled along x: 6 of 8 gives 0.75.
                // The test for a requirement above 0 also keeps the division from having a zero
                // below the line.
                if (puzzle.m_StarRequirement > 0 && item.m_LockFill.IsAlive())
                    item.m_LockFill.LocalScale = new Vector3(Math.Clamp(collected / (float)puzzle.m_StarRequirement, 0f, 1f), 1f, 1f);
            }
            if (item.m_Needs.IsAlive()) item.m_Needs.m_Text = locked ? TamMenuMapItem.NeedsText(puzzle.m_StarRequirement) : "";
            // A puzzle without a treasure offers the completed star only.
            if (item.m_Star2.IsAlive() && !puzzle.HasTreasure) item.m_Star2.Object.SetActive(false);
            if (item.m_Star3.IsAlive() && !puzzle.HasTreasure) item.m_Star3.Object.SetActive(false);
            Paint(item.m_Star1, puzzle.m_StarCompleted);
            Paint(item.m_Star2, puzzle.m_StarTreasure);
            Paint(item.m_Star3, puzzle.m_StarMoves);
        }
    }

    /// <summary>
    /// A marker's label and path are objects of their own, so hiding the marker must switch them as
    /// well or they would stay on the map.
    /// </summary>
    private static void Show(TamMenuMapItem item, bool shown)
    {
        item.Object.SetActive(shown);
        if (item.m_LabelObject.IsAlive()) item.m_LabelObject.SetActive(shown);
        if (item.m_Path.IsAlive()) item.m_Path.SetActive(shown);
    }

    private void Paint(MeshRenderer? star, bool full)
    {
        if (!star.IsAlive()) return;
        // The mode is read at each painting and not remembered, so after it is switched the stars
        // keep their old colours until PaintStars runs.
        if (TamSettings.Of(World).colourBlindMode)
        {
            var palette = TamPalette.Palette(World);
            star.m_Color = full ? palette.m_StarFull : palette.m_StarEmpty;
        }
        else star.m_Color = full ? m_Map.m_StarFullColor : m_Map.m_StarEmptyColor;
    }

    /// <summary>Gives every marker's stars their colours again (the colour-blind mode switched).</summary>
    public void PaintStars()
    {
        // Only colours are set here. Locks and visibility do not depend on the colour-blind mode,
        // so the save file is not loaded again.
        foreach (var item in m_Trail)
        {
            var puzzle = item.m_Asset;
            if (!puzzle.IsAlive()) continue;
            Paint(item.m_Star1, puzzle.m_StarCompleted);
            Paint(item.m_Star2, puzzle.m_StarTreasure);
            Paint(item.m_Star3, puzzle.m_StarMoves);
        }
    }

    /// <summary>
    /// Centres the map on a marker and, when the map cursor names a puzzle, opens the menu there.
    /// An index that matches no marker still opens the map, but centred on the fallback: the first
    /// uncompleted puzzle, then the first with stars missing, then the first marker.
    /// </summary>
    private void InitializeMapViewpoint()
    {
        string index = m_Map.m_CursorIndex.IsAlive() ? m_Map.m_CursorIndex.Get() ?? "" : "";
        var marker = FindItemByIndex(index) ?? FindItemByNotCompleted() ?? FindItemByStarsNeeded() ?? (m_Trail.Length > 0 ? m_Trail[0] : null);
        var viewpoint = m_Map.m_Viewpoint;
        if (marker is not null && viewpoint.IsAlive())
        {
            // The viewpoint takes the marker's local x and z as its pan, so both must be laid out
            // in the same local space. UpdateMapViewpoint then pulls the pan back into range if
            // the range narrows with the zoom.
            var at = marker.Transform.LocalPosition;
            viewpoint.LocalPosition = new Vector3(at.X, m_MapZoom, at.Z);
            UpdateMapViewpoint();
            MoveCursorToMapItem(marker);
        }
        // Without a remembered puzzle the map is centred all the same, ready for when it is
        // opened, but the menu stays in the main view.
        if (index.Length == 0) return;

        // Back from a puzzle: straight onto the map.
        if (m_Camera.IsAlive() && viewpoint.IsAlive()) m_Camera.SetPositionAndRotation(viewpoint.Position, viewpoint.Rotation);
        m_Viewpoint = Viewpoint.MAP;
        SetAlpha(m_Main.m_Title, 0f);
        if (m_Main.m_Float.IsAlive()) m_Main.m_Float.m_Strength = 0f;
    }

    // ---- marker searches ----

    public TamMenuMapItem? FindItemByIndex(string? index)
    {
        // An empty index is no puzzle. Stopping here keeps it from matching a marker whose own
        // index is empty.
        if (string.IsNullOrEmpty(index)) return null;
        foreach (var item in m_Trail)
            if (item.m_Asset.IsAlive() && string.Equals(item.m_Asset.m_Index, index, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>
    /// The first open, titled puzzle in trail order without its completed star. Puzzles shown only
    /// through m_AlwaysAvailable are passed over, as are those without a title.
    /// </summary>
    public TamMenuMapItem? FindItemByNotCompleted()
    {
        foreach (var item in m_Trail)
        {
            var p = item.m_Asset;
            if (p.IsAlive() && p.m_Available && p.m_Title.Length > 0 && !p.m_StarCompleted) return item;
        }
        return null;
    }

    /// <summary>
    /// Looks for a puzzle that still has a star to win, completed or not; callers try it after
    /// FindItemByNotCompleted, when finishing puzzles no longer gives an answer.
    /// </summary>
    public TamMenuMapItem? FindItemByStarsNeeded()
    {
        foreach (var item in m_Trail)
        {
            var p = item.m_Asset;
            if (!p.IsAlive() || !p.m_Available || p.m_Title.Length == 0) continue;
            // With a treasure, three stars are on offer and lacking one is enough; without a
            // treasure only the completed star counts, so a finished puzzle of that kind is not
            // picked for stars it cannot give.
            bool missing = p.HasTreasure ? !(p.m_StarCompleted && p.m_StarTreasure && p.m_StarMoves) : !p.m_StarCompleted;
            if (missing) return item;
        }
        return null;
    }

    /// <summary>The marker the map cursor stands on.</summary>
    public TamMenuMapItem? cursorItem { get; private set; }

    /// <summary>
    /// Remembers the item before looking at the cursor object, so cursorItem, which keeps its label
    /// visible, is right even where the map has no cursor. The cursor keeps its own height and only
    /// x and z are copied.
    /// </summary>
    private void MoveCursorToMapItem(TamMenuMapItem? item)
    {
        var cursor = m_Map.m_Cursor;
        if (item is not null) cursorItem = item;
        if (item is null || !cursor.IsAlive()) return;
        var at = item.Transform.LocalPosition;
        cursor.Transform.LocalPosition = new Vector3(at.X, cursor.Transform.LocalPosition.Y, at.Z);
        cursor.Play("Pulse");
    }

    /// <summary>
    /// Returns the first marker in trail order that the ray meets within m_MarkerReach, not the
    /// nearest, so where two colliders overlap the earlier one wins. Hidden markers cannot be hit.
    /// </summary>
    private TamMenuMapItem? HitTestMapItem(Ray ray)
    {
        foreach (var item in m_Trail)
        {
            if (!item.IsAlive() || !item.Object.ActiveInHierarchy) continue;
            var collider = item.GetComponent<Collider>();
            if (collider is not null && collider.Enabled && collider.Raycast(ray, out _, m_Map.m_MarkerReach)) return item;
        }
        return null;
    }

    // ---- enable / disable ----

    protected override void OnEnable()
    {
        var input = World.Input();
        input.EnableActiveTouches();
        // Presses and releases come from one action: performed is the press and canceled the
        // release, with a handler for each.
        TamInputActions.Subscribe(m_PositionAction, _onPosition, performed: true);
        TamInputActions.Subscribe(m_PressAction, _onPress, performed: true);
        TamInputActions.Subscribe(m_PressAction, _onRelease, canceled: true);
        TamInputActions.Subscribe(m_CancelAction, _onCancel, performed: true);
        TamInputActions.Subscribe(m_GamepadSelect, _onGamepadSelect, performed: true);
        TamInputActions.Subscribe(m_GamepadBack, _onGamepadBack, performed: true);
        // The cancelled phase is needed too: it is what returns the stick's axis to zero when the
        // stick is let go.
        TamInputActions.Subscribe(m_GamepadView, _onGamepadView, started: true, performed: true, canceled: true);
        TamInputActions.Subscribe(m_ZoomScroll, _onZoomScroll, performed: true);
        TamInputActions.Subscribe(m_ZoomGamepadIn, _onZoomIn, performed: true, canceled: true);
        TamInputActions.Subscribe(m_ZoomGamepadOut, _onZoomOut, performed: true, canceled: true);
        TamInputActions.Subscribe(m_ZoomPinchA, _onPinchA, performed: true);
        TamInputActions.Subscribe(m_ZoomPinchB, _onPinchB, performed: true);
        TamInputActions.Subscribe(m_StartAction, _onStart, performed: true);
        input.FocusChanged += _onFocus;
        if (m_Map.m_WorldData.IsAlive()) m_Map.m_WorldData.progressCleared += _onProgressCleared;
    }

    /// <summary>
    /// Mirrors OnEnable. An action, event or touch switch added there needs its counterpart here,
    /// or a disabled menu would go on receiving input.
    /// </summary>
    protected override void OnDisable()
    {
        var input = World.Input();
        TamInputActions.Unsubscribe(m_PositionAction, _onPosition);
        TamInputActions.Unsubscribe(m_PressAction, _onPress, _onRelease);
        TamInputActions.Unsubscribe(m_CancelAction, _onCancel);
        TamInputActions.Unsubscribe(m_GamepadSelect, _onGamepadSelect);
        TamInputActions.Unsubscribe(m_GamepadBack, _onGamepadBack);
        TamInputActions.Unsubscribe(m_GamepadView, _onGamepadView);
        TamInputActions.Unsubscribe(m_ZoomScroll, _onZoomScroll);
        TamInputActions.Unsubscribe(m_ZoomGamepadIn, _onZoomIn);
        TamInputActions.Unsubscribe(m_ZoomGamepadOut, _onZoomOut);
        TamInputActions.Unsubscribe(m_ZoomPinchA, _onPinchA);
        TamInputActions.Unsubscribe(m_ZoomPinchB, _onPinchB);
        TamInputActions.Unsubscribe(m_StartAction, _onStart);
        input.FocusChanged -= _onFocus;
        if (m_Map.m_WorldData.IsAlive()) m_Map.m_WorldData.progressCleared -= _onProgressCleared;
        input.DisableActiveTouches();
    }

    /// <summary>The progress was reset (the settings' reset): the map shows the fresh start at once, centred on its first puzzle.</summary>
    private void OnProgressCleared()
    {
        // Reloads before searching, so the searches see the cleared progress. The view itself is
        // not changed: only the map's centre and its cursor move, whichever view is showing.
        InitializeMapItems();
        var marker = FindItemByNotCompleted() ?? FindItemByStarsNeeded() ?? Array.Find(m_Trail, m => m.Object.ActiveSelf) ?? (m_Trail.Length > 0 ? m_Trail[0] : null);
        if (marker is null || !m_Map.m_Viewpoint.IsAlive()) return;
        var at = marker.Transform.LocalPosition;
        m_Map.m_Viewpoint.LocalPosition = new Vector3(at.X, m_MapZoom, at.Z);
        MoveCursorToMapItem(marker);
    }

    // The achievements screen takes the focus while it is open; getting it back closes the chest.
    private void OnFocusChanged(bool focused)
    {
        // The check on the view makes this toggle a close: from TREASURE, ChestToggle can only go
        // back to the main view.
        if (focused && m_Viewpoint == Viewpoint.TREASURE) ChestToggle();
    }

    // ---- pointer ----

    private Ray PointerRay(Camera camera) => camera.ScreenPointToRay(m_ScreenPosition);

    // The menu camera draws the scene; found once.
    private Camera? MainCamera => _cameraView.IsAlive() ? _cameraView : Camera.Main(World);

    /// <summary>
    /// Keeps the position for every later ray and, while the page is held, pans the map. The shift
    /// is the distance on the drag surface between the point pressed and the point now under the
    /// pointer.
    /// </summary>
    private void OnPosition(InputContext context)
    {
        m_ScreenPosition = context.ReadVector2();
        if (!m_MapPressed) return;
        var camera = MainCamera;
        var viewpoint = m_Map.m_Viewpoint;
        if (camera is null || !viewpoint.IsAlive() || !m_Map.m_DragCollider.IsAlive()) return;
        if (!m_Map.m_DragCollider.Raycast(PointerRay(camera), out var hit, RayLength)) return;
        // The shift is turned into the viewpoint's own axes: its x moves the pan's x and its y
        // moves the pan's z. A shift of 0.001 or less still counts as a still finger, so a tap
        // that trembles a little stays a tap.
        var d = viewpoint.InverseTransformDirection(hit.Point - m_MapDragReference);
        if (d.Length() > 0.001f) m_MapDragging = true;
        if (!m_MapDragging) return;
        var zoom = m_Map.m_ZoomRange;
        // The place in the zoom range, 0 closest and 1 farthest, which blends the two pan speeds.
        // With a range of 0.25 to 0.7, a zoom of 0.475 gives 0.5, halfway between them. A range
        // without extent gives 0 instead of dividing by zero.
        float f = zoom.Y > zoom.X ? (m_MapZoom - zoom.X) / (zoom.Y - zoom.X) : 0f;
        float speed = m_Map.m_PanSpeed.X + f * (m_Map.m_PanSpeed.Y - m_Map.m_PanSpeed.X);
        var range = PanRange();
        viewpoint.LocalPosition = new Vector3(
            Math.Clamp(m_MapDragAnchor.X + d.X * speed, -range.X, range.X),
            m_MapZoom,
            Math.Clamp(m_MapDragAnchor.Z + d.Y * speed, -range.Y, range.Y));
    }

    /// <summary>
    /// Tries the targets in a fixed order and stops at the first that takes the press: credits,
    /// screen buttons, plaque, then the scene from chest to map. Screen elements lie over the
    /// scene, so they must be asked before any ray is cast.
    /// </summary>
    private void OnPress(InputContext context)
    {
        m_GamepadActive = false;
        if (IsLoading || Busy) return;
        if (m_Viewpoint == Viewpoint.CREDITS)
        {
            LeaveCredits();
            return;
        }
        // The button has to be active and the main view showing, so its screen area does not
        // swallow presses meant for the map.
        if (m_Viewpoint == Viewpoint.MAIN && m_SettingsButton.IsAlive() && m_SettingsButton.Object.ActiveInHierarchy && m_SettingsButton.Contains(m_ScreenPosition))
        {
            Play(m_Audio.m_Accept);
            OpenSettings(null);
            return;
        }
        if (m_Viewpoint == Viewpoint.MAIN && m_DailyButton.IsAlive() && m_DailyButton.Object.ActiveInHierarchy && m_DailyButton.Contains(m_ScreenPosition))
        {
            StartDaily();
            return;
        }
        if (m_Map.m_PlaqueCollider.IsAlive() && m_Map.m_PlaqueCollider.Contains(m_ScreenPosition)) return;
        var camera = MainCamera;
        if (camera is null) return;
        var ray = PointerRay(camera);
        if (Hits(m_Treasure.m_Collider, ray))
        {
            ChestToggle();
            return;
        }
        if (Hits(m_Character.m_Collider, ray))
        {
            Play(m_Audio.m_Accept);
            Poke();
            return;
        }
        // A press on the open page only starts a gesture. Whether it was a tap or a drag is known
        // at the release, so OnRelease does the choosing.
        if (m_Viewpoint == Viewpoint.MAP && m_Map.m_PageCollider.IsAlive() && m_Map.m_PageCollider.Raycast(ray, out _, RayLength))
        {
            RaycastHit drag = default;
            bool onDrag = m_Map.m_DragCollider.IsAlive() && m_Map.m_DragCollider.Raycast(ray, out drag, RayLength);
            m_MapPressed = true;
            m_MapDragging = false;
            m_MapDragAnchor = m_Map.m_Viewpoint.IsAlive() ? m_Map.m_Viewpoint.LocalPosition : Vector3.Zero;
            m_MapDragReference = onDrag ? drag.Point : Vector3.Zero;
            m_MapPressTime = (float)Time.Time;
            return;
        }
        if (Hits(m_Map.m_Collider, ray))
        {
            // With the map already open, a press beside the page that still hits the table's map
            // is taken silently, without the error sound.
            if (m_Viewpoint == Viewpoint.MAP) return;
            SetViewpoint(Viewpoint.MAP);
            Play(m_Audio.m_Accept);
            Play(m_Audio.m_MapOpen);
            return;
        }
        Play(m_Audio.m_Error);
    }

    private static bool Hits(Collider? collider, Ray ray) =>
        collider.IsAlive() && collider.Enabled && collider.Object.ActiveInHierarchy && collider.Raycast(ray, out _, RayLength);

    private void OnRelease(InputContext context)
    {
        if (Busy) return;
        m_GamepadActive = false;
        if (!m_MapPressed) return;
        // A tap is a press without a drag of at most TapTime. Letting go after 0.15 s selects the
        // marker or, on bare page, closes the map; after 0.3 s it only ends the press, so holding
        // still never closes the map by accident.
        if (!m_MapDragging && (float)Time.Time - m_MapPressTime <= TapTime)
        {
            var camera = MainCamera;
            var item = camera is null ? null : HitTestMapItem(PointerRay(camera));
            if (item is not null) OnMapItemSelected(item);
            else
            {
                SetViewpoint(Viewpoint.MAIN);
                Play(m_Audio.m_Back);
                Play(m_Audio.m_MapClose);
            }
        }
        m_MapPressed = false;
        m_MapDragging = false;
    }

    /// <summary>
    /// Moves the cursor to the marker even when it is locked, then starts the puzzle if the stars
    /// suffice. They are counted again here rather than taken from the item's isLocked.
    /// </summary>
    private void OnMapItemSelected(TamMenuMapItem item)
    {
        var puzzle = item.m_Asset;
        if (!puzzle.IsAlive()) return;
        int collected = 0;
        if (m_Map.m_WorldData.IsAlive()) m_Map.m_WorldData.CountStars(out collected, out _, out _);
        MoveCursorToMapItem(item);
        if (collected >= puzzle.m_StarRequirement || puzzle.m_ForceUnlocked)
        {
            // Checked before the music stops and the cursor index is set, so a puzzle that cannot
            // start leaves the menu as it was, apart from the moved cursor and the error sound.
            if (puzzle.m_Scene is null || World.Scenes.IndexOf(puzzle.m_Scene.path) < 0)
            {
                Log.Error($"The puzzle {puzzle.m_Title} ({puzzle.m_Index}) names a scene that is not in the build list ({puzzle.m_Scene?.path ?? "none"}); it cannot start.", puzzle);
                Play(m_Audio.m_Error);
                return;
            }
            StopMusic();
            Play(m_Audio.m_Accept);
            Play(m_Audio.m_MapStart);
            // The remembered index is what makes the next menu open on the map at this puzzle; see
            // InitializeMapViewpoint.
            m_Map.m_CursorIndex?.Set(puzzle.m_Index);
            if (m_Scene.IsAlive()) m_Scene.LoadSpecificScene(puzzle.m_Scene);
            else Log.Error("The menu has no scene flow (m_Scene); the puzzle cannot start.", this);
        }
        else Play(m_Audio.m_MapLocked);
    }

    // ---- views ----

    private void SetViewpoint(Viewpoint view)
    {
        m_Viewpoint = view;
        // Leaving the map drops a press under way, so the release that follows finds nothing to
        // select or close.
        if (view != Viewpoint.MAP) m_MapPressed = m_MapDragging = false;
    }

    /// <summary>
    /// Opens the chest from the main view and closes it from the treasure view. In the map and
    /// credits views it does nothing, so callers need not check the view first.
    /// </summary>
    private void ChestToggle()
    {
        var chest = m_Treasure.m_Booty;
        if (m_Viewpoint == Viewpoint.TREASURE)
        {
            SetViewpoint(Viewpoint.MAIN);
            Play(m_Audio.m_Back);
            Play(m_Audio.m_ChestClose);
            if (chest.IsAlive()) chest.SetChestOpen(false);
            // Clearing the timer cancels an achievements screen still on its way: closing the
            // chest 1 s after opening it means the screen does not appear.
            m_ShowAchievementsTimer = 0f;
        }
        else if (m_Viewpoint == Viewpoint.MAIN)
        {
            SetViewpoint(Viewpoint.TREASURE);
            Play(m_Audio.m_Accept);
            Play(m_Audio.m_ChestOpen);
            if (chest.IsAlive()) chest.SetChestOpen(true);
            // Gives the lid and the camera 1.5 s of game time before OnUpdate opens the
            // achievements screen over them.
            m_ShowAchievementsTimer = 1.5f;
        }
    }

    /// <summary>
    /// One step back, shared by Escape and the pad's back button. The main view has nothing behind
    /// it, so there it does nothing; Escape handles that view itself.
    /// </summary>
    private void OnBack()
    {
        if (m_Viewpoint == Viewpoint.MAP)
        {
            SetViewpoint(Viewpoint.MAIN);
            Play(m_Audio.m_Back);
            Play(m_Audio.m_MapClose);
        }
        else if (m_Viewpoint == Viewpoint.TREASURE) ChestToggle();
    }

    private void OnCancel(InputContext context)
    {
        m_GamepadActive = false;
        if (Busy) return;
        if (m_Viewpoint == Viewpoint.CREDITS) LeaveCredits();
        else if (m_Viewpoint == Viewpoint.MAIN)
        {
            // No question is asked once a scene is loading, since the menu is on its way out.
            if (!IsLoading) AskToQuit();
        }
        else OnBack();
    }

    private void OnStartButton(InputContext context)
    {
        m_GamepadActive = true;
        if (Busy || IsLoading) return;
        Play(m_Audio.m_Accept);
        AskToQuit();
    }

    private void LeaveCredits()
    {
        SetViewpoint(Viewpoint.MAIN);
        Play(m_Audio.m_Back);
    }

    // ---- the quit question and the settings ----

    /// <summary>Escape in the main view (or pad Start anywhere): keep playing, the settings, or quit.</summary>
    public void AskToQuit() => AskToQuit(null);

    // Back from the settings, the highlight is on the Settings row the player came from.
    private void AskToQuit(string? focus)
    {
        // Keeps a second list from being laid over an open one. Coming back from the settings
        // passes this test only because OpenSettings clears _list before it calls back.
        if (Busy) return;
        var items = new List<TamMenuList.Item>
        {
            new() { Label = "Keep playing", Choose = CloseList },
        };
        // Today's puzzle, for the keys and the pad, where the game can make one.
        if (World.GetService<ITamDailyMaker>() is not null)
            items.Add(new TamMenuList.Item { Label = DailyLabel, Value = () => TamDailyButton.StatusOf(TamDaily.Of(World)), Widest = TamDailyButton.Making, Choose = StartDaily });
        items.Add(new TamMenuList.Item { Label = "Settings", Choose = () => OpenSettings(() => AskToQuit("Settings")) });
        // The rows' order is the order of this list. "Settings" must stay the same text in the row
        // and in the call that returns to it, as FocusOn finds the row by that label.
        items.Add(new TamMenuList.Item { Label = "Quit", Choose = Quit });
        _list = TamMenuList.Create(World, "Quit Question", QuitTitle, items);
        _list.m_Back = CloseList;
        if (focus is not null) _list.FocusOn(focus);
    }

    /// <summary>The daily puzzle's row in the leave-the-game list.</summary>
    public const string DailyLabel = "Daily puzzle";

    /// <summary>Starts today's puzzle when it is ready; otherwise the error sound, and the list (when open) says why.</summary>
    public void StartDaily()
    {
        if (IsLoading) return;
        var daily = TamDaily.Of(World);
        // Ensure comes first so that a board already in the cache can be started by this very
        // press. If it has to be made, TryStart returns false and the job goes on in the
        // background.
        daily.Ensure();
        if (daily.TryStart(m_Scene))
        {
            // Closed directly and not through CloseList, which would add the back sound to the
            // start of the puzzle.
            if (_list.IsAlive()) _list.Close();
            _list = null;
            StopMusic();
            Play(m_Audio.m_Accept);
            Play(m_Audio.m_MapStart);
            return;
        }
        Play(m_Audio.m_Error);
        // Pressed from the on-screen button there is no list, so the sound is the only answer; the
        // button's own status line already tells the state.
        if (openList is { } list)
            list.SetNote(daily.state == TamDaily.State.FAILED ? "There is no daily puzzle today" : "Today's puzzle is still being made");
    }

    private void CloseList()
    {
        if (_list.IsAlive()) _list.Close();
        _list = null;
        Play(m_Audio.m_Back);
    }

    /// <summary>
    /// Replaces an open list with the settings. What happens on closing depends on the caller: the
    /// quit question passes itself to be shown again, and the on-screen button passes null to land
    /// in the plain menu.
    /// </summary>
    private void OpenSettings(Action? then)
    {
        if (_list.IsAlive()) _list.Close();
        _list = TamSettingsScreen.Open(World, () =>
        {
            // Cleared before the follow-up runs, because that may open a new list, which Busy
            // would otherwise refuse. A menu destroyed in the meantime opens nothing.
            _list = null;
            if (!IsDestroyed) then?.Invoke();
        });
    }

    /// <summary>Ends the game: the progress is on the disk (written once more to be sure) and the log says where.</summary>
    public void Quit()
    {
        if (_list.IsAlive()) _list.Close();
        _list = null;
        var world = m_Map.m_WorldData;
        if (world.IsAlive())
        {
            // True once some puzzle is open to the player. Without one there is no progress to
            // keep, and Save is not called, nor is it when saving is switched off.
            bool reached = Array.Exists(world.m_Puzzles, p => p.IsAlive() && (p.m_Available || p.m_AlwaysAvailable));
            if (reached && !world.m_SaveDisabled) world.Save();
            Log.Info(world.m_SaveDisabled
                ? "Quit from the menu; progress was not saved (every puzzle was unlocked for testing)."
                : $"Quit from the menu; progress is saved in {world.GetSavePath()}.", this);
        }
        else Log.Info("Quit from the menu.", this);
        // Only a world that has a window can be ended this way; elsewhere the quit stops after the
        // save and the log line.
        if (World.GetService<IWindowControl>() is { } window) window.Quit();
    }

    private void Poke()
    {
        if (m_Character.m_Animator.IsAlive()) m_Character.m_Animator.Play("Poke");
    }

    private void Play(RySoundEffectAsset? effect)
    {
        // A sound that is not set, or a menu without a source, is silence and not an error, so
        // callers play effects without checking.
        if (effect.IsAlive() && m_Audio.m_Source.IsAlive()) effect.Play(m_Audio.m_Source);
    }

    private void StopMusic()
    {
        if (m_Music.IsAlive()) m_Music.Stop(0.5f);
    }

    // ---- gamepad ----

    private void OnGamepadSelect(InputContext context)
    {
        if (Busy) return;
        m_GamepadActive = true;
        if (IsLoading) return;
        if (m_Viewpoint == Viewpoint.CREDITS)
        {
            LeaveCredits();
            return;
        }
        if (m_Viewpoint == Viewpoint.MAP)
        {
            // The pad aims along the camera's forward axis, where the crosshairs stand, and not at
            // the pointer. A miss leaves the map open, unlike a tap on bare page.
            var item = m_Camera.IsAlive() ? HitTestMapItem(new Ray(m_Camera.Position, m_Camera.Forward)) : null;
            if (item is not null) OnMapItemSelected(item);
            return;
        }
        if (m_Viewpoint != Viewpoint.MAIN) return;
        // The cases are indexes into m_Targets. A fourth target could be reached with the stick
        // but would do nothing until it has a case here.
        switch (m_Gamepad.m_SelectedTarget)
        {
            case 0:
                ChestToggle();
                break;
            case 1:
                SetViewpoint(Viewpoint.MAP);
                Play(m_Audio.m_Accept);
                Play(m_Audio.m_MapOpen);
                break;
            case 2:
                Play(m_Audio.m_Accept);
                Poke();
                break;
        }
    }

    private void OnGamepadBack(InputContext context)
    {
        if (Busy) return;
        m_GamepadActive = true;
        if (IsLoading) return;
        if (m_Viewpoint == Viewpoint.CREDITS) LeaveCredits();
        else OnBack();
    }

    /// <summary>
    /// Stores the stick for OnUpdate's panning and, in the main view, steps the selection once for
    /// each push past 0.75.
    /// </summary>
    private void OnGamepadView(InputContext context)
    {
        if (Busy)
        {
            // An open list owns the stick; zeroing the axis stops a pan that was running when the
            // list appeared.
            m_GamepadAxis = Vector2.Zero;
            return;
        }
        float previous = m_GamepadAxis.X;
        m_GamepadAxis = context.IsCanceled ? Vector2.Zero : context.ReadVector2();
        if (m_Viewpoint != Viewpoint.MAIN)
        {
            m_GamepadActive = true;
            return;
        }
        float x = m_GamepadAxis.X;
        int last = m_Gamepad.m_Targets.Length - 1;
        // Comparing with the previous reading finds the moment of crossing: going from -0.2 to
        // -0.9 steps left, while -0.9 to -1 does not, so a held stick does not run through the
        // choices. The first choice has no step to the left.
        if (previous > -0.75f && x < -0.75f && m_Gamepad.m_SelectedTarget > 0)
        {
            // If the pad was not in use, its cursor was hidden; the first push only brings it up
            // where it stood, and the next one moves it.
            if (m_GamepadActive)
            {
                m_Gamepad.m_SelectedTarget--;
                PlaceGamepadCursor();
            }
            Play(m_Audio.m_Select);
            m_GamepadActive = true;
        }
        else if (previous < 0.75f && x > 0.75f && m_Gamepad.m_SelectedTarget < last)
        {
            if (m_GamepadActive)
            {
                m_Gamepad.m_SelectedTarget = Math.Min(m_Gamepad.m_SelectedTarget + 1, last);
                PlaceGamepadCursor();
            }
            Play(m_Audio.m_Select);
            m_GamepadActive = true;
        }
    }

    private void PlaceGamepadCursor()
    {
        var targets = m_Gamepad.m_Targets;
        int i = m_Gamepad.m_SelectedTarget;
        // An index outside the targets, or a target that is gone, leaves the cursor where it is.
        if (!m_Gamepad.m_Cursor.IsAlive() || i < 0 || i >= targets.Length || !targets[i].IsAlive()) return;
        m_Gamepad.m_Cursor.Position = targets[i]!.Position;
    }

    private void ShowGamepadCursor(bool show)
    {
        var cursor = m_Gamepad.m_Cursor;
        // Called every frame, so the object is switched only when its state really changes.
        if (cursor.IsAlive() && cursor.Object.ActiveSelf != show) cursor.Object.SetActive(show);
    }

    private void OnZoomGamepadIn(InputContext context)
    {
        if (Busy) return;
        m_GamepadActive = true;
        // Outside the map a new pull is ignored, but letting go is still heard. Otherwise a
        // trigger held while leaving the map would go on zooming when it is opened again.
        if (m_Viewpoint == Viewpoint.MAP) m_AxisZoom.X = context.IsCanceled ? 0f : context.ReadFloat();
        else if (context.IsCanceled) m_AxisZoom.X = 0f;
    }

    private void OnZoomGamepadOut(InputContext context)
    {
        if (Busy) return;
        m_GamepadActive = true;
        // Negated so that adding it to the zoom-in axis gives one signed amount.
        if (m_Viewpoint == Viewpoint.MAP) m_AxisZoom.Y = context.IsCanceled ? 0f : -context.ReadFloat();
        else if (context.IsCanceled) m_AxisZoom.Y = 0f;
    }

    // ---- zoom by pointer ----

    private void OnZoomScroll(InputContext context)
    {
        if (Busy) return;
        if (m_Viewpoint != Viewpoint.MAP) return;
        m_GamepadActive = false;
        var zoom = m_Map.m_ZoomRange;
        // One unit of scroll is a hundredth of the zoom range, and scrolling up comes closer: with
        // a range of 0.25 to 0.7, a scroll of 10 lowers the zoom by 0.045.
        m_MapZoom = Math.Clamp(m_MapZoom + context.ReadVector2().Y * (zoom.Y - zoom.X) * -0.01f, zoom.X, zoom.Y);
        UpdateMapViewpoint();
    }

    private void OnZoomPinchA(InputContext context)
    {
        if (Busy) return;
        if (m_Viewpoint != Viewpoint.MAP) return;
        m_GamepadActive = false;
        m_PinchPositionA = context.ReadVector2();
        bool was = m_Pinching;
        m_Pinching = World.Input().ActiveTouches.Count == 2;
        // Zooms only if two fingers were already down at the last event. The first event of a
        // pinch just records the distance; measured against the length of an earlier pinch, the
        // map would jump.
        PinchZoom(was && m_Pinching);
    }

    private void OnZoomPinchB(InputContext context)
    {
        if (Busy) return;
        if (m_Viewpoint != Viewpoint.MAP) return;
        m_GamepadActive = false;
        // A second finger ends the press begun by the first, so pinching neither drags the map nor
        // counts as a tap when the fingers lift.
        m_MapPressed = false;
        m_MapDragging = false;
        m_PinchPositionB = context.ReadVector2();
        bool was = m_Pinching;
        m_Pinching = World.Input().ActiveTouches.Count == 2;
        PinchZoom(was && m_Pinching);
    }

    private void PinchZoom(bool adjust)
    {
        float length = Vector2.Distance(m_PinchPositionA, m_PinchPositionB);
        if (adjust)
        {
            var zoom = m_Map.m_ZoomRange;
            // Spreading the fingers makes the length grow and the zoom shrink, which comes closer:
            // from 400 to 760 the change is -360 / 3600 = -0.1.
            m_MapZoom = Math.Clamp(m_MapZoom + (m_PinchLength - length) / 3600f, zoom.X, zoom.Y);
            UpdateMapViewpoint();
        }
        // Stored whether or not it zoomed, so the next event measures only the movement since this
        // one.
        m_PinchLength = length;
    }

    /// <summary>
    /// Copies m_MapZoom into the viewpoint's height. If the pan range narrows with the zoom, the
    /// pan is clamped again as well, since zooming out may have left it beyond the new limits.
    /// </summary>
    private void UpdateMapViewpoint()
    {
        var viewpoint = m_Map.m_Viewpoint;
        if (!viewpoint.IsAlive()) return;
        var p = viewpoint.LocalPosition;
        var range = PanRange();
        viewpoint.LocalPosition = m_Map.m_PanNarrowsWithZoom
            ? new Vector3(Math.Clamp(p.X, -range.X, range.X), m_MapZoom, Math.Clamp(p.Z, -range.Y, range.Y))
            : new Vector3(p.X, m_MapZoom, p.Z);
    }

    /// <summary>How far the map's view may pan from the page's middle at the present zoom.</summary>
    public Vector2 PanRange()
    {
        var range = m_Map.m_PanRange;
        if (!m_Map.m_PanNarrowsWithZoom) return range;
        // From the zoom the map opens at (and closer, where every marker can be centred) to the farthest.
        float from = Math.Max(_openingZoom, m_Map.m_ZoomRange.X), to = m_Map.m_ZoomRange.Y;
        // Runs from 0 at the opening zoom to 1 at the farthest. Opening at 0.4 with a farthest of
        // 0.7, a zoom of 0.55 gives 0.5, so a range of (1.2, 0.8) shrinks to (0.6, 0.4). If the
        // map opens at its farthest zoom, there is no narrowing.
        float t = to > from ? Math.Clamp((m_MapZoom - from) / (to - from), 0f, 1f) : 0f;
        return range * (1f - t);
    }

    [NonSerialized] private float _openingZoom;

    // ---- every frame ----

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Transform? target;
        if (m_Viewpoint == Viewpoint.MAP)
        {
            target = m_Map.m_Viewpoint;
            var zoom = m_Map.m_ZoomRange;
            if (m_AxisZoom.LengthSquared() >= 1e-10f)
            {
                // A full pull lowers the zoom by 0.25 a second, so crossing a range of 0.25 to 0.7
                // takes 1.8 s.
                m_MapZoom = Math.Clamp(m_MapZoom + (m_AxisZoom.X + m_AxisZoom.Y) * dt * -0.25f, zoom.X, zoom.Y);
                UpdateMapViewpoint();
            }
            if (m_GamepadAxis.LengthSquared() >= 1e-10f && target.IsAlive())
            {
                var p = target.LocalPosition;
                var range = PanRange();
                // The pan speed grows with the height: at a zoom of 0.5 a full stick moves the
                // view 0.5 units a second, so the map crosses the screen at a similar pace near
                // and far.
                float pan = MathF.Abs(m_MapZoom) * dt;
                target.LocalPosition = new Vector3(
                    Math.Clamp(p.X - pan * m_GamepadAxis.X, -range.X, range.X),
                    p.Y,
                    Math.Clamp(p.Z - pan * m_GamepadAxis.Y, -range.Y, range.Y));
            }
        }
        else if (m_Viewpoint == Viewpoint.TREASURE) target = m_Treasure.m_Viewpoint;
        else target = m_Main.m_Viewpoint;

        ShowGamepadCursor(m_Viewpoint == Viewpoint.MAIN && m_GamepadActive);

        if (m_Viewpoint == Viewpoint.MAIN && m_AutoPoke > 0f)
        {
            m_AutoPoke -= dt;
            if (m_AutoPoke <= 0f) Poke();
        }

        if (m_Map.m_Crosshairs.IsAlive())
            m_Map.m_Crosshairs.alpha = MathX.MoveTowards(m_Map.m_Crosshairs.alpha, m_GamepadActive && m_Viewpoint == Viewpoint.MAP ? 1f : 0f, 2f * dt);

        if (m_Camera.IsAlive() && target.IsAlive())
        {
            float t = m_CameraSmoothing;
            // On the map the smoothing time shrinks with the distance left. With m_CameraSmoothing
            // at 0.75 it is 0.5625 s from one unit away and falls toward 0.075 s close by: a
            // gentle glide on opening, yet a camera that keeps up with a dragging finger.
            if (m_Viewpoint == Viewpoint.MAP)
                t = MathF.Min(Vector3.Distance(m_Camera.Position, target.Position), 1f) * (m_CameraSmoothing * 0.75f - 0.075f) + 0.075f;
            var position = Smoothing.SmoothDamp(m_Camera.Position, target.Position, ref m_CameraPositionVelocity, t, dt);
            var rotation = SmoothDamp(m_Camera.Rotation, target.Rotation, ref m_CameraRotationVelocity, (m_Viewpoint == Viewpoint.MAP ? 1.75f : 0.65f) * t, 0.0001f, dt);
            m_Camera.SetPositionAndRotation(position, rotation);
        }

        bool main = m_Viewpoint == Viewpoint.MAIN;
        // The alphas move at a fixed rate toward the view's value, so changing views halfway turns
        // a fade round from where it is. At 2 * dt a full fade takes half a second, at dt a whole
        // one.
        if (m_Credits.m_Card.IsAlive()) m_Credits.m_Card.alpha = MathX.MoveTowards(m_Credits.m_Card.alpha, m_Viewpoint == Viewpoint.CREDITS ? 1f : 0f, 2f * dt);
        if (m_Main.m_Title.IsAlive()) m_Main.m_Title.alpha = MathX.MoveTowards(m_Main.m_Title.alpha, main ? 1f : 0f, dt);
        if (m_Main.m_Float.IsAlive()) m_Main.m_Float.m_Strength = MathX.MoveTowards(m_Main.m_Float.m_Strength, main ? 1f : 0f, dt);
        bool map = m_Viewpoint == Viewpoint.MAP;
        if (m_Map.m_Plaque.IsAlive()) m_Map.m_Plaque.alpha = MathX.MoveTowards(m_Map.m_Plaque.alpha, map ? 1f : 0f, dt);
        if (m_Map.m_Labels.IsAlive()) m_Map.m_Labels.alpha = MathX.MoveTowards(m_Map.m_Labels.alpha, map ? 1f : 0f, 2f * dt);

        if (m_ShowAchievementsTimer > 0f)
        {
            m_ShowAchievementsTimer -= dt;
            if (m_ShowAchievementsTimer <= 0f)
            {
                m_ShowAchievementsTimer = 0f;
                if (m_Treasure.m_Achievements.IsAlive()) m_Treasure.m_Achievements.ShowUserInterface();
            }
        }

        // Hovering comes after the camera has moved, so its ray fits the picture of this frame,
        // and before the labels, which read hoveredItem.
        UpdateHover();
        UpdateLabelDetail(dt);
    }

    /// <summary>How much of the markers' names shows at the map's zoom: 1 close up, 0 seen from high up.</summary>
    public float LabelDetail()
    {
        var range = m_Map.m_LabelZoom;
        // The default limits are infinite, which means the names do not fade with the zoom. This
        // must be caught before the subtraction below, where infinity minus infinity would give no
        // number.
        if (!(range.X < float.PositiveInfinity)) return 1f;
        // Equal or reversed limits make a hard switch at x and avoid dividing by zero.
        if (range.Y <= range.X) return m_MapZoom < range.X ? 1f : 0f;
        // With limits of 0.4 and 0.6, a zoom of 0.5 gives 0.5: the markers' names and the regions'
        // names both show by half.
        return 1f - Math.Clamp((m_MapZoom - range.X) / (range.Y - range.X), 0f, 1f);
    }

    private void UpdateLabelDetail(float dt)
    {
        float detail = LabelDetail();
        // Fades run at 3 a second, so a name takes a third of a second to come or go even when the
        // zoom jumps.
        float rate = 3f * dt;
        foreach (var item in m_Trail)
        {
            var follow = item.m_LabelFollow;
            if (follow is null || !follow.IsAlive()) continue;
            float target = item == hoveredItem || item == cursorItem ? 1f : detail;
            follow.fade = MathX.MoveTowards(follow.fade, target, rate);
        }
        foreach (var region in m_Map.m_RegionLabels)
            if (region.IsAlive()) region.fade = MathX.MoveTowards(region.fade, 1f - detail, rate);
    }

    private void UpdateHover()
    {
        TamMenuMapItem? hovered = null;
        // With a list open, a scene loading or another view showing, hovered stays null, and the
        // code below then takes the highlight off the last marker.
        if (m_Viewpoint == Viewpoint.MAP && m_Camera.IsAlive() && !IsLoading && !Busy)
        {
            // Dragging suspends pointer hovering, so markers passing under a moving finger do not
            // light up.
            if (m_GamepadActive) hovered = HitTestMapItem(new Ray(m_Camera.Position, m_Camera.Forward));
            else if (MainCamera is { } camera && !m_MapDragging) hovered = HitTestMapItem(PointerRay(camera));
        }
        // The markers are touched only when the hovered one changes, and the old one is released
        // before the new one is lit, so at most one is highlighted from here.
        if (hovered == hoveredItem) return;
        if (hoveredItem.IsAlive()) hoveredItem.SetHighlighted(false);
        hoveredItem = hovered;
        if (hovered is not null) hovered.SetHighlighted(true);
    }

    /// <summary>
    /// Eases a rotation toward a target: the angle between them follows the critically damped filter, and the
    /// rotation is the matching point of the spherical path.
    /// </summary>
    public static Quaternion SmoothDamp(Quaternion source, Quaternion target, ref float velocity, float smoothing, float threshold, float deltaTime)
    {
        // A quaternion and its negative are the same rotation, so the sign is dropped to get the
        // shorter angle. A dot product of 0.7071 gives 45 degrees, doubled to 90.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(source), Quaternion.Normalize(target)));
        // So close to 1 the arc cosine is mostly rounding noise, so the angle is taken as 0; the
        // Min keeps a dot product slightly above 1 out of the function's undefined range.
        float angle = dot > 0.999999f ? 0f : MathF.Acos(MathF.Min(dot, 1f)) * 2f * Rotations.Rad2Deg;
        // Landing exactly on the target ends the easing and, with a threshold that is not
        // negative, keeps the division below from meeting an angle of 0.
        if (threshold >= angle) return target;
        float eased = Smoothing.SmoothDamp(angle, 0f, ref velocity, smoothing, deltaTime);
        // The angle is eased toward 0 and the part covered becomes the step along the path: from
        // 90 degrees eased to 72, 1 - 72 / 90 = 0.2 of the way to the target.
        return Quaternion.Normalize(Quaternion.Slerp(source, target, 1f - eased / angle));
    }
}
