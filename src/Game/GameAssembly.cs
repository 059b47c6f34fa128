namespace Tamtiles.Game; internal static class GameAssembly { }
