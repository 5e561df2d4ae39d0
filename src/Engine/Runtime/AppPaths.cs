namespace Engine.Runtime;

/// <summary>Folders the engine reports to the game: the writable data folder and the read-only packaged files.</summary>
public static class AppPaths
{
    private static string? _dataFolder;
    private static string? _packagedFolder;

    /// <summary>The writable persistent data folder, reported without a trailing separator.</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= Trim(System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "launcher", "data"));
        set => _dataFolder = Trim(System.IO.Path.GetFullPath(value));
    }

    /// <summary>The packaged-files folder, reported without a trailing separator.</summary>
    public static string PackagedFolder
    {
        get => _packagedFolder ??= Trim(System.IO.Path.Combine(AppContext.BaseDirectory, "package"));
        set => _packagedFolder = Trim(System.IO.Path.GetFullPath(value));
    }

    /// <summary>Back to the default folders, worked out again on next use.</summary>
    internal static void ResetForTests()
    {
        _dataFolder = null;
        _packagedFolder = null;
    }

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;
}
