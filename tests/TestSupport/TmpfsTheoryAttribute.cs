using Xunit;

namespace TestSupport;

/// <summary>A theory that mounts a small tmpfs: skipped, saying why, where that cannot be done.</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (Tmpfs.Unavailable is { } why)
        {
            Skip = why + "; a full-disk test needs a real small disk.";
        }
    }
}
