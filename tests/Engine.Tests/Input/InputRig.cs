using System.Globalization;
using System.Numerics;

namespace Tamtiles.Engine.Tests.Input;

/// <summary>A headless world with scripted input, and a journal of action phases.</summary>
internal sealed class InputRig
{
    public InputRig()
    {
        Host = Hosts.Memory();
        Scripted = ScriptedInput.Attach(Host.World);
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Scripted { get; }

    public InputSystem Input => Scripted.Input;

    public List<string> Journal { get; } = new();

    /// <summary>An enabled action whose phases are written to the journal as "started 1", "canceled 0,0"...</summary>
    public InputAction Watch(InputAction action)
    {
        action.Started += c => Note("started", c);
        action.Performed += c => Note("performed", c);
        action.Canceled += c => Note("canceled", c);
        action.Enable();
        return action;
    }

    public InputAction Button(params string[] paths)
    {
        var a = Input.CreateAction("Button");
        foreach (var p in paths) a.AddBinding(p);
        return Watch(a);
    }

    /// <summary>Steps one frame and returns what the journal got in it.</summary>
    public List<string> Step()
    {
        Journal.Clear();
        Host.Step();
        return new List<string>(Journal);
    }

    private void Note(string phase, InputContext c)
    {
        string value = c.Action.ValueType == InputValueType.Vector2
            ? Format(c.ReadVector2())
            : c.ReadFloat().ToString("0.###", CultureInfo.InvariantCulture);
        Journal.Add($"{phase} {value}");
    }

    public static string Format(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"{v.X:0.###},{v.Y:0.###}");
}
