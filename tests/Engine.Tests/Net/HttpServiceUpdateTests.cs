using System.Diagnostics;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>The frame's update sleeps while it waits for more news within its budget: what wakes it must not be lost.</summary>
public sealed class HttpServiceUpdateTests : IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(5);
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void News_that_comes_while_the_update_waits_is_delivered_in_the_same_frame_at_once()
    {
        NetOptions.Use(NetOptions.Current with { DeliveryBudget = Budget });
        var service = HttpService.Attach();
        var main = Thread.CurrentThread;
        var first = new ManualResetEventSlim();
        var second = new ManualResetEventSlim();
        var sentAt = 0L;
        var waitedTicks = -1L;
        service.StreamStarted();
        var worker = new Thread(() =>
        {
            try
            {
                // Sent only once the update has delivered the first news and sleeps, waiting for more.
                if (first.Wait(Budget) && SpinWait.SpinUntil(() => (main.ThreadState & System.Threading.ThreadState.WaitSleepJoin) != 0, Budget))
                {
                    Interlocked.Exchange(ref sentAt, Stopwatch.GetTimestamp());
                    service.Enqueue(new Delivery(() =>
                    {
                        waitedTicks = Stopwatch.GetElapsedTime(Interlocked.Read(ref sentAt)).Ticks;
                        second.Set();
                    }));

                    // The stream stays in flight meanwhile: its end would wake the update by itself.
                    second.Wait(Budget);
                }
            }
            finally
            {
                service.StreamEnded();
            }
        });
        service.Enqueue(new Delivery(first.Set));
        worker.Start();

        _t.Frames();

        Assert.True(worker.Join(Budget));
        Assert.InRange(TimeSpan.FromTicks(waitedTicks), TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    private sealed class Delivery(Action run) : HttpService.IDelivery
    {
        public void Deliver() => run();
    }
}
