using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>The background's rate cap on a fake clock: readers that wait as told keep to the rate over any window.</summary>
public sealed class ByteRateTests
{
    private TimeSpan _now;

    private ByteRate Rate(double bytesPerSecond) => new(() => _now) { BytesPerSecond = bytesPerSecond };

    /// <summary>Readers that each take a fragment whenever the cap lets them, for <paramref name="seconds"/>; the bytes taken.</summary>
    private long Run(ByteRate rate, int readers, int fragment, double seconds, double linkBytesPerSecond)
    {
        var due = new TimeSpan[readers];
        long taken = 0;
        var end = _now + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var next = Enumerable.Range(0, readers).MinBy(i => due[i]);
            _now = due[next] > _now ? due[next] : _now;
            if (_now >= end)
            {
                return taken;
            }

            // The fragment takes the link its own time to arrive, then the cap says how long to wait before the next.
            _now += TimeSpan.FromSeconds(fragment / linkBytesPerSecond);
            taken += fragment;
            due[next] = _now + rate.Take(fragment);
        }
    }

    [Theory]
    [InlineData(1, 65536, 125_000.0)]
    [InlineData(6, 65536, 1_250_000.0)]
    [InlineData(64, 16384, 6_250_000.0)]
    [InlineData(3, 65536, 12_500_000.0)]
    public void Readers_that_wait_as_told_keep_within_a_tenth_of_the_rate_over_every_ten_seconds(int readers, int fragment, double cap)
    {
        var rate = Rate(cap);
        for (var window = 0; window < 6; window++)
        {
            var taken = Run(rate, readers, fragment, 10, linkBytesPerSecond: cap * 20);
            Assert.InRange(taken / 10.0, cap * 0.9, cap * 1.1);
        }
    }

    [Fact]
    public async Task Held_bodies_wait_until_released_and_the_pause_is_no_credit_for_afterwards()
    {
        var rate = Rate(1_000_000);
        rate.Hold();
        var waiting = rate.WaitAsync(65536, CancellationToken.None);
        var cancelled = rate.WaitAsync(65536, new CancellationTokenSource(TimeSpan.FromMilliseconds(50)).Token);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(waiting.IsCompleted);

        _now += TimeSpan.FromSeconds(30);
        rate.Release();
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));

        // Thirty seconds held do not let thirty seconds' bytes through at once afterwards.
        Assert.InRange(Run(rate, 4, 65536, 10, 50_000_000) / 10.0, 900_000, 1_100_000);
    }

    [Fact]
    public void No_cap_never_waits_and_a_new_rate_holds_from_the_next_fragment()
    {
        var rate = new ByteRate(() => _now);
        Assert.Equal(TimeSpan.Zero, rate.Take(1 << 30));

        rate.BytesPerSecond = 1_000_000;
        Assert.InRange(Run(rate, 4, 65536, 10, 50_000_000) / 10.0, 900_000, 1_100_000);
        rate.BytesPerSecond = 4_000_000;
        Assert.InRange(Run(rate, 4, 65536, 10, 50_000_000) / 10.0, 3_600_000, 4_400_000);
        rate.BytesPerSecond = 0;
        Assert.Equal(TimeSpan.Zero, rate.Take(1 << 20));
    }
}
