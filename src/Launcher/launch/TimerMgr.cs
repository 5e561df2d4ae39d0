using System.Collections;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tasks;

namespace Downloader;

/// <summary>Starts and stops frame tasks for classes that are not components, and offers three timers built on them.</summary>
public static class TimerMgr
{
    /// <summary>The current world's host of every task started here; empty until the world's first <see cref="Run"/>.</summary>
    public static CoreCoroutines? _corecoroutines { get => Hosts.Current; set => Hosts.Current = value; }

    private static Host Hosts => World.Current.State.Get<Host>();

    /// <summary>Starts a routine as a frame task; its first step runs before this returns.</summary>
    public static FrameTask Run(IEnumerator routine)
    {
        var hosts = Hosts;
        var host = hosts.Current;
        if (host == null || host.SceneObject.IsDestroyed)
        {
            var go = new SceneObject("TimerMgr") { Flags = ObjectFlags.HiddenAndNeverSaved };
            go.KeepAcrossSceneLoads();
            host = go.AddComponent<CoreCoroutines>();
            hosts.Current = host;
        }

        return host.StartTask(routine);
    }

    /// <summary>Stops a task; with no host yet there is nothing to stop.</summary>
    public static void Stop(FrameTask? handle)
    {
        if (_corecoroutines is not { } host || handle == null)
        {
            return;
        }

        host.StopTask(handle);
    }

    /// <summary>Calls <paramref name="a"/> once after <paramref name="s"/> seconds of scaled game time; never inside this call.</summary>
    public static FrameTask SetTimeout(Action a, float s)
    {
        ArgumentNullException.ThrowIfNull(a);
        return Run(_SetTimeout(a, s));
    }

    /// <summary>Calls <paramref name="a"/> once on the next frame.</summary>
    public static FrameTask NextFrame(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return Run(_NextFrame(a));
    }

    /// <summary>Calls <paramref name="a"/> on the n-th frame after the call; at once for n of zero or below.</summary>
    public static FrameTask WaitFrames(Action a, int numFrames)
    {
        ArgumentNullException.ThrowIfNull(a);
        return Run(_WaitFrames(numFrames, a));
    }

    private static IEnumerator _SetTimeout(Action a, float s)
    {
        yield return new Delay(s);
        a();
    }

    private static IEnumerator _NextFrame(Action a)
    {
        yield return null;
        a();
    }

    private static IEnumerator _WaitFrames(int numFrames, Action a)
    {
        while (numFrames > 0)
        {
            numFrames--;
            yield return null;
        }

        a();
    }

    /// <summary>One world's host: a task started in a world steps with that world's frames.</summary>
    private sealed class Host
    {
        public CoreCoroutines? Current;
    }
}
