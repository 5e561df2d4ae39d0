using System.Collections;
using Engine.Runtime;

namespace Downloader;

/// <summary>
/// The game's side of the bundle groups: where each group stands, asking for a group or a bundle now, pausing the
/// background, and loading a bundle that may not be installed yet. Every call and event is on the main thread. A
/// version without a groups file has no groups: every bundle is installed before the game starts.
/// </summary>
public static class ContentGroups
{
    /// <summary>A group's progress while it is fetched, at most every few seconds, and at each bundle that arrives.</summary>
    public static Action<GroupStatus>? OnProgress { get => Lists.OnProgress; set => Lists.OnProgress = value; }

    /// <summary>A group whose every bundle is installed now, by name.</summary>
    public static Action<string>? OnReady { get => Lists.OnReady; set => Lists.OnReady = value; }

    /// <summary>A group's download failed: its name and the cause. The game goes on; the background tries an after-start group again.</summary>
    public static Action<string, string>? OnFailed { get => Lists.OnFailed; set => Lists.OnFailed = value; }

    /// <summary>A bundle installed since the launch, by name; it opens when the game first asks for it.</summary>
    public static Action<string>? OnBundleReady { get => Lists.OnBundleReady; set => Lists.OnBundleReady = value; }

    private static Subscribers Lists => World.Current.State.Get<Subscribers>();

    private static GroupDownloads Downloads => AssetBundleMgr.Instance.GroupDownloads;

    /// <summary>The groups' names in their file's order; empty for a version without groups.</summary>
    public static IReadOnlyList<string> Names => [.. Downloads.Groups?.Groups.Select(g => g.Name) ?? []];

    /// <summary>Where the group stands now; null for a name no group has.</summary>
    public static GroupStatus? Status(string group) => Downloads.Groups?.Named(group) is { } named ? Downloads.StatusOf(named) : null;

    /// <summary>Whether the bundle is installed at the running version's digest, so it can be opened.</summary>
    public static bool IsReady(string bundle) => Downloads.IsReady(bundle);

    /// <summary>True once every after-start group is installed.</summary>
    public static bool AfterStartComplete => Downloads.AfterStartComplete;

    /// <summary>
    /// Fetches a group now, in the foreground: it goes ahead of the background's work, which is stopped where it
    /// overlaps and goes on afterwards. False for a name no group has, or when nothing can be fetched (offline).
    /// </summary>
    public static bool Fetch(string group) => Downloads.Fetch(group);

    /// <summary>Fetches one bundle now, in the foreground; false for a bundle of no group, or when nothing can be fetched.</summary>
    public static bool FetchBundle(string bundle) => Downloads.FetchBundle(bundle);

    /// <summary>Stops the background at once; what it fetched stays, and <see cref="ResumeBackground"/> goes on from there.</summary>
    public static void PauseBackground() => Downloads.Pause();

    public static void ResumeBackground() => Downloads.Resume();

    /// <summary>Whether the background is paused.</summary>
    public static bool BackgroundPaused => Downloads.Paused;

    /// <summary>
    /// The most megabits (10^6 bits) per second the background's downloads take together, from their next fragment
    /// on; null for no cap. Starts as the launcher's setting (<c>--background-rate</c>, settings key
    /// <c>background-rate</c>); what is fetched for the game's asks is never capped.
    /// </summary>
    public static double? BackgroundRateMbit
    {
        get => Downloads.RateMbit;
        set => Downloads.RateMbit = value;
    }

    /// <summary>
    /// Removes an on-demand group's files to free space; the local list stops naming them first, so the group is
    /// not ready from now on. False for a group that is not on demand.
    /// </summary>
    public static bool Remove(string group) => Downloads.Remove(group);

    /// <summary>
    /// Asks the server whether another release has gone live since the launch, and what it would fetch, so a long
    /// session can offer a restart: the live configuration is read and checked as the launch checks it (signed, not
    /// older, not expired, with a trusted release key), then that version's digest list and sizes file. The answer
    /// comes on the main thread; it names the problem when the server cannot be read or the release is refused.
    /// </summary>
    public static void CheckRelease(Action<ReleaseCheck> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        TimerMgr.Run(ReleaseWatch.Check(answer));
    }

    /// <summary>
    /// Hands over the opened bundle once it can be read: at once when it is open, after opening it when it is
    /// installed, after fetching it in the foreground when it is not; null when it cannot be had (its download
    /// failed, or it is of no group and not installed). The handle is of the main thread's next frames.
    /// </summary>
    public static void LoadBundle(string bundle, Action<SingleAssetBundleLoader?> loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        TimerMgr.Run(Load(bundle, loaded));
    }

    private static IEnumerator Load(string bundle, Action<SingleAssetBundleLoader?> loaded)
    {
        if (!Downloads.IsReady(bundle))
        {
            string? failed = null;
            var group = Downloads.Groups?.Of(bundle)?.Name;
            void Heard(string name, string cause) => failed = name == group ? cause : failed;
            OnFailed += Heard;
            try
            {
                if (!Downloads.FetchBundle(bundle))
                {
                    loaded(null);
                    yield break;
                }

                while (!Downloads.IsReady(bundle) && failed == null)
                {
                    yield return null;
                }
            }
            finally
            {
                OnFailed -= Heard;
            }

            if (!Downloads.IsReady(bundle))
            {
                loaded(null);
                yield break;
            }
        }

        var loader = AssetBundleMgr.Instance.ABLoader.OpenArrived(bundle) ?? AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName(bundle);
        while (loader is { State: not eAssetBundleState.Complete })
        {
            yield return null;
        }

        loaded(loader?.AssetBundleValue == null ? null : loader);
    }

    /// <summary>The current world's lists: the game of one world hears only its own groups.</summary>
    private sealed class Subscribers
    {
        public Action<GroupStatus>? OnProgress;
        public Action<string>? OnReady;
        public Action<string, string>? OnFailed;
        public Action<string>? OnBundleReady;
    }
}
