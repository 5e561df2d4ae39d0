using Downloader;
using TestSupport;

namespace Launcher.Tests.Transfer;

/// <summary>A launcher test with a real loopback server; frames are stepped until the network has answered.</summary>
public abstract class TransferTest : LauncherTest, IAsyncLifetime
{
    protected LoopbackServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>Runs a walk over <paramref name="entries"/> to its end, recording its progress, its sub-task names as they change, and its failures.</summary>
    protected DownLoadTask Walk(AssetBundlePath[] entries, List<float> progress, List<string> names, List<string> failures) =>
        Walk((task, onProgress) => task.DownLoadFilesAndWriteToLocal(entries, onProgress, failures.Add), progress, names, failures);

    /// <summary>The same for the files of an update's plan.</summary>
    protected DownLoadTask Walk(IReadOnlyList<UpdateFile> files, List<float> progress, List<string> names, List<string> failures) =>
        Walk((task, onProgress) => task.DownLoadFilesAndWriteToLocal(files, onProgress, failures.Add), progress, names, failures);

    private DownLoadTask Walk(Action<DownLoadTask, Action<float>> start, List<float> progress, List<string> names, List<string> failures)
    {
        var task = DownLoadManager.Instance.GetDownLoadTask()!;
        start(task, f =>
        {
            progress.Add(f);
            if (names.Count == 0 || names[^1] != task.CurrentTaskName)
            {
                names.Add(task.CurrentTaskName);
            }
        });
        IoFramesUntil(() => failures.Count > 0 || progress.Contains(1.0f));
        Frames(3);
        return task;
    }

    protected static byte[] Body(int length, int seed) =>
        Enumerable.Range(0, length).Select(i => (byte)(i * seed + seed)).ToArray();
}
