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
        return new HeadlessHost(store, frameTime: 0.125f, assemblies: new[] { typeof(Hosts).Assembly, typeof(RyTypes).Assembly });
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
