namespace Tamtiles.Game; public static class GameAssembly { }
