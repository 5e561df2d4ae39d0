using System.Security.Cryptography;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// The signature of a release: ECDSA P-256 with SHA-256 over a fixed first line, the resource version, a newline and
/// the exact bytes of the version's digest list. The file beside the list holds the 64-byte signature (r then s) in
/// base64 on one line, or several such lines, one per key, while a new key is rolled out. Keys are PEM: PKCS#8 "PRIVATE KEY" to sign, SubjectPublicKeyInfo "PUBLIC KEY" to check.
/// </summary>
public static class ReleaseSignature
{
    /// <summary>Added to the digest list's file name to name its signature file.</summary>
    public const string FileSuffix = ".sig";

    /// <summary>The first line of every signed message, so a signature made for anything else never fits.</summary>
    public const string MessagePrefix = "launcher release digest list v1\n";

    /// <summary>The most bytes a key file may have; a PEM key is a few hundred.</summary>
    public const long MaxKeyFileBytes = 16 << 10;

    /// <summary>The most bytes a signature file may have; each of its lines is under 100.</summary>
    public const long MaxSignatureFileBytes = 4 << 10;

    private const string P256Oid = "1.2.840.10045.3.1.7";
    private const int SignatureBytes = 64;

    /// <summary>The bytes that are signed; null for a version with a control character, which would make the message ambiguous.</summary>
    public static byte[]? Message(string version, ReadOnlySpan<byte> digestList) => VersionedMessage(MessagePrefix, version, digestList);

    /// <summary><paramref name="prefix"/>, the version and a newline, then <paramref name="file"/>; null for a version with a control character.</summary>
    internal static byte[]? VersionedMessage(string prefix, string version, ReadOnlySpan<byte> file)
    {
        if (version.Any(char.IsControl))
        {
            return null;
        }

        var head = Encoding.UTF8.GetBytes(prefix + version + "\n");
        var message = new byte[head.Length + file.Length];
        head.CopyTo(message, 0);
        file.CopyTo(message.AsSpan(head.Length));
        return message;
    }

    /// <summary>The signature file's text for the version's digest list.</summary>
    public static string Sign(ECDsa privateKey, string version, ReadOnlySpan<byte> digestList)
    {
        var message = Message(version, digestList) ?? throw new ArgumentException($"the version '{version}' holds a control character.", nameof(version));
        return SignMessage(privateKey, message);
    }

    /// <summary>Null when <paramref name="signatureFile"/> signs these very bytes for this version; otherwise why not, in words.</summary>
    public static string? Problem(ECDsa publicKey, string version, ReadOnlySpan<byte> digestList, byte[]? signatureFile) =>
        Problem([publicKey], version, digestList, signatureFile);

    /// <summary>As the one-key form, accepting a signature made with any of <paramref name="publicKeys"/> (an old and a new key while one is rolled out).</summary>
    public static string? Problem(IReadOnlyList<ECDsa> publicKeys, string version, ReadOnlySpan<byte> digestList, byte[]? signatureFile) =>
        Message(version, digestList) is { } message
            ? SignatureProblem(publicKeys, message, signatureFile, "does not match the digest list and version " + version)
            : "does not match the digest list and version " + version;

    /// <summary>The signature file's text for <paramref name="message"/>: one line of base64.</summary>
    public static string SignMessage(ECDsa privateKey, byte[] message) =>
        Convert.ToBase64String(privateKey.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";

    /// <summary>Null when a line of the signature file signs <paramref name="message"/> with one of the keys; else why not, ending in <paramref name="mismatch"/> when it is well formed.</summary>
    internal static string? SignatureProblem(IReadOnlyList<ECDsa> publicKeys, byte[] message, byte[]? signatureFile, string mismatch)
    {
        if (signatureFile == null || signatureFile.Length == 0)
        {
            return "is missing";
        }

        if (signatureFile.Length > MaxSignatureFileBytes)
        {
            return $"is malformed (over {MaxSignatureFileBytes} bytes, not lines of base64 each holding a 64-byte P-256 signature)";
        }

        if (Signatures(signatureFile) is not { } signatures)
        {
            return "is malformed (not lines of base64 each holding a 64-byte P-256 signature)";
        }

        return signatures.Any(signature => publicKeys.Any(key => Verifies(key, message, signature))) ? null : mismatch;
    }

    /// <summary>Whether <paramref name="signature"/> (r then s) signs <paramref name="message"/> with <paramref name="publicKey"/>.</summary>
    public static bool Verifies(ECDsa publicKey, byte[] message, byte[] signature) =>
        publicKey.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>The signatures of a signature file, one a line; null when it holds none or a line is not one.</summary>
    public static IReadOnlyList<byte[]>? Signatures(byte[]? signatureFile)
    {
        if (signatureFile == null || signatureFile.Length > MaxSignatureFileBytes)
        {
            return null;
        }

        var signatures = new List<byte[]>();
        foreach (var line in Encoding.ASCII.GetString(signatureFile).Split('\n'))
        {
            var text = line.Trim();
            if (text.Length == 0)
            {
                continue;
            }

            var signature = new byte[SignatureBytes];
            if (!Convert.TryFromBase64String(text, signature, out var written) || written != SignatureBytes)
            {
                return null;
            }

            signatures.Add(signature);
        }

        return signatures.Count == 0 ? null : signatures;
    }

    /// <summary>
    /// A signature file holding <paramref name="added"/> (a <see cref="SignMessage"/> text) after the signatures of
    /// <paramref name="existing"/>, which launchers on other keys still check; the oldest go first when the file would
    /// pass the size launchers read.
    /// </summary>
    public static string WithSignature(byte[]? existing, string added)
    {
        var lines = (Signatures(existing) ?? []).Select(s => Convert.ToBase64String(s) + "\n").Where(l => l != added).ToList();
        lines.Add(added);
        while (lines.Sum(l => l.Length) > MaxSignatureFileBytes)
        {
            lines.RemoveAt(0);
        }

        return string.Concat(lines);
    }

    /// <summary>A fresh P-256 key pair as PEM texts: the private key (PKCS#8) and the public key (SubjectPublicKeyInfo).</summary>
    public static (string PrivatePem, string PublicPem) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem() + "\n", key.ExportSubjectPublicKeyInfoPem() + "\n");
    }

    /// <summary>The private key of a PEM text; <see cref="FormatException"/> says why the text holds none.</summary>
    public static ECDsa ReadPrivateKey(string pem) => Read(pem, "PRIVATE KEY", (key, der) => key.ImportPkcs8PrivateKey(der, out _));

    /// <summary>The public key of a PEM text; <see cref="FormatException"/> says why the text holds none.</summary>
    public static ECDsa ReadPublicKey(string pem) => Read(pem, "PUBLIC KEY", (key, der) => key.ImportSubjectPublicKeyInfo(der, out _));

    /// <summary>The curve as a person who made the key would name it.</summary>
    private static string CurveName(ECCurve curve) => curve.Oid?.Value switch
    {
        "1.3.132.0.34" => "P-384",
        "1.3.132.0.35" => "P-521",
        null => "given by explicit parameters",
        var oid => curve.Oid.FriendlyName ?? oid,
    };

    private static ECDsa Read(string pem, string label, Action<ECDsa, byte[]> import)
    {
        if (!PemEncoding.TryFind(pem, out var fields) || pem[fields.Label] != label)
        {
            throw new FormatException($"holds no PEM \"{label}\" block");
        }

        var key = ECDsa.Create();
        try
        {
            import(key, Convert.FromBase64String(pem[fields.Base64Data].ToString()));
            var curve = key.ExportParameters(false).Curve;
            if (curve.Oid?.Value != P256Oid)
            {
                throw new FormatException($"holds an ECDSA key on the curve {CurveName(curve)}, not P-256, the only curve release keys use");
            }

            return key;
        }
        catch (CryptographicException ex)
        {
            key.Dispose();
            throw new FormatException($"holds no ECDSA P-256 key ({ex.Message.TrimEnd('.')})", ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
