namespace Engine.Runtime;

/// <summary>
/// Folders the engine reports to the game: the writable data folder and the read-only packaged files, the current
/// world's (each world is set up with its own).
/// </summary>
public static class AppPaths
{
    private static string? _defaultRefused;

    /// <summary>The writable persistent data folder, reported without a trailing separator.</summary>
    public static string DataFolder
    {
        get
        {
            var own = Own;
            return own.Data ??= Volatile.Read(ref _defaultRefused) == null ? DefaultDataFolder : throw DefaultRefused();
        }

        set => Own.Data = Trim(System.IO.Path.GetFullPath(value));
    }

    /// <summary>The packaged-files folder, reported without a trailing separator.</summary>
    public static string PackagedFolder
    {
        get
        {
            var own = Own;
            return own.Packaged ??= DefaultPackagedFolder;
        }

        set => Own.Packaged = Trim(System.IO.Path.GetFullPath(value));
    }

    private static Folders Own => World.Current.State.Get<Folders>();

    /// <summary>The data folder when none is set: "launcher/data" in the user's data folder.</summary>
    public static string DefaultDataFolder => Trim(System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "launcher", "data"));

    /// <summary>The packaged-files folder when none is set: "package" beside the app.</summary>
    public static string DefaultPackagedFolder => Trim(System.IO.Path.Combine(AppContext.BaseDirectory, "package"));

    /// <summary>
    /// Makes falling back to <see cref="DefaultDataFolder"/> an error for the rest of the process, for a process that
    /// must never touch a player's install (a test host): every use of the data folder then needs one set first.
    /// </summary>
    public static void RefuseDefaultDataFolder(string cause) => Volatile.Write(ref _defaultRefused, cause);

    private static InvalidOperationException DefaultRefused() =>
        new($"No data folder is set, and this process refuses the default one ({DefaultDataFolder}): {_defaultRefused}.");

    /// <summary>One world's folders; null until set or first read.</summary>
    private sealed class Folders
    {
        public string? Data;
        public string? Packaged;
    }

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;
}
