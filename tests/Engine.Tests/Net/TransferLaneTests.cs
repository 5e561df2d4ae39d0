using System.Net.Sockets;
using System.Security.Authentication;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>
/// The lane's order of starts and the retry policy, as tables. A lane script is a list of steps on one lane with fake
/// transfers, each named by a letter: "slots N" sets its budget; "F a b" / "B x" / "F2 c" add transfers to the batch of
/// that name (opened on first use, foreground when the name starts with F, else background); "done a" ends one well,
/// "fail a" ends one in failure, "release a" gives back a failed one's slot as its owner does once it has heard;
/// "cancel F", "resume F" and "raise B" (to foreground) act on a batch; "take F t" asks the batch for a slot to work
/// alone with (queued as any work), "try F t" for one at once if the lane has one free; "http2" is the server's first
/// answer over HTTP/2. What is checked is the order in which the transfers started or got their slots.
/// </summary>
public sealed class TransferLaneTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, string[], string> Scripts => new()
    {
        { "within the budget, in the order added", ["slots 2", "F a b c", "done a", "done b"], "a b c" },
        { "a free slot goes to foreground work before background work queued earlier",
            ["slots 1", "B x y", "F a b", "done x", "done a", "done b"], "x a b y" },
        { "background work runs while no foreground work waits", ["slots 2", "B x y z", "done x"], "x y z" },
        { "foreground batches take turns in the order they were opened", ["slots 1", "F a b", "F2 c", "done a", "done b"], "a b c" },
        { "a background batch raised to foreground overtakes waiting foreground work opened after it",
            ["slots 1", "F a", "B x y", "F2 c", "raise B", "done a", "done x", "done y"], "a x y c" },
        { "a failure holds its batch: nothing more of it starts, other batches go on",
            ["slots 2", "F a b c", "B x", "fail a", "done b"], "a b x" },
        { "the failed slot stays taken until its owner has heard", ["slots 1", "F a", "B x", "fail a"], "a" },
        { "the owner cancels the rest, gives the slot back: other work takes it",
            ["slots 1", "F a b", "B x", "fail a", "cancel F", "release a"], "a x" },
        { "the owner resumes: the batch's work goes on", ["slots 1", "F a b", "fail a", "resume F", "release a"], "a b" },
        { "a failed transfer's slot given back before the failure is heard holds nothing", ["slots 1", "F a b", "release a", "fail a"], "a b" },
        { "a cancelled batch starts nothing more, what runs goes on", ["slots 2", "F a b c d", "cancel F", "done a", "done b"], "a b" },
        { "answers over HTTP/2 open the stream budget at once", ["slots 1", "F a b c", "http2"], "a b c" },
        { "a slot to work alone with waits its turn in its batch", ["slots 1", "F a", "take F t", "done a"], "a t" },
        { "and behind foreground work when it is background", ["slots 1", "F a", "take B t", "F b", "done a", "done b"], "a b t" },
        { "a free slot is taken at once", ["slots 2", "F a", "try B t"], "a t" },
        { "but none that queued work waits for", ["slots 1", "B x", "F a", "try F t"], "x" },
        { "nor one past the budget", ["slots 2", "F a b", "try F t"], "a b" },
        { "a smaller budget starts nothing until enough have ended", ["slots 3", "F a b c d", "slots 1", "done a", "done b", "done c"], "a b c d" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task Work_starts_by_priority_then_in_order_within_the_budget_and_a_failure_waits_for_its_owner(string story, string[] steps, string started)
    {
        var lane = TransferLane.For(new Uri($"https://lane-{Guid.NewGuid():N}.invalid/"));
        lane.StreamSlots = 3;
        var batches = new Dictionary<string, TransferBatch>();
        var slots = new Dictionary<string, TransferSlot>();
        var order = new List<string>();
        var taking = new List<(string Name, Task<TransferSlot> Slot)>();
        TransferBatch Batch(string name)
        {
            if (!batches.TryGetValue(name, out var batch))
            {
                batches[name] = batch = lane.Open(name[0] == 'F' ? TransferPriority.Foreground : TransferPriority.Background);
            }

            return batch;
        }

        foreach (var step in steps)
        {
            var words = step.Split(' ');
            var (verb, rest) = (words[0], words[1..]);
            switch (verb)
            {
                case "slots": lane.ConnectionSlots = int.Parse(rest[0]); break;
                case "done": slots[rest[0]].Done(); break;
                case "fail": slots[rest[0]].Failed(); break;
                case "release": slots[rest[0]].Release(); break;
                case "cancel": batches[rest[0]].Cancel(); break;
                case "resume": batches[rest[0]].Resume(); break;
                case "raise": batches[rest[0]].Priority = TransferPriority.Foreground; break;
                case "http2": lane.Answered(overHttp2: true); break;
                case "take": taking.Add((rest[1], Batch(rest[0]).TakeAsync())); break;
                case "try":
                    if (Batch(rest[0]).TryTake() is { } free)
                    {
                        slots[rest[1]] = free;
                        order.Add(rest[1]);
                    }

                    break;
                default:
                    foreach (var name in rest)
                    {
                        Batch(verb).Add(slot =>
                        {
                            slots[name] = slot;
                            order.Add(name);
                        });
                    }

                    break;
            }

            // A slot taken to work alone with is given when the lane starts it, before its taker hears.
            foreach (var (name, slot) in taking.Where(t => t.Slot.IsCompletedSuccessfully && !slots.ContainsKey(t.Name)).ToList())
            {
                slots[name] = await slot;
                order.Add(name);
            }
        }

        Assert.True(string.Join(' ', order) == started, $"{story}: started {string.Join(' ', order)}, expected {started}");
        Assert.Equal(slots.Values.Count(s => !s.Released), lane.Running);
    }

    public static TheoryData<string, int, int, bool, bool, double[], int[]> Growth => new()
    {
        // case, the stream budget set, its ceiling, over HTTP/2, whether work waits for slots, the megabytes per second of each window, the budget after each
        // Every end adds one while work waits, so a window of as many ends as the budget doubles it (the first end
        // starts the first window, and adds its one too).
        { "the stream budget doubles with each window while each brings more", 2, TransferLane.MaxStreamSlots, true, true, [100, 200, 400], [6, 12, 24] },
        { "and stops for good once a window brings less than a quarter more", 2, TransferLane.MaxStreamSlots, true, true, [100, 110, 1000], [6, 12, 12] },
        { "it does not grow while no work waits for a slot", 2, TransferLane.MaxStreamSlots, true, false, [100, 200], [2, 2] },
        { "never past the most it may have", 512, TransferLane.MaxStreamSlots, true, true, [100, 200, 400], [1024, 1024, 1024] },
        { "nor past a ceiling its owner set (the files it may still open)", 2, 6, true, true, [100, 200, 400], [6, 6, 6] },
        { "a lane of HTTP/1.1 connections keeps its budget", 2, TransferLane.MaxStreamSlots, false, true, [100, 200], [2, 2] },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void The_stream_budget_follows_the_link_while_more_in_flight_brings_more(string story, int streams, int ceiling, bool http2, bool waiting, double[] rates, int[] budgets)
    {
        var lane = TransferLane.For(new Uri($"https://lane-{Guid.NewGuid():N}.invalid/"));
        (lane.ConnectionSlots, lane.StreamSlots, lane.StreamCeiling) = (2, streams, ceiling);
        if (http2)
        {
            lane.Answered(overHttp2: true);
        }

        var batch = lane.Open(TransferPriority.Foreground);
        for (var i = 0; i < (waiting ? 4096 : 1); i++)
        {
            // Transfers that never end, so what is queued keeps waiting for a slot.
            batch.Add(_ => { });
        }

        // One window a second: each transfer of it brings its share of the window's bytes.
        var second = System.Diagnostics.Stopwatch.Frequency;
        var now = second;
        lane.Transferred(0, now);
        var seen = new List<int>();
        foreach (var rate in rates)
        {
            var ends = lane.Slots;
            for (var i = 1; i <= ends; i++)
            {
                lane.Transferred((long)(rate * 1_000_000 / ends), now + (second * i / ends));
            }

            now += second;
            seen.Add(lane.Slots);
        }

        Assert.True(seen.SequenceEqual(budgets), $"{story}: {string.Join(", ", seen)}");
    }

    public static TheoryData<string, RetryCause, int, bool, RetryDecision> Decisions => new()
    {
        // case, the cause, counted tries of it so far, whether the server answered others meanwhile, the decision
        { "unprocessed while the server answers others: again at once, uncounted, however often", RetryCause.Unprocessed, 0, true, new(true, TimeSpan.Zero, false, false) },
        { "the same after many counted tries", RetryCause.Unprocessed, 50, true, new(true, TimeSpan.Zero, false, false) },
        { "unprocessed and nothing answered: the first resend at once", RetryCause.Unprocessed, 0, false, new(true, TimeSpan.Zero, false, true) },
        { "the second after the back-off", RetryCause.Unprocessed, 1, false, new(true, TransferRetry.FirstBackoff, false, true) },
        { "no third", RetryCause.Unprocessed, TransferRetry.MaxUnansweredResends, false, RetryDecision.GiveUp },
        { "closed during the handshake: once more", RetryCause.HandshakeClosed, 0, false, new(true, TimeSpan.Zero, false, true) },
        { "closed during the handshake again: given up, answers or not", RetryCause.HandshakeClosed, 1, true, RetryDecision.GiveUp },
        { "a range that cannot continue the part: once, whole", RetryCause.RangeNotContinued, 0, true, new(true, TimeSpan.Zero, true, true) },
        { "not twice", RetryCause.RangeNotContinued, 1, true, RetryDecision.GiveUp },
        { "a failed rebuild: once, whole", RetryCause.RebuildFailed, 0, false, new(true, TimeSpan.Zero, true, true) },
        { "not twice", RetryCause.RebuildFailed, 1, false, RetryDecision.GiveUp },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_policy_tries_each_cause_as_often_as_its_rule_says(string story, RetryCause cause, int counted, bool answered, RetryDecision expected)
    {
        Assert.True(TransferRetry.Decide(cause, counted, answered) == expected, story);
    }

    public static TheoryData<string, Exception, RetryCause?> Failures => new()
    {
        { "a GOAWAY's orderly close", new HttpRequestException("closed", new HttpProtocolException(0x0, "NO_ERROR", null)), RetryCause.Unprocessed },
        { "a refused stream", new HttpRequestException("refused", new HttpProtocolException(0x7, "REFUSED_STREAM", null)), RetryCause.Unprocessed },
        { "a protocol error", new HttpRequestException("bad", new HttpProtocolException(0x1, "PROTOCOL_ERROR", null)), null },
        { "a handshake cut off", new HttpRequestException(HttpRequestError.SecureConnectionError, "no TLS", new IOException("unexpected EOF")), RetryCause.HandshakeClosed },
        { "a TLS stream disposed under the handshake", new ObjectDisposedException("System.Net.Security.SslStream"), RetryCause.HandshakeClosed },
        { "a certificate refused", new HttpRequestException(HttpRequestError.SecureConnectionError, "no TLS", new AuthenticationException("remote certificate is invalid")), null },
        { "a connect refused", new HttpRequestException(HttpRequestError.ConnectionError, "refused", new SocketException((int)SocketError.ConnectionRefused)), null },
        { "a connection closed mid-answer", new HttpRequestException(HttpRequestError.ResponseEnded, "ended", new IOException("ended")), null },
        { "another object disposed", new ObjectDisposedException("System.Net.Http.HttpClient"), null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_failures_the_server_did_not_answer_are_causes_to_try_again(string story, Exception failure, RetryCause? cause)
    {
        Assert.True(TransferRetry.CauseOf(failure) == cause, $"{story}: {TransferRetry.CauseOf(failure)}");
    }
}
