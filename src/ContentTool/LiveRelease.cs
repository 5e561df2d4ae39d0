using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;

namespace ContentTool;

/// <summary>
/// The live pointer <c>online_0/ServerConfig.json</c> and its signature. A signed one is numbered one more than the
/// live pointer it replaces and expires a while after it is made; an unsigned one keeps the live serial, so the next
/// signed release still counts up from it.
/// </summary>
public static class LiveRelease
{
    public const string PointerFile = ContentBuild.ServerConfigFolder + "/ServerConfig.json";
    public const string SignatureFile = PointerFile + ReleaseSignature.FileSuffix;
    public const double DefaultExpiresInDays = 7;

    /// <summary>A pointer ready to be put live: its exact bytes and, when signed, its signature file's text and release.</summary>
    public sealed record Pointer(byte[] Bytes, string? Signature, LivePointer.Release? Release);

    /// <summary>The pointer that would replace the live one in <paramref name="target"/>, with every member of <paramref name="config"/> in its order.</summary>
    /// <param name="expiresInDays">0 or more; 0 expires at once</param>
    public static Pointer Make(IBuildTarget target, JsonObject config, ECDsa? signingKey, double expiresInDays, DateTimeOffset now)
    {
        var serial = LiveSerial(target.TryRead(PointerFile), signingKey != null);
        config.Remove(LivePointer.SerialMember);
        config.Remove(LivePointer.ExpiresMember);
        if (signingKey == null)
        {
            if (serial > 0)
            {
                config[LivePointer.SerialMember] = serial;
            }

            return new Pointer(ContentBuild.Utf8(JsonText.Write(config)), null, null);
        }

        var whole = DateTimeOffset.FromUnixTimeSeconds(now.ToUnixTimeSeconds());
        var release = new LivePointer.Release(serial + 1, whole.AddSeconds(Math.Round(expiresInDays * 86400)));
        config[LivePointer.SerialMember] = release.Serial;
        config[LivePointer.ExpiresMember] = LivePointer.FormatTime(release.Expires);
        var bytes = ContentBuild.Utf8(JsonText.Write(config));
        return new Pointer(bytes, LivePointer.Sign(signingKey, bytes), release);
    }

    /// <summary>
    /// Puts the pointer live. Each file appears whole through a rename; the signature goes first, so a live pointer
    /// is never without one: a reader between the two renames finds the old pointer with the new signature, which
    /// fails the check until it is read again, and never a new pointer without its signature. Both are on disk
    /// before the call returns, the signature before the pointer is renamed, so a crash cannot reverse that order.
    /// </summary>
    /// <returns>whether the pointer it replaced was signed and this one is not</returns>
    public static bool Put(IBuildTarget target, Pointer pointer)
    {
        var wasSigned = target.TryRead(SignatureFile) != null;
        if (pointer.Signature != null)
        {
            target.WriteDurably(SignatureFile, ContentBuild.Utf8(pointer.Signature));
        }
        else if (wasSigned)
        {
            // A signature of the pointer replaced would only fail every check; an unsigned pointer says what it is.
            target.Delete(SignatureFile);
        }

        target.WriteDurably(PointerFile, pointer.Bytes);
        return wasSigned && pointer.Signature == null;
    }

    /// <summary>The warning for a signed live pointer replaced by an unsigned one.</summary>
    public const string UnsignedWarning = "the live pointer was signed and the new one is not (no --sign-key): launchers given --trust-key refuse it.";

    /// <summary>
    /// The release serial the live pointer carries, signed or not; 0 for none. One that cannot be read stops a signed
    /// release, which would otherwise start again from 1, below what players hold; an unsigned one just drops it.
    /// </summary>
    private static long LiveSerial(byte[]? pointer, bool signing)
    {
        if (pointer == null)
        {
            return 0;
        }

        JsonNode? member;
        try
        {
            member = JsonText.ParseObject(System.Text.Encoding.UTF8.GetString(pointer))[LivePointer.SerialMember];
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return signing ? throw new BundleException($"{PointerFile}: not a JSON object ({ex.Message}), so the live release serial is unknown; nothing changed.") : 0;
        }

        if (member == null)
        {
            return 0;
        }

        if (member is not JsonValue value || !value.TryGetValue<long>(out var serial) || serial < 1)
        {
            return signing ? throw new BundleException($"{PointerFile}: \"{LivePointer.SerialMember}\" is {member.ToJsonString()}, not a whole number of 1 or more; nothing changed.") : 0;
        }

        // The next one would wrap to a negative serial, which every launcher refuses.
        return signing && serial == long.MaxValue
            ? throw new BundleException($"{PointerFile}: release {serial} is the largest release serial (2^63-1), so no release can follow it; nothing changed.")
            : serial;
    }
}
