using System.Globalization;
using System.Numerics;
using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Input;

/// <summary>
/// A small puzzle scene over the shipped input content (action map, lock, templates and animators): a board
/// of tiles with colliders, the cursor, the camera rig, touch and gamepad input, and the three buttons.
/// Each board sound has its own pitch, so the speaker's pitch tells which one played last.
/// </summary>
public sealed class PuzzleRig
{
    private static readonly (string Name, float Pitch)[] Effects =
    {
        ("select", 0.51f), ("accept", 0.52f), ("cancel", 0.53f), ("error", 0.54f), ("blocked", 0.55f), ("slide", 0.56f), ("move", 0.57f),
    };

    private PuzzleRig(HeadlessHost host)
    {
        Host = host;
        Input = ScriptedInput.Attach(host.World);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public ScriptedInput Input { get; }

    public TamMap Map => World.Find<TamMap>()!;

    public TamCursor Cursor => World.Find<TamCursor>(includeInactive: true)!;

    public TamCamera Rig => World.Find<TamCamera>()!;

    public TamInputScreen Touch => World.Find<TamInputScreen>()!;

    public TamInputGamepad Pad => World.Find<TamInputGamepad>()!;

    public RyIntegerAsset Lock => World.Assets.Load<RyIntegerAsset>("input/lock.json")!;

    public RyIntegerAsset Moves => World.Assets.Load<RyIntegerAsset>("assets/moves.json")!;

    public AudioSource Speaker => World.Find<AudioSource>()!;

    public TamButton Button(string name) =>
        World.FindAll<TamButton>(includeInactive: true).Single(b => b.Object.Name == name);

    /// <summary>
    /// A puzzle from rows of cells, far row first: 'T' a tile, 'E' an empty slot, '.' a hole. The cursor starts on
    /// the cell (cursorX, cursorZ); the rig sits over the middle, turned by <paramref name="yaw"/> degrees.
    /// </summary>
    public static PuzzleRig Create(string[] rows, int cursorX = 0, int cursorZ = 0, float yaw = 0f, Action<ScriptedInput>? beforeLoad = null,
        string rigFields = "", string extraObjects = "")
    {
        var store = new ContentStore(ContentStore.FindShippedRoot());
        store.With("assets/moves.json", GameHost.MovesAsset);
        foreach (var (name, pitch) in Effects)
            store.With($"assets/sfx/{name}.json", string.Create(CultureInfo.InvariantCulture,
                $$"""{ "type": "RySoundEffectAsset", "m_Clips": ["sounds/click.json"], "m_PitchRange": [{{pitch}}, {{pitch}}] }"""));
        // The view starts at its resting distance unless a test asks otherwise, so that pixels of tiles hold still.
        if (!rigFields.Contains("m_InitialDistanceScalar", StringComparison.Ordinal)) rigFields += """, "Anchor/TamCamera.m_InitialDistanceScalar": 1""";
        store.With("scenes/input-test.json", Scene(rows, cursorX, cursorZ, yaw, rigFields, extraObjects));
        var host = GameHost.Over(store);
        var rig = new PuzzleRig(host);
        beforeLoad?.Invoke(rig.Input);
        host.Load("scenes/input-test.json");
        host.Step(2);
        rig.Speaker.m_Pitch = 1f;
        return rig;
    }

    private static string Scene(string[] rows, int cursorX, int cursorZ, float yaw, string rigFields, string extraObjects)
    {
        var tiles = GameHost.TileObjects(rows, """, { "type": "BoxCollider", "m_Size": [1, 0.3, 1] }""");
        int width = rows.Max(r => r.Length);
        var centre = string.Create(CultureInfo.InvariantCulture, $"[{(width - 1) / 2f}, 0, {(rows.Length - 1) / 2f}]");
        var sounds = new StringBuilder();
        foreach (var (name, _) in Effects)
            sounds.Append(CultureInfo.InvariantCulture, $$""", "m_{{char.ToUpperInvariant(name[0])}}{{name[1..]}}": "assets/sfx/{{name}}.json" """);
        return string.Create(CultureInfo.InvariantCulture, $$"""
        { "objects": [
          { "id": "board", "name": "Board", "components": [ { "type": "TamMap",
              "m_TileMoveCurve": {{GameHost.QuarterSecondSlide}},
              "m_MovesCount": "assets/moves.json", "m_Cursor": "cursor", "m_RewindButton": "restart", "m_MapButton": "map",
              "m_Audio": { "m_Source": "speaker" {{sounds}} } } ] },
          { "id": "moves", "name": "Moves", "components": [ { "type": "ScreenRect" }, { "type": "ScreenText" }, { "type": "RyVariableText", "m_Variable": "assets/moves.json" } ] },
          { "id": "speaker", "name": "Speaker", "components": [ { "type": "AudioSource", "m_PlayOnEnable": false } ] },
          {{tiles}}
          { "id": "cursor", "template": "templates/ui/cursor.json", "position": [{{cursorX}}, 0.2, {{cursorZ}}] },
          { "id": "rig", "template": "templates/ui/camera-rig.json", "position": {{centre}}, "rotation": {{yaw}},
            "set": { "Anchor/TamCamera.m_Flash": "flash" {{rigFields}} } },
          { "id": "input", "template": "templates/ui/puzzle-input.json",
            "set": { "TamInputScreen.m_Map": "board", "TamInputScreen.m_Camera": "rig/camera", "TamInputScreen.m_FastForward": "ff",
                     "TamInputGamepad.m_Map": "board", "TamInputGamepad.m_Camera": "rig/camera", "TamInputGamepad.m_Rewind": "restart",
                     "TamInputGamepad.m_Menu": "map", "TamInputGamepad.m_FastForward": "ff" } },
          { "id": "restart", "template": "templates/ui/button-restart.json",
            "set": { "TamAnimatorEvent.m_Event": [ { "target": "board", "call": "TamMap.Rewind" } ] } },
          { "id": "map", "template": "templates/ui/button-map.json" },
          { "id": "ff", "template": "templates/ui/button-fastforward.json" },
          {{extraObjects}}
          { "id": "flash", "template": "templates/ui/flash.json" }
        ] }
        """);
    }

    // ---- looking ----

    /// <summary>The board sound heard last (by the speaker's pitch), or "" when none; reading it starts listening afresh.</summary>
    public string Heard()
    {
        float pitch = Speaker.m_Pitch;
        Speaker.m_Pitch = 1f;
        foreach (var (name, p) in Effects)
            if (MathF.Abs(p - pitch) < 1e-4f) return name;
        return "";
    }

    public TamTile Tile(int x, int z) => Host.Tile(x, z);

    /// <summary>The pixel of the top of a tile, as the main camera sees it now.</summary>
    public Vector2 PixelOf(int x, int z)
    {
        var p = Camera.Main(World)!.WorldToScreenPoint(Tile(x, z).Transform.Position + new Vector3(0f, 0.15f, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The pixel of a point, as the main camera sees it now.</summary>
    public Vector2 PixelOfGround(Vector3 point)
    {
        var p = Camera.Main(World)!.WorldToScreenPoint(point);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The middle of a button's rectangle, in pixels.</summary>
    public Vector2 PixelOf(TamButton button)
    {
        var r = button.GetComponent<ScreenRect>()!.PixelRect;
        return new Vector2(r.X + r.Z / 2f, r.Y + r.W / 2f);
    }

    public (int X, int Z) CursorCell
    {
        get
        {
            var p = Cursor.Transform.Position;
            return (MathX.RoundHalfEven(p.X), MathX.RoundHalfEven(p.Z));
        }
    }

    public string Errors => Host.Errors();

    // ---- acting ----

    /// <summary>Moves the mouse there and presses it, a frame each; the press is held.</summary>
    public void PressAt(Vector2 pixel)
    {
        Input.MovePointer(pixel);
        Host.Step();
        Input.PressPointer();
        Host.Step();
    }

    /// <summary>Moves the mouse there, presses and releases it over three frames.</summary>
    public void Tap(Vector2 pixel)
    {
        PressAt(pixel);
        Input.ReleasePointer();
        Host.Step();
    }

    public void Tap(int x, int z) => Tap(PixelOf(x, z));

    public void Tap(TamButton button) => Tap(PixelOf(button));

    /// <summary>Steps until the board has finished sliding.</summary>
    public void Settle() => Host.RunUntil(() => !Map.isMoving, 120);

    /// <summary>Presses a key for one frame and lets it go in the next.</summary>
    public void Press(Key key)
    {
        Input.PressKey(key);
        Host.Step();
        Input.ReleaseKey(key);
        Host.Step();
    }
}
