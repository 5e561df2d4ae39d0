using Engine.Bundles;
using Engine.Net;

namespace Downloader;

/// <summary>
/// The remote reads of one digest stage, started together: the list, its signature when a release key is trusted, the
/// sizes file and the groups file beside the list. Each is taken in its turn and the rest released at the end.
/// </summary>
internal sealed record RemoteListReads(UrlRequest List, UrlRequest? Signature, UrlRequest Sizes, UrlRequest Groups)
{
    /// <summary>Starts the list at <paramref name="list"/>, its signature when <paramref name="signed"/>, the sizes file at <paramref name="sizes"/> and the groups file.</summary>
    public static RemoteListReads Start(string list, string sizes, bool signed)
    {
        var signature = signed ? ResourceText.Start(list + ReleaseSignature.FileSuffix, maxBytes: ReleaseSignature.MaxSignatureFileBytes) : null;
        return new RemoteListReads(ResourceText.Start(list), signature, ResourceText.Start(sizes), ResourceText.Start(GroupsUrl(list)));
    }

    /// <summary>The groups file's URL beside the list at <paramref name="list"/>.</summary>
    public static string GroupsUrl(string list) => list[..(list.LastIndexOf('/') + 1)] + AssetBundleMD5.GroupsFileName;

    /// <summary>Whether these are the reads <see cref="Start"/> would make for the same arguments.</summary>
    public bool Serve(string list, string sizes, bool signed) => List.Url == list && Sizes.Url == sizes && (Signature != null) == signed;

    public void Release()
    {
        List.Release();
        Signature?.Release();
        Sizes.Release();
        Groups.Release();
    }
}
