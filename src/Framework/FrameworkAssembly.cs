using System.Runtime.CompilerServices;

namespace Tamtiles.Framework;

internal static class FrameworkAssembly
{
    /// <summary>Teaches the content loader the framework's own field types before any of them is read.</summary>
#pragma warning disable CA2255 // the framework must register its readers before content names its types
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => RyContentReaders.Register();
}
