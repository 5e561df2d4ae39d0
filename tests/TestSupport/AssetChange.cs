namespace TestSupport;

/// <summary>The table of small changes to one large asset that a bundle's bytes must follow locally.</summary>
public static class AssetChange
{
    public const string Compressible = "compressible";
    public const string Incompressible = "incompressible";

    public static readonly string[] Kinds = [Compressible, Incompressible];

    public static readonly string[] Changes = ["1000 bytes replaced in the middle", "64 KiB inserted in the middle", "64 KiB deleted from the middle", "64 KiB appended"];

    /// <summary>Text-like bytes or random ones, the same for the same seed.</summary>
    public static byte[] Asset(string kind, int length, int seed)
    {
        if (kind == Compressible)
        {
            return TextLike.Make(length, seed);
        }

        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Version 1 of an asset of <paramref name="kind"/> and version 2 with <paramref name="change"/>, with the count of bytes changed.</summary>
    public static (byte[] One, byte[] Two, int Changed) Make(string kind, string change, int length)
    {
        var one = Asset(kind, length, 10);
        var other = Asset(kind, 64 << 10, 11);
        var middle = length / 2;
        return change switch
        {
            "1000 bytes replaced in the middle" => (one, [.. one[..middle], .. other[..1000], .. one[(middle + 1000)..]], 1000),
            "64 KiB inserted in the middle" => (one, [.. one[..middle], .. other, .. one[middle..]], other.Length),
            "64 KiB deleted from the middle" => (one, [.. one[..middle], .. one[(middle + other.Length)..]], other.Length),
            "64 KiB appended" => (one, [.. one, .. other], other.Length),
            _ => throw new ArgumentOutOfRangeException(nameof(change), change, "not a change of the table"),
        };
    }
}
