namespace Integration.Tests;

/// <summary>A real launch told no data folder keeps to the user's, as a player's launch does; only test processes refuse it.</summary>
public sealed class DefaultDataFolderTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("data-home").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void A_launch_without_a_data_dir_takes_launcher_data_in_the_users_data_folder()
    {
        var r = AppProcess.Run("launcher", ["--headless", "--host", "none", "--frames", "1"], TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = _home, ["DISPLAY"] = "" });

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.NotEmpty(Directory.GetFileSystemEntries(Path.Combine(_home, "launcher", "data")));
    }
}
