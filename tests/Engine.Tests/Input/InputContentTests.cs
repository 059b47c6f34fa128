/*
 * Checks how input actions are read from JSON content, both as a shared action map asset and as an
 * action written inline in a scene component. Scenes are loaded into a headless host, which fills
 * the action fields of an ActionUser; that component then hooks its press action and journals what
 * it hears. The tests compare the loaded actions, the errors logged for bad content and the order
 * of journal entries. Bad content is expected to cost only the faulty part, so the component, the
 * map and the good bindings remain.
 */
using System.Numerics;

namespace Tamtiles.Engine.Tests.Input;

/// <summary>Reads its actions from content and notes each phase and each frame update.</summary>
public sealed class ActionUser : Component
{
    /// <summary>
    /// These fields are filled from the scene by name, so renaming one means changing the scene
    /// text too. They stay null when the scene leaves them out or their content cannot be read.
    /// </summary>
    public InputAction? m_Press;
    public InputAction? m_Move;
    public InputAction? m_Jump;

    public readonly List<string> journal = new();

    protected internal override void OnEnable()
    {
        // Scenes that set just m_Jump leave this null, and the component must still enable without
        // failing.
        if (m_Press is null) return;
        m_Press.Enable();
        m_Press.Started += OnPress;
        m_Press.Canceled += OnRelease;
    }

    protected internal override void OnDisable()
    {
        if (m_Press is null) return;
        // Handlers come off before the action is disabled, so a cancellation raised by disabling
        // would not reach the journal.
        m_Press.Started -= OnPress;
        m_Press.Canceled -= OnRelease;
        m_Press.Disable();
    }

    protected internal override void OnUpdate() => journal.Add("update");

    private void OnPress(InputContext c) => journal.Add("press");

    private void OnRelease(InputContext c) => journal.Add("release");
}

public class InputContentTests
{
    /// <summary>
    /// Covers the binding forms: a plain path, a composite whose part takes one path or several,
    /// and an object with a scale. It also opens with a comment line, which the reader has to
    /// accept. No action states its value type, so that must come from the bindings.
    /// </summary>
    private const string Map = """
    // The controls of a puzzle.
    { "type": "InputActionMap",
      "m_Actions": [
        { "name": "Press", "type": "Button", "bindings": ["<Pointer>/press", "<Gamepad>/buttonSouth"] },
        { "name": "Move", "type": "Value", "bindings": [
            "<Gamepad>/leftStick",
            { "composite": "Vector2", "up": ["<Keyboard>/w", "<Keyboard>/upArrow"], "down": "<Keyboard>/s", "left": "<Keyboard>/a", "right": "<Keyboard>/d" } ] },
        { "name": "Zoom", "type": "Value", "bindings": [{ "path": "<Mouse>/scroll/y", "scale": -2 }] },
      ] }
    """;

    /// <summary>
    /// The second reference says "move" while the map says "Move", so the lookup must ignore case.
    /// The inline action carries one unknown key, "spacebar", which makes every load of this scene
    /// log one error.
    /// </summary>
    private const string Scene = """
    { "objects": [ { "name": "User", "components": [ { "type": "ActionUser",
        "m_Press": "assets/input/Puzzle.json#Press",
        "m_Move": "assets/input/Puzzle.json#move",
        "m_Jump": { "name": "Jump", "bindings": ["<Keyboard>/space", "<Keyboard>/spacebar", "<Gamepad>/buttonSouth"] } } ] } ] }
    """;

    private static (HeadlessHost Host, ActionUser User) Load()
    {
        var host = Hosts.Scene(Scene, ("assets/input/Puzzle.json", Map));
        return (host, host.World.Find<ActionUser>()!);
    }

    [Fact]
    public void An_action_map_asset_lists_actions_with_their_kinds_and_bindings()
    {
        var (host, user) = Load();
        var map = host.World.Assets.Load<InputActionMap>("assets/input/Puzzle.json")!;

        Assert.Equal(new[] { "Press", "Move", "Zoom" }, map.Actions.Select(a => a!.Name));
        var move = map.FindAction("move")!;
        // A reference in a scene yields the map's own action, not a copy, so enabling it through
        // either side affects both.
        Assert.Same(move, user.m_Move);
        Assert.Same(map.FindAction("Press"), user.m_Press);
        Assert.Equal(InputActionType.Value, move.Type);
        Assert.Equal(InputValueType.Vector2, move.ValueType); // from its bindings
        Assert.Equal(InputValueType.Float, map.FindAction("Zoom")!.ValueType);
        // The composite counts as one binding whatever the number of keys in it: the stick and the
        // composite make 2.
        Assert.Equal(2, move.BindingCount);
        Assert.Same(map, move.Map);

        var zoom = map.FindAction("Zoom")!;
        zoom.Enable();
        ScriptedInput.Attach(host.World).Scroll(1f);
        host.Step();
        // One unit of scroll times the binding's scale of -2 gives -2.
        Assert.Equal(-2f, zoom.ReadFloat());
    }

    [Fact]
    public void A_bad_binding_is_logged_once_and_the_rest_of_the_action_stays()
    {
        var (host, user) = Load();
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Contains("scenes/test.json", error.Message);
        Assert.Contains("spacebar", error.Message);
        // Three paths were given and "spacebar" was dropped, leaving space and the pad button.
        Assert.Equal(2, user.m_Jump!.BindingCount);
        Assert.Equal("Jump", user.m_Jump.Name);
        // The scene gives no type for Jump, so Button is the default.
        Assert.Equal(InputActionType.Button, user.m_Jump.Type);
    }

    [Theory]
    [InlineData("\"assets/input/Puzzle.json#Fly\"", "no action 'Fly'")]
    [InlineData("\"assets/input/Puzzle.json\"", "does not name an action")]
    [InlineData("{ \"type\": \"Hold\" }", "Button, Value or PassThrough")]
    [InlineData("{ \"bindings\": 3 }", "control path or an array")]
    [InlineData("{ \"bind\": [] }", "unknown action key 'bind'")]
    [InlineData("{ \"bindings\": [{ \"composite\": \"Vector2\", \"negative\": \"<Keyboard>/w\" }] }", "no part 'negative'")]
    [InlineData("{ \"bindings\": [\"<Joystick>/trigger\"] }", "no device '<Joystick>'")]
    [InlineData("{ \"bindings\": [\"<Gamepad>/buttonSouth/x\"] }", "has no parts")]
    [InlineData("{ \"bindings\": [\"<Touchscreen>/touch12/position\"] }", "touch0 to touch9")]
    public void Bad_action_content_logs_one_clear_error(string field, string expected)
    {
        // The field is pasted in as raw JSON, so a row supplies its own quotes or braces. Leaving
        // out m_Press keeps the scene's usual "spacebar" error away, so Assert.Single sees just
        // the row's own.
        string scene = $$"""{ "objects": [ { "name": "User", "components": [ { "type": "ActionUser", "m_Jump": {{field}} } ] } ] }""";
        var host = Hosts.Scene(scene, ("assets/input/Puzzle.json", Map));
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Contains(expected, error.Message);
        Assert.NotNull(host.World.Find<ActionUser>());
    }

    [Fact]
    public void A_map_with_a_nameless_or_twice_named_action_keeps_the_others()
    {
        const string map = """
        { "type": "InputActionMap", "m_Actions": [
            { "name": "Go", "bindings": "<Keyboard>/g" }, { "bindings": "<Keyboard>/h" }, { "name": "go", "bindings": "<Keyboard>/j" } ] }
        """;
        // Names are compared without case, so "go" repeats "Go" and is dropped, as is the nameless
        // action. That makes two errors, each pointing at the map as its context.
        var host = Hosts.Memory(("assets/input/Bad.json", map));
        var loaded = host.World.Assets.Load<InputActionMap>("assets/input/Bad.json")!;
        Assert.Equal(new[] { "Go" }, loaded.Actions.Select(a => a!.Name));
        Assert.Equal(2, host.Recorder.Errors.Count());
        Assert.All(host.Recorder.Errors, e => Assert.Same(loaded, e.Context));
    }

    [Fact]
    public void Scripted_input_before_a_headless_frame_reaches_handlers_before_any_update()
    {
        var (host, user) = Load();
        var input = ScriptedInput.Attach(host.World);
        // This uses up frame 1 and its update is cleared away, so the four steps below are frames
        // 2 to 5. The press in frame 3 lands before that frame's update, and the release in frame
        // 5 likewise.
        host.Step();
        user.journal.Clear();

        host.BeforeFrame += frame =>
        {
            if (frame == 3) input.PressPointer(new Vector2(20, 20));
            if (frame == 5) input.ReleasePointer();
        };
        host.Step(4);

        Assert.Equal(new[] { "update", "press", "update", "update", "release", "update" }, user.journal);
    }

    [Fact]
    public void Disabling_the_component_unhooks_its_action()
    {
        var (host, user) = Load();
        var input = ScriptedInput.Attach(host.World);
        user.Enabled = false;
        Assert.False(user.m_Press!.Enabled);
        // The count is 0 because the component enables just m_Press; m_Move and m_Jump were never
        // switched on.
        Assert.Equal(0, host.World.Input().EnabledActionCount);
        input.PressPointer(new Vector2(1, 1));
        host.Step();
        Assert.Empty(user.journal);
    }
}
