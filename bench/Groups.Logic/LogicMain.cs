using System.Collections;
using System.Globalization;
using Downloader;
using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;

namespace Logic;

/// <summary>
/// The game logic of bench/Groups.Bench. Its console lines start "Logic: " and the benchmark times them as they come:
/// "bytes N" every quarter second (the after-start groups' bytes done), "ready GROUP", "bundle NAME" for each bundle
/// that arrives, "asked NAME" and "loaded NAME". The environment variable GROUPS_BENCH says what it does, steps
/// separated by ";": "pause" pauses the background at once; "ask:SECONDS:BUNDLE" loads BUNDLE (fetching it in the
/// foreground) that many seconds after the entry call; "quit-on:BUNDLE" quits once BUNDLE is loaded;
/// "quit-after:SECONDS" quits that many seconds after the entry call.
/// </summary>
public static class LogicMain
{
    private const string Tag = "Logic: ";

    /// <summary>How often the bytes done are logged, in seconds.</summary>
    private const float SampleEvery = 0.25f;

    private static string? _quitOn;

    /// <summary>The entry point the launcher calls.</summary>
    public static void LoginMainInitial()
    {
        var started = Time.RealtimeSinceStartup;
        ContentGroups.OnReady += group => Log.Note(Tag + "ready " + group);
        ContentGroups.OnFailed += (group, cause) => Log.Note(Tag + "failed " + group + ": " + cause);
        ContentGroups.OnBundleReady += bundle => Log.Note(Tag + "bundle " + bundle);
        foreach (var step in (Environment.GetEnvironmentVariable("GROUPS_BENCH") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(':');
            switch (parts[0])
            {
                case "pause":
                    ContentGroups.PauseBackground();
                    break;
                case "ask":
                    TimerMgr.Run(After(started + Seconds(parts[1]), () => Ask(parts[2])));
                    break;
                case "quit-on":
                    _quitOn = parts[1];
                    break;
                case "quit-after":
                    TimerMgr.Run(After(started + Seconds(parts[1]), Quit));
                    break;
                default:
                    Log.Note(Tag + "unknown step " + step);
                    break;
            }
        }

        TimerMgr.Run(Sample());
        TimerMgr.NextFrame(() => ActionMain.OnNetDataGetOver?.Invoke());
    }

    private static float Seconds(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    private static void Ask(string bundle)
    {
        Log.Note(Tag + "asked " + bundle);
        ContentGroups.LoadBundle(bundle, loader =>
        {
            Log.Note(Tag + "loaded " + bundle + " " + (loader?.AssetBundleValue != null));
            if (bundle == _quitOn)
            {
                Quit();
            }
        });
    }

    private static void Quit()
    {
        Log.Note(Tag + "quit");
        World.Current.RequestQuit();
    }

    private static IEnumerator After(float at, Action then)
    {
        while (Time.RealtimeSinceStartup < at)
        {
            yield return null;
        }

        then();
    }

    private static IEnumerator Sample()
    {
        var next = Time.RealtimeSinceStartup;
        while (true)
        {
            if (Time.RealtimeSinceStartup >= next)
            {
                next += SampleEvery;
                var done = ContentGroups.Names.Select(n => ContentGroups.Status(n)!).Where(s => s.When == GroupWhen.AfterStart).Sum(s => s.BytesDone);
                Log.Note(Tag + "bytes " + done.ToString(CultureInfo.InvariantCulture));
            }

            yield return null;
        }
    }
}
