using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;
using Tamtiles.Game;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tamtiles.Desktop.Tests;

/// <summary>A test that needs a real window; it is skipped where none can open.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopHost.CanOpenWindow()) Skip = DesktopHost.NoDisplayMessage;
    }
}

/// <summary>A table of cases that need a real window; skipped where none can open.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopHost.CanOpenWindow()) Skip = DesktopHost.NoDisplayMessage;
    }
}

/// <summary>One window for the whole run (Raylib has one window per process), opened on first use.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 960;
    public const int Height = 540;

    private DesktopHost? _host;

    public LogRecorder Log { get; } = new();

    public DesktopHost Host
    {
        get
        {
            if (_host is not null) return _host;
            TypeCatalog.Register(typeof(GameAssembly).Assembly);
            TypeCatalog.Register(typeof(Tamtiles.Framework.RyIntegerAsset).Assembly);
            var world = new World(7) { Content = new ContentStore(ContentStore.FindShippedRoot()) };
            world.Log.AddSink(Log);
            _host = new DesktopHost(world, new DesktopHostOptions { Width = Width, Height = Height, Audio = false });
            Assert.True(_host.Open(), "the window did not open");
            return _host;
        }
    }

    public World World => Host.World;

    /// <summary>Loads a scene fresh and lets it settle for a few frames.</summary>
    public void Load(int index, int frames = 5)
    {
        Log.Clear();
        Assert.True(World.Scenes.LoadNow(index));
        Settle(frames);
    }

    /// <summary>Loads a scene by its content path, in the build list or not, and lets it settle.</summary>
    public void Load(string path, int frames = 5)
    {
        Log.Clear();
        Assert.Equal(0, World.Scenes.LoadNow(path));
        Settle(frames);
    }

    private void Settle(int frames)
    {
        // The scene itself is what the tests look at, not its opening fade from black.
        foreach (var fade in World.FindAll<TamFade>()) fade.Snap();
        for (int i = 0; i < frames; i++) Host.Frame();
    }

    public void Dispose() => _host?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
