using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// The card shown in place of a scene whose file cannot be read (cut off, empty, not text, not a scene): it
/// names the file and the line and offers the way back to the first scene of the build list (the title).
/// Enter, Space or Escape, a click or tap on its button, or the pad's A, B or Start go back.
/// </summary>
public sealed class SceneErrorCard : Component
{
    public const string ObjectName = "Scene error";
    public const string BackLabel = "Back to the title";

    /// <summary>The build index the card leads back to.</summary>
    public int m_BackTo;

    /// <summary>The button's rectangle, for clicks and taps.</summary>
    public ScreenRect? m_Button;

    public string file { get; private set; } = "";

    public string reason { get; private set; } = "";

    /// <summary>Builds the card over whatever the scene holds; <paramref name="failure"/> is "line N: what is wrong" or a reason alone.</summary>
    public static SceneErrorCard Show(World world, string path, string failure)
    {
        string where = path, why = failure;
        if (failure.StartsWith("line ", StringComparison.Ordinal) && failure.IndexOf(": ", StringComparison.Ordinal) is int colon and > 5)
        {
            where = $"{path}, {failure[..colon]}";
            why = failure[(colon + 2)..];
        }

        var root = world.CreateObject(ObjectName);
        var backdrop = root.AddComponent<ScreenRect>();
        backdrop.m_AnchorMin = Vector2.Zero;
        backdrop.m_AnchorMax = Vector2.One;
        backdrop.m_Size = Vector2.Zero;
        backdrop.m_SortOrder = 2000; // over everything, a scene's fade included
        root.AddComponent<ScreenImage>().m_Color = new Color(0.06f, 0.08f, 0.11f, 0.92f);

        var panel = Box(world, "Panel", root, new Vector2(0f, -40f), new Vector2(1280f, 560f), new Color(0.17f, 0.20f, 0.26f, 1f), 0.08f);
        Label(world, "Heading", panel, new Vector2(0f, -190f), new Vector2(1160f, 90f), "This scene cannot be read", 64f, bold: true);
        Label(world, "File", panel, new Vector2(0f, -80f), new Vector2(1160f, 70f), where, 44f, bold: false, new Color(1f, 0.86f, 0.55f, 1f));
        Label(world, "Reason", panel, new Vector2(0f, 20f), new Vector2(1160f, 120f), why, 40f, bold: false);

        var button = Box(world, "Back", panel, new Vector2(0f, 180f), new Vector2(600f, 100f), new Color(0.24f, 0.48f, 0.66f, 1f), 1f);
        Label(world, "Label", button, Vector2.Zero, new Vector2(580f, 90f), BackLabel, 46f, bold: true);
        Label(world, "Hint", root, new Vector2(0f, 300f), new Vector2(1200f, 60f), "Enter, Space or Escape  ·  click  ·  pad A, B or Start", 32f, bold: false, new Color(1f, 1f, 1f, 0.7f));

        var card = root.AddComponent<SceneErrorCard>();
        card.file = path;
        card.reason = failure;
        card.m_Button = button.GetComponent<ScreenRect>();
        return card;
    }

    // An object with a rectangle placed in its parent's.
    private static SceneObject Place(World world, string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = world.CreateObject(name, parent.Transform);
        var rect = o.AddComponent<ScreenRect>();
        rect.m_Position = position;
        rect.m_Size = size;
        return o;
    }

    private static SceneObject Box(World world, string name, SceneObject parent, Vector2 position, Vector2 size, Color color, float roundness)
    {
        var o = Place(world, name, parent, position, size);
        var image = o.AddComponent<ScreenImage>();
        image.m_Color = color;
        image.m_Roundness = roundness;
        return o;
    }

    private static void Label(World world, string name, SceneObject parent, Vector2 position, Vector2 size, string text, float textSize, bool bold, Color? color = null)
    {
        var t = Place(world, name, parent, position, size).AddComponent<ScreenText>();
        t.m_Text = text;
        t.m_Size = textSize;
        t.m_Bold = bold;
        t.m_Color = color ?? Color.White;
    }

    protected internal override void OnUpdate()
    {
        var input = InputSystem.Of(World);
        var keys = input.Keyboard;
        bool back = keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.NumpadEnter)
            || keys.WasPressedThisFrame(Key.Space) || keys.WasPressedThisFrame(Key.Escape);
        foreach (var pad in input.Gamepads)
            back |= pad.WasPressedThisFrame(GamepadButton.South) || pad.WasPressedThisFrame(GamepadButton.East) || pad.WasPressedThisFrame(GamepadButton.Start);
        if (m_Button is not null && input.Mouse.WasReleasedThisFrame(MouseButton.Left) && m_Button.Contains(input.Mouse.Position)) back = true;
        if (!back || World.Scenes.HasPendingLoad) return;
        World.Scenes.Load(m_BackTo);
    }
}
