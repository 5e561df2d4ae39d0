/*
 * Checks how HeadlessHost spends the time between frames: queued work that may run there is handed
 * over as it arrives, while frame callbacks, task steps and frame-only news wait for the next
 * frame. ScriptedWait takes the place of the host's real wait and moves the world's ManualClock,
 * so times are exact and no test sleeps for pacing. Note and Recorder write each event with its
 * frame and time into a list that is compared as a whole. One test uses a real loopback request,
 * and another checks the queue's signal without a host.
 */
using System.Globalization;
using Engine.Net;
using Engine.Runtime;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Runtime;

public sealed class FramePacerTests : IAsyncLifetime, IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<string> _calls = [];
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs, so tests can use
    /// it without a null check.
    /// </summary>
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Work_arriving_while_a_paced_host_waits_runs_before_the_deadline_and_the_frame_steps_wait_for_the_frame()
    {
        var world = _t.World;
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        // The recorder gets the test's own list, so frame callbacks and handed-over work appear in
        // one sequence.
        recorder.Calls = _calls;
        var early = Inbox("news");
        var frameOnly = Inbox("frame-only news", betweenFrames: false);
        var wait = new ScriptedWait(_t.Clock);
        // At 60 frames per second the wait after frame 1 runs from 0 to 16.67 ms, so the arrivals
        // at 5 and 9 ms both fall inside it. The frame-only item arrives at 5 ms too, but may not
        // show up before frame 2.
        wait.At(5, () =>
        {
            world.Post(() => Note("posted"));
            early.Add(0);
            frameOnly.Add(0);
        });
        wait.At(9, () => world.Post(() => Note("posted later")));

        new HeadlessHost(world, 60, wait).Run(() => world.FrameCount >= 2);

        // Frame 2 is due at 1000 / 60 = 16.67 ms, which Ms rounds to 17. The early arrivals must
        // neither bring it forward nor push it back.
        Assert.Equal(
        [
            "first frame 1 at 0 ms", "task step 1 at 0 ms", "frame 1 at 0 ms",
            "posted between frames, after frame 1 at 5 ms", "news between frames, after frame 1 at 5 ms",
            "posted later between frames, after frame 1 at 9 ms",
            "frame-only news in frame 2 at 17 ms", "frame 2 at 17 ms", "task step 2 at 17 ms",
        ], _calls);
    }

    [Fact]
    public void Unpaced_the_host_never_waits_and_hands_over_only_in_frames()
    {
        var world = _t.World;
        var wait = new ScriptedWait(_t.Clock);
        world.Post(() => Note("posted"));

        new HeadlessHost(world, 0, wait).Run(() => world.FrameCount >= 3);

        // The script counts each call to its wait, so zero proves that a rate of 0 skips waiting
        // altogether, and not just that the waits were short.
        Assert.Equal(0, wait.Waits);
        Assert.Equal(["posted in frame 1 at 0 ms"], _calls);
    }

    [Fact]
    public void An_answer_to_a_request_sent_in_a_frame_is_delivered_before_the_next_frame()
    {
        _server.Text("/a", "answer");
        var world = _t.World;
        HttpCall? call = null;
        (int Frame, bool BetweenFrames, string Text)? seen = null;
        var sender = new SceneObject("sender").AddComponent<Recorder>();
        sender.OnEachFrame = () =>
        {
            // Sent after the frame's hand-over, so only the wait between frames can deliver it before frame 2.
            if (call == null)
            {
                call = HttpCall.Get(_server.Url("/a")).Send();
                // Records the frame and the hand-over state at the moment of delivery; read after
                // the run, they would no longer tell when the answer came.
                call.Completed += _ => seen = (world.FrameCount, world.MainThread.BetweenFrames, call.Text);
            }
        };

        // Blocks for real on the queue's signal until the answer is in; each wake moves the fake clock by a millisecond.
        var wait = new ScriptedWait(_t.Clock) { BlockUntil = () => call?.IsDone == true };
        // The frame count ends the run even if the answer is not delivered between frames; the
        // comparison below then fails instead of the loop going on.
        new HeadlessHost(world, 60, wait).Run(() => call?.IsDone == true || world.FrameCount >= 2);

        Assert.Equal((1, true, "answer"), seen);
    }

    [Fact]
    public void The_signal_is_raised_by_posts_and_news_for_between_frames_not_by_frame_only_news_and_cleared_by_a_frame()
    {
        var queue = _t.World.MainThread;
        var frameOnly = Inbox("frame-only news", betweenFrames: false);
        var early = Inbox("news");

        RunOnWorker(() => frameOnly.Add(0));
        // A zero timeout only polls the signal. The item itself stays in its inbox and is handed
        // over by the frame further down.
        Assert.False(queue.WaitForWork(TimeSpan.Zero));

        RunOnWorker(() => early.Add(0));
        Assert.True(queue.WaitForWork(TimeSpan.Zero));
        // The successful wait above used up the signal, so a second poll finds none although the
        // news has not been handed over yet.
        Assert.False(queue.WaitForWork(TimeSpan.Zero));

        RunOnWorker(() => _t.World.Post(() => Note("posted")));
        _t.Frames();
        Assert.False(queue.WaitForWork(TimeSpan.Zero));
        // The post is handed over first although it was made last, and both inboxes still hold
        // their items because no frame had run before.
        Assert.Equal(["posted in frame 1 at 17 ms", "frame-only news in frame 1 at 17 ms", "news in frame 1 at 17 ms"], _calls);
    }

    private MainThreadQueue.Inbox<int> Inbox(string name, bool betweenFrames = true)
    {
        // Declared before it is built because the callback has to read from the very inbox it is
        // passed to.
        MainThreadQueue.Inbox<int>? inbox = null;
        inbox = new(
            () =>
            {
                // Empties the inbox in one go, with one note per item, so two items would give two
                // entries.
                while (inbox!.TryTake(out _))
                {
                    Note(name);
                }
            },
            betweenFrames);
        // Ties the inbox to this world's queue, whose frames and signal the tests observe.
        inbox.MoveTo(_t.World.MainThread);
        return inbox;
    }

    private void Note(string what)
    {
        var world = _t.World;
        var where = world.MainThread.BetweenFrames ? $"between frames, after frame {world.FrameCount}" : $"in frame {world.FrameCount}";
        _calls.Add($"{what} {where} at {Ms(_t.Clock)} ms");
    }

    private static string Ms(ManualClock clock) => Math.Round(clock.NowSeconds * 1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns only after the work has finished on its thread, so a check of the signal that
    /// follows cannot run ahead of it.
    /// </summary>
    private static void RunOnWorker(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the worker thread did not end within 10 s");
    }

    /// <summary>
    /// A wait that moves the fake clock instead of sleeping: scripted arrivals happen at their time if it falls within
    /// the wait, else the wait runs out at its deadline. Until <see cref="BlockUntil"/> holds, it blocks on the queue's
    /// own signal instead.
    /// </summary>
    private sealed class ScriptedWait(ManualClock clock) : IFrameWait
    {
        /// <summary>
        /// Arrivals have to be added in order of time, since only the one at the head is compared
        /// with the deadline.
        /// </summary>
        private readonly Queue<(double Ms, Action Arrive)> _arrivals = new();

        public Func<bool>? BlockUntil { get; init; }

        public int Waits { get; private set; }

        public TimeSpan Elapsed => TimeSpan.FromSeconds(clock.NowSeconds);

        public void At(double ms, Action arrive) => _arrivals.Enqueue((ms, arrive));

        public bool WaitForWork(MainThreadQueue queue, TimeSpan timeout)
        {
            Waits++;
            // Without BlockUntil the result is null, not false, so the scripted path below is
            // taken. It is also taken once the condition holds.
            if (BlockUntil?.Invoke() == false)
            {
                var arrived = queue.WaitForWork(TimeSpan.FromSeconds(30));
                // A wake costs one fake millisecond, so the frame's deadline stays ahead while the
                // answer is under way. If nothing arrives in 30 real seconds, the whole timeout is
                // passed and the next frame comes due.
                clock.Advance(arrived ? 0.001 : timeout.TotalSeconds);
                return arrived;
            }

            // With a 16.67 ms deadline, the first wait stops at 5 ms, the host waits again and
            // stops at 9 ms, and the third wait finds no arrival and runs to the deadline.
            var deadline = Elapsed + timeout;
            if (_arrivals.TryPeek(out var next) && TimeSpan.FromMilliseconds(next.Ms) <= deadline)
            {
                _arrivals.Dequeue();
                // The clock is set before the arrival runs, so that what it triggers is noted at
                // the arrival's own time.
                clock.NowSeconds = next.Ms / 1000;
                next.Arrive();
                // Asks the queue whether the arrival raised its signal; an arrival of frame-only
                // news alone would give false here, before the deadline.
                return queue.WaitForWork(TimeSpan.Zero);
            }

            clock.NowSeconds = deadline.TotalSeconds;
            return false;
        }
    }

    private sealed class Recorder : Component
    {
        public List<string> Calls { get; set; } = [];

        public Action? OnEachFrame { get; set; }

        protected override void OnFirstFrame()
        {
            Note("first frame");
            StartTask(Steps());
        }

        protected override void OnFrame()
        {
            Note("frame");
            OnEachFrame?.Invoke();
        }

        /// <summary>
        /// Takes the time from the world and not from the test's clock, so the compared entries
        /// also show that the two agree.
        /// </summary>
        private void Note(string what) => Calls.Add($"{what} {SceneObject.World.FrameCount} at {Math.Round(SceneObject.World.RealSeconds * 1000).ToString(CultureInfo.InvariantCulture)} ms");

        private IEnumerator<object?> Steps()
        {
            while (true)
            {
                Note("task step");
                yield return null;
            }
        }
    }
}
