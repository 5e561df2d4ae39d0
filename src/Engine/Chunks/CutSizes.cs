using System.Numerics;

namespace Engine.Chunks;

/// <summary>
/// The sizes of a content-defined cut: nothing shorter than <see cref="Min"/> (but the end), nothing longer than
/// <see cref="Max"/>; from the minimum on, a cut wherever the gear hash's top log2(<see cref="Average"/>) bits are
/// zero, with <see cref="Spread"/> bits more before <see cref="Average"/> and as many fewer after it.
/// </summary>
/// <remarks>
/// A spread (normalized chunking) keeps sizes near the average, but a cut then depends on how far the chunk has come,
/// so after an insertion the cuts take a few chunks to fall on the same bytes again; without one they do at once.
/// </remarks>
internal readonly record struct CutSizes(int Min, int Average, int Max, int Spread)
{
    // The top bits of a gear hash depend on the last 64 bytes, the bottom ones on the last few only.
    public ulong StrictMask => ulong.MaxValue << (64 - BitOperations.Log2((uint)Average) - Spread);

    public ulong LooseMask => ulong.MaxValue << (64 - BitOperations.Log2((uint)Average) + Spread);
}
