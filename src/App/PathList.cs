namespace LauncherApp;

/// <summary>The files given to an option that may be repeated; equal to another list of the same paths in the same order.</summary>
public sealed record PathList(IReadOnlyList<string> Paths)
{
    public static readonly PathList Empty = new([]);

    public bool Equals(PathList? other) => other != null && Paths.SequenceEqual(other.Paths, StringComparer.Ordinal);

    public override int GetHashCode() => Paths.Aggregate(0, (hash, path) => HashCode.Combine(hash, StringComparer.Ordinal.GetHashCode(path)));

    public override string ToString() => "[" + string.Join(", ", Paths) + "]";
}
