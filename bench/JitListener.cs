using System.Diagnostics.Tracing;

namespace Tamtiles.Bench;

/// <summary>
/// Collects the names of methods the runtime compiles while it listens (the runtime's own JIT events), to
/// see what a warm-up or precompiled code left to compile on first use.
/// </summary>
internal sealed class JitListener : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly List<string> _methods = new();
    private volatile bool _on;

    public void Begin() => _on = true;

    public IReadOnlyList<string> End()
    {
        _on = false;
        lock (_methods) return _methods.ToArray();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName != "MethodJittingStarted_V1" || e.Payload is null || e.PayloadNames is null) return;
        string Field(string name) => e.PayloadNames.IndexOf(name) is >= 0 and var i ? e.Payload[i]?.ToString() ?? "" : "";
        string line = $"{Field("MethodNamespace")}::{Field("MethodName")} (thread {e.OSThreadId})";
        lock (_methods) _methods.Add(line);
    }
}
