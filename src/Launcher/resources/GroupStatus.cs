using Engine.Bundles;

namespace Downloader;

/// <summary>Where a bundle group stands on this device.</summary>
public enum eGroupState
{
    /// <summary>Some of its bundles are not installed and nothing is fetching them.</summary>
    NotStarted,

    /// <summary>Its bundles are being fetched.</summary>
    Downloading,

    /// <summary>An after-start group waiting while the game has the background paused.</summary>
    Paused,

    /// <summary>Every bundle of it is installed at the current version's digest.</summary>
    Ready,

    /// <summary>Its last download failed (<see cref="GroupStatus.Cause"/> says why); the background tries an after-start group again.</summary>
    Failed,
}

/// <summary>One group's state as the game sees it.</summary>
/// <param name="Name">the group's name in the groups file</param>
/// <param name="When">when it is fetched</param>
/// <param name="State">where it stands</param>
/// <param name="Cause">for <see cref="eGroupState.Failed"/>: what failed, naming the file and why; else null</param>
/// <param name="BytesDone">bytes of it installed or fetched so far</param>
/// <param name="BytesTotal">bytes of all its bundles and manifests; 0 when the server gives no sizes</param>
/// <param name="BundlesReady">its bundles installed at the current digests</param>
/// <param name="Bundles">its bundles</param>
public sealed record GroupStatus(string Name, GroupWhen When, eGroupState State, string? Cause, long BytesDone, long BytesTotal, int BundlesReady, int Bundles);

/// <summary>What a newer live release would bring, as asked of the server after the launch.</summary>
/// <param name="Version">the version live now</param>
/// <param name="Newer">whether it differs from the version this launch installed</param>
/// <param name="Bundles">bundles it would fetch, of every group</param>
/// <param name="Bytes">bytes it would fetch (bundles and manifests), when the server's sizes file gives them; else null</param>
/// <param name="Problem">why the question could not be answered (unreachable, refused signature); the other fields are then empty</param>
public sealed record ReleaseCheck(string? Version, bool Newer, int Bundles, long? Bytes, string? Problem);
