using System.Collections;
using Engine.Bundles;
using Engine.Json;
using Engine.Logging;
using Engine.Net;
using Engine.Runtime;
using Engine.Storage;

namespace Downloader;

/// <summary>Reads the local, remote and channel configuration and makes the version check.</summary>
public class AssetBundleServerConfig
{
    private string channelId = "zqv";
    private AssetBundleServer? _localServerConfig;
    private AssetBundleServer? _remoteServerConfig;

    /// <summary>Why the last remote read gave nothing usable; null when it succeeded.</summary>
    private string? _remoteFailure;

    /// <summary>Whether that failure is a live configuration refused with a trusted key rather than one that could not be read.</summary>
    private bool _pointerRefused;

    /// <summary>The release serial of the installed configuration (the highest accepted, as a lower one is refused); 0 for none.</summary>
    private long _installedSerial;

    /// <summary>The version and origin the installed configuration names; an offered release of its serial must name the same.</summary>
    private LivePointer.Content _installedContent;

    /// <summary>Added to a refused live configuration's failure when the install can still be started offline.</summary>
    public const string InstalledPlayable = "The installed release is complete and can still be played offline.";

    /// <summary>The remote configuration as the server sent it, so the install can keep it byte for byte.</summary>
    private byte[]? _remoteServerConfigBytes;

    private string? _remoteServerConfigText;

    public string GetChannelId => channelId;

    public AssetBundleServer? LocalServerConfig => _localServerConfig;

    public AssetBundleServer? RemoteServerConfig => _remoteServerConfig;

    /// <summary>Takes a remote configuration and channel id as if they had been read.</summary>
    internal void SetRead(AssetBundleServer remote, string channel)
    {
        _remoteServerConfig = remote;
        channelId = channel;
    }

    /// <summary>
    /// Makes the data folder's configuration the one the installed content came from (the remote one, as read), when
    /// it differs, through a temporary file and a rename, so an offline start and the next launch name the installed
    /// version. Nothing is written before a remote configuration was read.
    /// </summary>
    internal void RecordInstalled()
    {
        if (_remoteServerConfigBytes is not { } bytes)
        {
            return;
        }

        var file = AssetBundleMgr.Instance.PathConfig.strLocalServerPath;
        byte[]? installed = null;
        try
        {
            installed = File.Exists(file) ? Engine.Storage.SmallFile.ReadAllBytes(file, ResourceText.MaxBytes) : null;
        }
        catch (IOException)
        {
            // One that cannot be read back is replaced like one that differs.
        }

        if (installed == null || !installed.AsSpan().SequenceEqual(bytes))
        {
            AtomicFile.WriteAllBytes(file, bytes);
        }

        _localServerConfig = JsonMapper.ToObject<AssetBundleServer>(_remoteServerConfigText!);
    }

    /// <summary>As <see cref="RecordInstalled"/>; a file that cannot be written is logged, and the launch goes on.</summary>
    internal void TryRecordInstalled()
    {
        try
        {
            RecordInstalled();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the server configuration {AssetBundleMgr.Instance.PathConfig.strLocalServerPath}: {ex.Message}");
        }
    }

    /// <summary>
    /// The live configuration this launch runs, as the server sent it (an offline start's, as installed); null when
    /// there is none. A later look at the live release is held against its serial.
    /// </summary>
    internal byte[]? RunningPointer()
    {
        if (_remoteServerConfigBytes != null)
        {
            return _remoteServerConfigBytes;
        }

        var file = AssetBundleMgr.Instance.PathConfig.strLocalServerPath;
        try
        {
            return File.Exists(file) ? SmallFile.ReadAllBytes(file, ResourceText.MaxBytes) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Starts the stage; it raises <see cref="eGameStep.CompareMd5Config"/> or the forced update from a later frame.</summary>
    public void Run()
    {
        TimerMgr.Run(ReadServerConfig());
    }

    private IEnumerator ReadServerConfig()
    {
        _installedSerial = 0;
        _pointerRefused = false;
        var path = AssetBundleMgr.Instance.PathConfig;
        if (File.Exists(path.strLocalServerPath))
        {
            yield return TimerMgr.Run(ReadLocalServerConfig());
        }

        // Most launches find the installed version still current: its digest list, asked for beside the configuration,
        // then costs no round trip of its own.
        AssetBundleMgr.Instance.Md5Config.ReadAhead(_localServerConfig);
        yield return TimerMgr.Run(ReadRemoteServerConfig());
        if (_remoteFailure != null)
        {
            // Without resurl, version and updateList nothing after this stage can work; say so instead of waiting. A
            // refused pointer names a release the player must not move to; the installed one is still sound to play.
            var message = _pointerRefused && OfflineStart.Check(out _) != null ? _remoteFailure + " " + InstalledPlayable : _remoteFailure;
            OfflineStart.OnServerUnreadable(eGameStep.GetServerConfig, message, _pointerRefused ? LaunchFailure.SignedReleaseRemedy : null);
            yield break;
        }

        yield return TimerMgr.Run(ReadLocalChannelConfig());

        var pieces = _remoteServerConfig!.updateList!.Split(',');
        if (pieces.Contains(Define.VersionUpdateAnd, StringComparer.Ordinal))
        {
            ActionMain.OnForcedUpdating?.Invoke();
            yield break;
        }

        ActionMain.OnChangeGameStep?.Invoke(eGameStep.CompareMd5Config);
    }

    private IEnumerator ReadLocalServerConfig()
    {
        var file = AssetBundleMgr.Instance.PathConfig.strLocalServerPath;
        var url = "file:///" + file;
        return ResourceText.Read("ReadLocalServerConfig + ", url, request =>
        {
            var text = request.Text;
            if (string.IsNullOrEmpty(text))
            {
                Log.Error("Get local server error." + url);
                return;
            }

            _installedSerial = LivePointer.SerialOf(request.Bytes);
            _installedContent = LivePointer.ContentOf(request.Bytes);

            // A damaged local copy is treated as absent: nothing later reads it.
            _localServerConfig = ResourceText.TryMap<AssetBundleServer>(text, out var cause);
            if (_localServerConfig == null)
            {
                Log.Error($"Local server configuration {file} is damaged and ignored: {cause}");
                return;
            }

            Log.Info("LocalServerConfig:" + ResourceText.Loggable(text));
        });
    }

    private IEnumerator ReadRemoteServerConfig()
    {
        _remoteFailure = null;
        var url = AssetBundleMgr.Instance.PathConfig.strRemoteServerPath;
        var keys = LauncherOptions.Current.TrustedReleaseKeys;
        var signatureUrl = url + ReleaseSignature.FileSuffix;
        var signature = keys.Count > 0 ? StartSignatureRead(signatureUrl) : null;
        AssetBundleServer? record = null;
        string? text = null;
        byte[]? bytes = null;
        var read = ResourceText.Read("ReadRemoteServerConfig + ", url, request =>
        {
            text = request.Text;
            (record, _remoteFailure) = TakeRemote(url, request);
            bytes = request.Bytes;
        }, revalidate: true);
        yield return read;

        if (signature != null)
        {
            if (_remoteFailure == null)
            {
                yield return signature;
                if (SignatureRefusal(keys, signature, signatureUrl, bytes) is { } refusal)
                {
                    _remoteFailure = $"{url}: refused, as {refusal}.";
                    _pointerRefused = true;
                }
            }

            signature.Release();
        }

        if (_remoteFailure != null)
        {
            yield break;
        }

        _remoteServerConfig = record;
        (_remoteServerConfigBytes, _remoteServerConfigText) = (bytes, text);
        // A second record, so the logic's changes to the path record never reach this stage's copy.
        AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig = JsonMapper.ToObject<AssetBundleServer>(text!);
        Log.Info("RemoteServerConfig:" + ResourceText.Loggable(text!));
    }

    // Asked for beside the configuration, so a signed launch waits for one answer, not two in a row.
    private static UrlRequest StartSignatureRead(string signatureUrl)
    {
        Log.Info("ReadRemoteServerConfigSignature + " + signatureUrl);
        // It changes in place with the configuration, so a cache must check it with the origin as well.
        return UrlLoader.Load(signatureUrl, ReleaseSignature.MaxSignatureFileBytes, revalidate: true);
    }

    /// <summary>The remote configuration as read, or why it cannot be used.</summary>
    private static (AssetBundleServer? Record, string? Failure) TakeRemote(string url, UrlRequest request)
    {
        var text = request.Text;
        if (string.IsNullOrEmpty(text))
        {
            // The launch failure that follows names the URL with its cause.
            Log.ErrorDetail("Get remote server error. " + url);
            return (null, request.Error ?? $"{url}: the server configuration is empty.");
        }

        var record = ResourceText.TryMap<AssetBundleServer>(text, out var cause);
        return (record, record == null ? $"{url}: {cause}" : MissingMembers(url, record) ?? ResUrlProblem(url, record.resurl!));
    }

    private string? SignatureRefusal(IReadOnlyList<System.Security.Cryptography.ECDsa> keys, UrlRequest signature, string signatureUrl, byte[]? bytes) =>
        signature.Error != null
            ? $"its signature {signatureUrl} is missing or cannot be read ({signature.Error.TrimEnd('.')})"
            : LivePointer.Refusal(keys, bytes, signature.Bytes, DateTimeOffset.UtcNow, _installedSerial, "its signature " + signatureUrl, _installedContent);

    private IEnumerator ReadLocalChannelConfig()
    {
        var url = AssetBundleMgr.Instance.PathConfig.strLocalChannelPath;
        return ResourceText.Read("ReadLocalChannelConfig + ", url, request =>
        {
            var text = request.Text;
            if (string.IsNullOrEmpty(text) && !Directory.Exists(AppPaths.PackagedFolder))
            {
                // An app without packaged files has no channel configuration to read; the first-run copy said so.
                return;
            }

            if (string.IsNullOrEmpty(text))
            {
                Log.Error("Get local Channel error." + url);
                return;
            }

            Log.Info("LocalChannelConfig:" + ResourceText.Loggable(text));
            var id = ChannelId(text, out var cause);
            if (id == null)
            {
                Log.Error($"Channel configuration {url} has no usable channelInfo.id ({cause}); keeping the channel id {channelId}.");
                return;
            }

            channelId = id;
            Log.Info("channelId:" + id);
        });
    }

    private static string? ChannelId(string text, out string? cause)
    {
        cause = null;
        try
        {
            var id = JsonText.Parse(text)?["channelInfo"]?["id"];
            if (id == null)
            {
                cause = "the member is missing";
                return null;
            }

            return JsonText.AsText(id);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException)
        {
            cause = ex.Message;
            return null;
        }
    }

    // Anything but an absolute http(s) URL would have the "remote" digest list and bundles read from the local disk.
    internal static string? ResUrlProblem(string url, string resurl) =>
        Uri.TryCreate(resurl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : $"{url}: the \"resurl\" \"{resurl}\" is not an absolute http:// or https:// URL.";

    internal static string? MissingMembers(string url, AssetBundleServer record)
    {
        string?[] members = [record.resurl == null ? "\"resurl\"" : null, record.version == null ? "\"version\"" : null, record.updateList == null ? "\"updateList\"" : null];
        var missing = members.OfType<string>().ToArray();
        return missing.Length == 0 ? null : $"{url}: the server configuration lacks {string.Join(", ", missing)}.";
    }
}
