namespace Tamtiles.Framework; internal static class FrameworkAssembly { }
