using System.Collections;
using Downloader;
using Engine.Logging;

namespace Logic;

/// <summary>
/// A game logic for the tests of bundle groups. It logs every event of <see cref="ContentGroups"/> as a line starting
/// "Logic: ", a tick every half second of real time (so a test sees the game go on), and does what the environment
/// variable GROUPS_LOGIC says, steps separated by ";":
/// "pause" pauses the background at once, "pause-on:BUNDLE" once BUNDLE has arrived; "resume-on:FILE" resumes it once FILE exists; "rate:MBIT" caps the
/// background; "fetch-on:BUNDLE:GROUP" asks for GROUP once BUNDLE has arrived; "load:BUNDLE" loads a bundle, fetching
/// it first when needed; "remove-on:GROUP" removes GROUP once it is ready; "status" logs every group's state;
/// "check-on:FILE" asks whether a newer release is live once FILE exists.
/// </summary>
public static class LogicMain
{
    private const string Tag = "Logic: ";

    /// <summary>The entry point the launcher calls.</summary>
    public static void LoginMainInitial()
    {
        Log.Info(Tag + "started; groups " + string.Join(",", ContentGroups.Names));
        ContentGroups.OnReady += group => Log.Info(Tag + "ready " + group);
        ContentGroups.OnFailed += (group, cause) => Log.Info(Tag + "failed " + group + ": " + cause);
        ContentGroups.OnBundleReady += bundle => Log.Info(Tag + "bundle " + bundle);
        ContentGroups.OnProgress += status => Log.Info(Tag + "progress " + status.Name + " " + status.State + " " + status.BytesDone + "/" + status.BytesTotal);
        foreach (var step in (Environment.GetEnvironmentVariable("GROUPS_LOGIC") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(':');
            switch (parts[0])
            {
                case "pause":
                    Pause();
                    break;
                case "pause-on":
                    TimerMgr.Run(When(() => ContentGroups.IsReady(parts[1]), Pause));
                    break;
                case "check-on":
                    TimerMgr.Run(When(() => File.Exists(parts[1]), () => ContentGroups.CheckRelease(release =>
                        Log.Info(Tag + "release " + release.Version + " " + release.Newer + " " + release.Bundles + " " + release.Bytes + " " + release.Problem))));
                    break;
                case "status":
                    foreach (var name in ContentGroups.Names)
                    {
                        var status = ContentGroups.Status(name)!;
                        Log.Info(Tag + "status " + name + " " + status.State + " " + status.BundlesReady + "/" + status.Bundles);
                    }

                    break;
                case "resume-on":
                    TimerMgr.Run(When(() => File.Exists(parts[1]), () =>
                    {
                        ContentGroups.ResumeBackground();
                        Log.Info(Tag + "resumed");
                    }));
                    break;
                case "rate":
                    ContentGroups.BackgroundRateMbit = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "fetch-on":
                    TimerMgr.Run(When(() => ContentGroups.IsReady(parts[1]), () => Log.Info(Tag + "asked " + parts[2] + " " + ContentGroups.Fetch(parts[2]) + " while " + ContentGroups.Status("level2")?.State)));
                    break;
                case "load":
                    ContentGroups.LoadBundle(parts[1], loader => Log.Info(Tag + "loaded " + parts[1] + " " + (loader?.AssetBundleValue != null)));
                    break;
                case "remove-on":
                    TimerMgr.Run(When(() => ContentGroups.Status(parts[1])?.State == eGroupState.Ready, () => Log.Info(Tag + "removed " + parts[1] + " " + ContentGroups.Remove(parts[1]))));
                    break;
                default:
                    Log.Info(Tag + "unknown step " + step);
                    break;
            }
        }

        TimerMgr.Run(Ticks());
        TimerMgr.NextFrame(() => ActionMain.OnNetDataGetOver?.Invoke());
    }

    private static void Pause()
    {
        ContentGroups.PauseBackground();
        Log.Info(Tag + "paused");
    }

    private static IEnumerator When(Func<bool> due, Action then)
    {
        while (!due())
        {
            yield return null;
        }

        then();
    }

    private static IEnumerator Ticks()
    {
        var next = Engine.Runtime.Time.RealtimeSinceStartup;
        for (var tick = 0; ; )
        {
            if (Engine.Runtime.Time.RealtimeSinceStartup >= next)
            {
                Log.Info(Tag + "tick " + tick++);
                next += 0.5f;
            }

            yield return null;
        }
    }
}
