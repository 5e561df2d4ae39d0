using Engine.Runtime;
using Engine.Storage;

namespace Engine.Tests.Runtime;

public sealed class AppPathsTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("app-paths").FullName;

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_test_that_sets_no_data_folder_is_refused_the_players_one_instead_of_falling_back_to_it()
    {
        // In a fresh world, as every test starts, and in a flow that carries no world at all (a thread that no test
        // started): the store is how a run once wrote into the real folder.
        var refusals = new[] { () => AppPaths.DataFolder, () => KeyValueStore.Shared.FilePath, InAFlowWithoutAWorld }
            .Select(Assert.Throws<InvalidOperationException>).ToList();

        Assert.All(refusals, e =>
        {
            Assert.Contains($"the default one ({AppPaths.DefaultDataFolder})", e.Message);
            Assert.Contains("a test sets its own", e.Message);
        });

        AppPaths.DataFolder = _folder + "/";
        Assert.Equal(_folder, AppPaths.DataFolder);
        Assert.Equal(Path.Combine(_folder, KeyValueStore.FileName), KeyValueStore.Shared.FilePath);
        Assert.Throws<InvalidOperationException>(InAFlowWithoutAWorld);
    }

    private static string InAFlowWithoutAWorld()
    {
        Task<string> read;
        using (ExecutionContext.SuppressFlow())
        {
            read = Task.Run(() => AppPaths.DataFolder);
        }

        return read.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
    }
}
