using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests;

/// <summary>An enumeration that enum assets of the tests name.</summary>
public enum TestMood
{
    CALM = 0,
    HAPPY = 1,
    ANGRY = 2,
}

/// <summary>A plain component for references and searches.</summary>
public sealed class TestMarker : Component
{
    public int m_Tag;
}

/// <summary>Another component kind, to test type mismatches.</summary>
public sealed class TestOther : Component
{
}

/// <summary>Records the changes a variable asset announces.</summary>
public sealed class ChangeLog
{
    public readonly List<(RyValue New, RyValue Old, EngineObject? By)> Changes = new();

    public void OnChanged(RyValue NewValue, RyValue OldValue, EngineObject? ChangedBy) => Changes.Add((NewValue, OldValue, ChangedBy));

    public static ChangeLog On(RyVariableAsset asset)
    {
        var log = new ChangeLog();
        asset.Register(log.OnChanged);
        return log;
    }
}

public static class Hosts
{
    private static int _files;

    /// <summary>A headless host over content held in memory.</summary>
    public static HeadlessHost Memory(params (string Path, string Text)[] files)
    {
        var store = new ContentStore();
        foreach (var (path, text) in files) store.With(path, text);
        var host = new HeadlessHost(store, frameTime: 0.125f, assemblies: new[] { typeof(Hosts).Assembly, typeof(RyTypes).Assembly });
        host.World.Time.MaximumDeltaTime = 0.25f; // frames of 0.125 s pass whole
        return host;
    }

    /// <summary>A host with a scene loaded from JSON (and more files beside it).</summary>
    public static HeadlessHost Scene(string sceneJson, params (string Path, string Text)[] more)
    {
        var host = Memory(more.Append(("scenes/test.json", sceneJson)).ToArray());
        host.Load("scenes/test.json");
        return host;
    }

    /// <summary>Loads an asset from a JSON text, as content does.</summary>
    public static T Asset<T>(this HeadlessHost host, string json) where T : Asset
    {
        string path = $"assets/fixture{Interlocked.Increment(ref _files)}.json";
        host.World.Content.With(path, json);
        return host.World.Assets.Load<T>(path) ?? throw new InvalidOperationException(host.Errors());
    }

    public static string Errors(this HeadlessHost host) =>
        string.Join("\n", host.Recorder.Errors.Select(e => e.PlainText));

    /// <summary>Every message, tags removed, in order.</summary>
    public static List<string> Lines(this HeadlessHost host) =>
        host.Recorder.Entries.Select(e => RichText.Strip(e.Message)).ToList();

    public static void NoErrors(this HeadlessHost host) => Assert.True(!host.Recorder.Errors.Any(), host.Errors());
}

/// <summary>A node that notes its runs in the log and can take frames, waited for or not.</summary>
public sealed class TestStepNode : RySequenceNode
{
    public readonly RySequenceBindings.BindingEntry m_In;
    public readonly RySequenceBindings.BindingExit m_Out;
    public readonly RySequenceBindings.BindingInput<int> m_Frames;
    public readonly RySequenceBindings.BindingInput<bool> m_Asyncronous;

    public int executions;
    public int stops;
    public Action? onExecute;

    public TestStepNode()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Frames = Input<int>("Frames");
        m_Asyncronous = Input<bool>("Asyncronous");
    }

    public override string? NodeTitle => "Step";

    public override bool IsAsyncronous() => m_Asyncronous.Read();

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        executions++;
        Log.Info($"step {graphId}");
        onExecute?.Invoke();
        if (m_Frames.Read() > 0) StartRoutine(Work(m_Frames.Read()));
    }

    public override void Stop()
    {
        stops++;
        base.Stop();
    }

    private System.Collections.IEnumerator Work(int frames)
    {
        isExecuting = true;
        for (int i = 0; i < frames; i++) yield return null;
        isExecuting = false;
        Log.Info($"step {graphId} done");
    }
}

/// <summary>An output that changes on every read.</summary>
public sealed class TestCounterNode : RySequenceNode
{
    public readonly RySequenceBindings.BindingOutput m_Out;
    public int reads;

    public TestCounterNode() => m_Out = Output(typeof(int));

    public override RyValue GetOutput(string Id, Type ExpectedType) => RyValue.Int(++reads);
}

public static class Graphs
{
    /// <summary>A sequence on a fresh object of a host's world.</summary>
    public static RySequence Sequence(this HeadlessHost host, string name = "Script")
    {
        var seq = host.World.CreateObject(name).AddComponent<RySequence>();
        return seq;
    }

    public static RySequenceNodeEntry Entry(this RySequence seq, string? id = "", string? graphId = null)
    {
        var e = seq.AddNode<RySequenceNodeEntry>(graphId);
        e.m_Id.m_Value = id;
        return e;
    }

    public static TestStepNode Step(this RySequence seq, string graphId, int frames = 0, bool async = false)
    {
        var s = seq.AddNode<TestStepNode>(graphId);
        s.m_Frames.m_Value = frames;
        s.m_Asyncronous.m_Value = async;
        return s;
    }

    public static RySequenceNodeLog LogNode(this RySequence seq, string message)
    {
        var n = seq.AddNode<RySequenceNodeLog>();
        n.m_Message.m_Value = message;
        return n;
    }

    /// <summary>Links the nodes one after the other through their "Out" exits.</summary>
    public static void Chain(params RySequenceNode[] nodes)
    {
        for (int i = 0; i + 1 < nodes.Length; i++)
            ((RySequenceBindings.BindingExit)nodes[i].FindPort("Out")!).Link(nodes[i + 1]);
    }

    /// <summary>A scene with one object "Script" holding a sequence with the given node list (and more objects after it).</summary>
    public static HeadlessHost SequenceScene(string nodes, string moreObjects = "", params (string Path, string Text)[] files) =>
        Hosts.Scene($$"""
        { "objects": [
          { "id": "script", "name": "Script", "components": [ { "type": "RySequence", "id": "seq", "m_Nodes": [ {{nodes}} ] } ] }
          {{moreObjects}}
        ] }
        """, files);
}
