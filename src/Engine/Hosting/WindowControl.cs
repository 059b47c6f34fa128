namespace Tamtiles.Engine;

/// <summary>
/// What the game may ask of the window it runs in (the desktop host provides it as a service; headless runs
/// have none, and settings that need it are then only stored).
/// </summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }

    /// <summary>The window's size when it is not full screen.</summary>
    (int Width, int Height) WindowSize { get; }

    void SetWindowSize(int width, int height);

    /// <summary>Ends the run at the end of the frame.</summary>
    void Quit();
}

/// <summary>The folder the game keeps its files in (settings, saves, the log), given by the launcher as a service.</summary>
public sealed class DataFolder
{
    public DataFolder(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    /// <summary>A file's full path in the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a text file whole: into a temporary file first, then moved over the old one, so a crash never leaves half a file.</summary>
    public void WriteAllText(string name, string text)
    {
        string target = File(name);
        string? folder = System.IO.Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = target + ".tmp";
        System.IO.File.WriteAllText(temp, text);
        System.IO.File.Move(temp, target, overwrite: true);
    }
}
