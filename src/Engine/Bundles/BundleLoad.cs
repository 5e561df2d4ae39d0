using Engine.Logging;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Bundles;

/// <summary>
/// A bundle being read from a file on a worker thread. It completes on the main thread of the world it was started in;
/// a missing file completes it at once. A failed load ends with no bundle and one log line.
/// </summary>
public class BundleLoad : PendingOperation
{
    private Task<(Bundle? Bundle, string? Error)>? _work;
    private Bundle? _bundle;

    /// <summary>For loads that are finished by their maker (<see cref="Finish"/>), such as stand-ins in tests.</summary>
    protected BundleLoad(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>The opened bundle, or null when the file could not be loaded. Reading it before completion waits for the read.</summary>
    public Bundle? Bundle
    {
        get
        {
            if (!IsDone && _work != null)
            {
                // Asked for before the worker's result reached the main thread: take it now rather than hand out nothing.
                FinishWith(_work.GetAwaiter().GetResult());
            }

            return _bundle;
        }
    }

    /// <summary>Blocks until the worker has read the file; the load itself still completes in the next frame's posted work.</summary>
    public void WaitUntilRead() => _work?.Wait();

    internal static BundleLoad Start(string path)
    {
        if (!File.Exists(path))
        {
            var missing = new BundleLoad(path);
            missing.FinishWith((null, "the file does not exist."));
            return missing;
        }

        var world = World.Current;
        var load = new BundleLoad(path);
        load._work = Task.Run(() =>
        {
            var result = ReadOffMainThread(path);

            // Posted by the worker itself, so once the worker is done the completion is queued for the next frame.
            world.Post(() => load.FinishWith(result));
            return result;
        });
        return load;
    }

    /// <summary>Ends the load with its bundle (null: none); a second call is ignored.</summary>
    protected void Finish(Bundle? bundle) => FinishWith((bundle, bundle == null ? "no bundle was given." : null));

    private void FinishWith((Bundle? Bundle, string? Error) result)
    {
        if (IsDone)
        {
            return;
        }

        // Logged here, on the main thread, so the line reaches the sinks of the world that asked for the load.
        if (result.Error != null)
        {
            Log.Error("Bundle " + Path + " could not be loaded: " + result.Error);
        }

        _bundle = result.Bundle;
        Complete();
    }

    private static (Bundle?, string?) ReadOffMainThread(string path)
    {
        try
        {
            return (BundleFile.Open(path), null);
        }
        catch (Exception ex)
        {
            // Whatever goes wrong, the load must still end, or its waiter would wait for ever.
            return (null, ex.Message);
        }
    }
}
