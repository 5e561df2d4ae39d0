using Downloader;
using Engine.Bundles;

namespace Launcher.Tests.Resources;

/// <summary>Launcher tests that load real bundle files: the loads are remembered so a test can let them finish without racing the frames.</summary>
public abstract class BundleTest : LauncherTest
{
    private readonly List<BundleLoad> _fileLoads = new();

    protected BundleTest()
    {
        // The loader's start budget and the loads' completion budget are real time; a loaded machine would spread the
        // starts and completions over a varying number of frames. Tests that want the spread set a zero budget themselves.
        AssetBundleLoader.StartBudget = TimeSpan.FromDays(1);
        BundleOpening.CompletionBudget = TimeSpan.FromDays(1);
        SingleAssetBundleLoader.OpenBundle = path =>
        {
            var load = Bundle.LoadFromFileAsync(path);
            _fileLoads.Add(load);
            return load;
        };
    }

    /// <summary>Waits for every started file read, then runs the frames in which the loads complete.</summary>
    protected void FinishFileLoads()
    {
        foreach (var load in _fileLoads)
        {
            BundleFixture.WaitForFileRead(load);
        }

        Frames(2);
    }
}
