using System.Security.Cryptography;
using Engine.Bundles;

namespace ContentTool;

/// <summary>The signing key pair on disk: the private key in KEYFILE, readable by its owner alone, the public key in KEYFILE.pub.</summary>
public static class KeyFiles
{
    public const string PublicSuffix = ".pub";

    /// <summary>Writes a fresh key pair; refuses to replace either file, as a lost private key cannot sign that game's releases again.</summary>
    public static void Create(string keyFile)
    {
        var publicFile = keyFile + PublicSuffix;
        foreach (var path in new[] { keyFile, publicFile })
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                throw new BundleException($"{path}: already exists; a key file is never overwritten (move it away first).");
            }
        }

        var (privatePem, publicPem) = ReleaseSignature.NewKeyPair();
        var secret = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            // Made with its final mode, so the key is never readable by others, not even for a moment.
            secret.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        WriteNew(keyFile, privatePem, secret);
        try
        {
            WriteNew(publicFile, publicPem, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write });
        }
        catch
        {
            File.Delete(keyFile);
            throw;
        }
    }

    /// <summary>The private key of a key file; <see cref="BundleException"/> naming the file when it holds none.</summary>
    public static ECDsa ReadPrivate(string path) => Read(path, ReleaseSignature.ReadPrivateKey);

    /// <summary>The public key of a .pub file; <see cref="BundleException"/> naming the file when it holds none.</summary>
    public static ECDsa ReadPublic(string path) => Read(path, ReleaseSignature.ReadPublicKey);

    /// <summary>Why the file holds no usable key, for an option check; null when it does.</summary>
    public static string? Problem(string path, Func<string, ECDsa> read)
    {
        try
        {
            read(path).Dispose();
            return null;
        }
        catch (Exception ex) when (ex is BundleException or IOException or UnauthorizedAccessException)
        {
            return ErrorText.Of(ex);
        }
    }

    private static ECDsa Read(string path, Func<string, ECDsa> parse)
    {
        if (path.Trim().Length == 0)
        {
            throw new BundleException($"'{path}': names no file.");
        }

        string pem;
        try
        {
            pem = Engine.Storage.SmallFile.ReadAllText(path, ReleaseSignature.MaxKeyFileBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new BundleException($"{path}: no such file.");
        }

        try
        {
            return parse(pem);
        }
        catch (FormatException ex)
        {
            throw new BundleException($"{path}: {ex.Message}.");
        }
    }

    private static void WriteNew(string path, string text, FileStreamOptions options)
    {
        using var stream = new FileStream(path, options);
        stream.Write(new System.Text.UTF8Encoding(false).GetBytes(text));
        stream.Flush(flushToDisk: true);
    }
}
