namespace Tamtiles.Engine;

/// <summary>
/// Watches the content folder while an author works: when a file of the running scene (its file or a
/// template it instances) changes, the scene is reloaded in place once the writes have settled.
/// The file-system events arrive on other threads; <see cref="Poll"/> acts on them on the game's own.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>Quiet time after the last change before the reload (editors write a file in several steps).</summary>
    public const double SettleSeconds = 0.25;

    private readonly World _world;
    private readonly FileSystemWatcher? _watcher;
    private readonly object _gate = new();
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private DateTime _lastChange;

    public ContentWatcher(World world)
    {
        _world = world;
        if (world.Content.Root is not { } root || !Directory.Exists(root)) return;
        _watcher = new FileSystemWatcher(root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Renamed += (s, e) => OnChange(s, e);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Whether the folder is watched (content held only in memory is not).</summary>
    public bool Watching => _watcher is not null;

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        if (_world.Content.Root is not { } root) return;
        string path = Path.GetRelativePath(root, e.FullPath).Replace('\\', '/');
        lock (_gate)
        {
            _changed.Add(path);
            _lastChange = DateTime.UtcNow;
        }
    }

    /// <summary>Notes a changed content path as the watcher would (tests use it).</summary>
    public void Changed(string path)
    {
        lock (_gate)
        {
            _changed.Add(path);
            _lastChange = DateTime.MinValue;
        }
    }

    /// <summary>Once a frame: reloads the scene when a file of it changed and the writes have settled. True when a reload was asked for.</summary>
    public bool Poll()
    {
        List<string> changed;
        lock (_gate)
        {
            if (_changed.Count == 0 || (DateTime.UtcNow - _lastChange).TotalSeconds < SettleSeconds) return false;
            changed = _changed.ToList();
            _changed.Clear();
        }
        var files = _world.Scenes.ActiveFiles;
        var hit = changed.FirstOrDefault(files.Contains);
        if (hit is null) return false;
        _world.Log.Info($"{hit} changed: reloading {_world.Scenes.ActivePath}.");
        _world.Scenes.Reload();
        return true;
    }

    public void Dispose() => _watcher?.Dispose();
}
