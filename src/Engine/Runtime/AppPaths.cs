namespace Engine.Runtime;

/// <summary>Folders the engine reports to the game: the writable data folder and the read-only packaged files.</summary>
public static class AppPaths
{
    private static string? _dataFolder;
    private static string? _packagedFolder;

    /// <summary>The writable persistent data folder, reported without a trailing separator.</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= DefaultDataFolder;
        set => _dataFolder = Trim(System.IO.Path.GetFullPath(value));
    }

    /// <summary>The packaged-files folder, reported without a trailing separator.</summary>
    public static string PackagedFolder
    {
        get => _packagedFolder ??= DefaultPackagedFolder;
        set => _packagedFolder = Trim(System.IO.Path.GetFullPath(value));
    }

    /// <summary>The data folder when none is set: "launcher/data" in the user's data folder.</summary>
    public static string DefaultDataFolder => Trim(System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "launcher", "data"));

    /// <summary>The packaged-files folder when none is set: "package" beside the app.</summary>
    public static string DefaultPackagedFolder => Trim(System.IO.Path.Combine(AppContext.BaseDirectory, "package"));

    /// <summary>Back to the default folders, worked out again on next use.</summary>
    internal static void ResetForTests()
    {
        _dataFolder = null;
        _packagedFolder = null;
    }

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;
}
