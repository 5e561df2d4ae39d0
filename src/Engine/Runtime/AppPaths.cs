namespace Engine.Runtime;

/// <summary>Folders the engine reports to the game: the writable data folder and the read-only packaged files.</summary>
public static class AppPaths
{
    private static string? _dataFolder;
    private static string? _packagedFolder;
    private static string? _defaultRefused;

    /// <summary>The writable persistent data folder, reported without a trailing separator.</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= _defaultRefused == null ? DefaultDataFolder : throw DefaultRefused();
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

    /// <summary>
    /// Makes falling back to <see cref="DefaultDataFolder"/> an error for the rest of the process, for a process that
    /// must never touch a player's install (a test host): every use of the data folder then needs one set first.
    /// </summary>
    public static void RefuseDefaultDataFolder(string cause) => _defaultRefused = cause;

    /// <summary>Back to the default folders, worked out again on next use.</summary>
    internal static void ResetForTests()
    {
        _dataFolder = null;
        _packagedFolder = null;
    }

    private static InvalidOperationException DefaultRefused() =>
        new($"No data folder is set, and this process refuses the default one ({DefaultDataFolder}): {_defaultRefused}.");

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;
}
