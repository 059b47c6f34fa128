/*
 * Gives engine tests their shared components, assets and worlds. Probe writes its lifecycle calls
 * to a journal, while Everything and the two assets offer fields and marked methods for content to
 * set, wire and call. Hosts.Memory puts texts into a content store and builds a host over it;
 * Hosts.Scene goes through Memory and then loads the scene, and Errors joins what the host's
 * recorder caught into one string.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so probes in every world write to one list, in the order of their calls. While it is
    /// null, Note drops its entries; a test sets a fresh list before the calls it wants to see.
    /// </summary>
    public static List<string>? Journal;
    public string m_Tag = "";
    public int updates;

    private void Note(string what) => Journal?.Add($"{m_Tag}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() { updates++; Note("update"); }
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

/// <summary>A component with fields of every kind content can set.</summary>
public sealed class Everything : Component
{
    public enum Mode { MOVE_SPEED, PLAY_IF_IDLE }

    /// <summary>
    /// Powers of two, so values combine without clashing: SHOW with ROTATION is 5.
    /// </summary>
    [Flags]
    public enum Bits { NONE = 0, SHOW = 1, POSITION = 2, ROTATION = 4 }

    public sealed class Record
    {
        public float m_Volume = 1f;
        public Probe? m_Probe;
    }

    public int m_Int;
    public float m_Float;
    public bool m_Bool;
    public string m_Text = "";
    public Vector3 m_Vector;
    public Color m_Color;
    public Mode m_Mode;
    public Bits m_Bits;
    public int[] m_Numbers = Array.Empty<int>();
    public AnimationCurve? m_Curve;
    public Transform? m_Transform;
    public Probe? m_Probe;
    public SceneObject? m_Object;
    public List<Probe> m_Probes = new();
    public Record m_Record = new();
    public BoundEvent m_Event = new();
    public TestAsset? m_Asset;

    /// <summary>
    /// Ping and PingWith add 1 and Unmarked adds 100, so the total also tells which kind of method
    /// ran.
    /// </summary>
    public int calls;
    public int lastArg;

    [ContentCallable]
    public void Ping() => calls++;

    [ContentCallable]
    public void PingWith(int value)
    {
        calls++;
        lastArg = value;
    }

    /// <summary>Public, but not open to content.</summary>
    public void Unmarked() => calls += 100;
}

public sealed class TestAsset : Asset
{
    public int m_Value;
    public TestAsset? m_Other;
    public bool loaded;

    [ContentCallable]
    public void Rename(string name) => Name = name;

    protected internal override void OnLoaded() => loaded = true;
}

/// <summary>An asset with an event, which content wires to other assets.</summary>
public sealed class EventAsset : Asset
{
    public BoundEvent m_Event = new();
}

public static class Hosts
{
    /// <summary>A headless host over content held in memory.</summary>
    public static HeadlessHost Memory(params (string Path, string Text)[] files)
    {
        var store = new ContentStore();
        foreach (var (path, text) in files) store.With(path, text);
        return new HeadlessHost(store, assemblies: typeof(Hosts).Assembly);
    }

    public static HeadlessHost Scene(string sceneJson, params (string Path, string Text)[] more)
    {
        // The scene joins the store last, under the very path that Load asks for next, so the
        // texts in more should use other paths.
        var host = Memory(more.Append(("scenes/test.json", sceneJson)).ToArray());
        host.Load("scenes/test.json");
        return host;
    }

    public static string Errors(this HeadlessHost host) =>
        string.Join("\n", host.Recorder.Errors.Select(e => e.Message));
}
