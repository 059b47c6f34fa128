namespace Tamtiles.Engine;

/// <summary>
/// A component or asset that, when content binds a call to it, can tell whether the call's fixed argument names
/// something it has: a sequence asked to play an entry it lacks would otherwise do nothing, silently, whenever
/// the event fires. The binder asks once the whole file is built and reports the answer at the event's place.
/// </summary>
public interface IContentCallCheck
{
    /// <summary>What is wrong with calling <paramref name="method"/> with this argument (with the nearest names), or null when nothing is.</summary>
    string? CheckCall(string method, object? argument);
}
