/*
 * Checks loading bundles in the background and building scene objects from templates. A load has
 * two stages: a worker reads the file, then a frame run by the test world completes the load and
 * fills in its bundle. The tests keep these apart by waiting on FileRead first and calling Frames
 * afterwards, so what they see does not depend on how fast the disk is. Template tests need no
 * files and compare the world's roots before and after a failure.
 */
using System.Text;
using Engine.Bundles;
using Engine.Scene;

namespace Engine.Tests.Bundles;

/// <summary>The engine's bundle load and template instancing, as the launcher relies on them.</summary>
public sealed class BundleLoadTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-load").FullName;

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string BundlePath(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Blocks until the worker has read the file, so the next frame completes the load; the test stays on the frame
    /// thread, and a read that waits for its frames fails within a limit.
    /// </summary>
    private static void WaitForFileRead(BundleLoad load) => Assert.True(load.FileRead.Wait(TimeSpan.FromSeconds(30)), "the bundle's file was not read within 30 s");

    /// <summary>
    /// Writes a bundle holding a single text asset; it has to be called before the load starts, as
    /// the worker may read the file at once.
    /// </summary>
    private void WriteText(string bundle, string asset, string text) =>
        File.WriteAllBytes(BundlePath(bundle), BundleFile.Write([new BundleAsset(asset, AssetKind.Text, Encoding.UTF8.GetBytes(text))]));

    [Fact]
    public void A_missing_file_finishes_at_the_next_frame_without_a_bundle_and_with_one_log_line()
    {
        var load = Bundle.LoadFromFileAsync(BundlePath("none"));

        WaitForFileRead(load);
        // The read has ended, but no frame has run since, so the load must still be open.
        Assert.False(load.IsDone);
        _t.Frames();

        Assert.True(load.IsDone);
        Assert.Null(load.Bundle);
        // Single also fails on a second matching line, so a missing file logged by both stages
        // would be caught.
        Assert.Single(_t.LogSink.Errors, e => e.Contains(BundlePath("none")) && e.Contains("does not exist"));
    }

    [Fact]
    public void Loads_whose_files_are_read_complete_a_frames_share_at_a_time_and_each_once()
    {
        // A zero share is the least a frame completes: one load.
        BundleOpening.CompletionBudget = TimeSpan.Zero;
        var names = Enumerable.Range(0, 5).Select(i => "b" + i).ToList();
        foreach (var name in names)
        {
            WriteText(name, "t", name);
        }

        var loads = names.Select(n => Bundle.LoadFromFileAsync(BundlePath(n))).ToList();
        // With all five files read before the first frame, the share per frame is the one thing
        // left that can hold a load back.
        loads.ForEach(WaitForFileRead);
        var done = new List<int>();
        // Runs two frames more than there are loads, to show that the count stays at five once all
        // are complete.
        for (var frame = 1; frame <= names.Count + 2; frame++)
        {
            _t.Frames();
            done.Add(loads.Count(l => l.IsDone));
        }

        Assert.Equal([1, 2, 3, 4, 5, 5, 5], done);
        // The loads keep the order they were started in, and each bundle holds its own name as
        // text, so a mix-up between files shows here.
        Assert.Equal(names, loads.Select(l => l.Bundle!.LoadAsset<TextAsset>("t")!.Text));
        Assert.Empty(_t.LogSink.Errors);
    }

    [Fact]
    public void A_file_load_completes_on_the_main_thread_in_a_frame_and_has_no_bundle_before_that()
    {
        WriteText("a", "t", "one");
        var posted = Bundle.LoadFromFileAsync(BundlePath("a"));
        // A value that no frame has, so a handler that never ran cannot pass for one that did.
        var completedOnFrame = -1;
        posted.Completed += _ => completedOnFrame = _t.World.FrameCount;

        WaitForFileRead(posted);
        Assert.False(posted.IsDone);
        Assert.Null(posted.Bundle);
        _t.Frames();

        Assert.True(posted.IsDone);
        // The handler noted the count of the frame just run; a callback during the file read would
        // have noted an earlier one.
        Assert.Equal(_t.World.FrameCount, completedOnFrame);
        Assert.Equal("one", posted.Bundle!.LoadAsset<TextAsset>("t")!.Text);
        Assert.Empty(_t.LogSink.Errors);
    }

    [Fact]
    public void A_frame_task_waits_for_a_bundle_load()
    {
        WriteText("a", "t", "one");
        var host = new SceneObject("host").AddComponent<Holder>();
        BundleLoad? load = null;
        string? read = null;
        // The routine runs up to its first yield within this call, which is why load is set on the
        // next line.
        host.StartTask(Routine());

        WaitForFileRead(load!);
        // Two frames are enough for the load to complete and for the waiting routine to go on and
        // read the asset.
        _t.Frames(2);
        Assert.Equal("one", read);

        System.Collections.IEnumerator Routine()
        {
            load = Bundle.LoadFromFileAsync(BundlePath("a"));
            yield return load;
            read = load.Bundle!.LoadAsset<TextAsset>("t")!.Text;
        }
    }

    [Fact]
    public void A_template_naming_an_ambiguous_short_name_or_a_non_component_fails_and_leaves_nothing()
    {
        // Parsing accepts both templates; the type names are looked up when they are instantiated,
        // which is where the exceptions are expected. The ambiguous type sits on a child, so the
        // failure concerns an object below the root.
        var ambiguous = SceneTemplate.Parse("T", System.Text.Encoding.UTF8.GetBytes("""{"name":"T","children":[{"name":"C","components":[{"type":"Twin"}]}]}"""), "memory");
        var notComponent = SceneTemplate.Parse("U", System.Text.Encoding.UTF8.GetBytes("""{"name":"U","components":[{"type":"System.String"}]}"""), "memory");
        var roots = _t.World.Roots.Count;

        var a = Assert.Throws<BundleException>(() => ambiguous.Instantiate());
        var b = Assert.Throws<BundleException>(() => notComponent.Instantiate());

        Assert.Contains("'Twin' is ambiguous", a.Message);
        Assert.Contains("no component type named 'System.String'", b.Message);
        // An object made before the failure and left behind as a root would raise this count.
        Assert.Equal(roots, _t.World.Roots.Count);
    }

    /// <summary>
    /// Exists to give the frame task a component to run on.
    /// </summary>
    private sealed class Holder : Component;
}

/// <summary>Two components of one short name, for the ambiguity check.</summary>
internal sealed class Twin : Component;

/// <summary>
/// Nesting gives the second Twin a different full name but the same short one, which a template
/// naming just "Twin" cannot tell apart.
/// </summary>
internal static class Other
{
    internal sealed class Twin : Component;
}
