/*
 * Checks how work handed to a world's main thread is delivered: a single post, a coalesced post
 * and the continuation of an await. Work is queued from the test or from worker threads, and
 * nothing runs until the test steps the world with Frames, which performs the hand-over.
 * Assertions made before that call therefore see the waiting state, and those after it see the
 * result. Worker threads are joined before the next step, so the order of posts is fixed.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Runtime;

public sealed class MainThreadPostTests
{
    public static TheoryData<string, bool, int> Cancellations => new()
    {
        // case, what Cancel answers, runs
        { "not cancelled", false, 1 },
        { "handle cancelled before the hand-over", true, 0 },
        { "owner's token cancelled before the hand-over", false, 0 },
        { "handle cancelled after it ran", false, 1 },
    };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void A_post_runs_once_at_the_hand_over_unless_cancelled_first(string when, bool cancelAnswer, int runs)
    {
        using var t = new TestWorld();
        using var owner = new CancellationTokenSource();
        var ran = 0;
        var post = t.World.Post(() => ran++, owner.Token);
        Assert.True(post.IsWaiting);
        // Stays false unless Cancel is called on the handle, so the row for the owner's token
        // expects false although its work never runs.
        var answer = false;
        switch (when)
        {
            case "handle cancelled before the hand-over":
                answer = post.Cancel();
                break;
            case "owner's token cancelled before the hand-over":
                owner.Cancel();
                break;
        }

        // This first step is the hand-over that runs the post or drops it. The second one below
        // would expose a post that ran twice, or one that ran after a late Cancel.
        t.Frames();
        if (when == "handle cancelled after it ran")
        {
            answer = post.Cancel();
        }

        t.Frames();
        Assert.Equal(cancelAnswer, answer);
        Assert.Equal(runs, ran);
        Assert.False(post.IsWaiting);
    }

    [Fact]
    public void A_post_once_coalesces_what_comes_before_its_run_and_posts_again_for_what_comes_during_it()
    {
        using var t = new TestWorld();
        var runs = new List<int>();
        CoalescedPost? once = null;
        var posts = 0;
        once = t.World.MainThread.Coalesce(() =>
        {
            runs.Add(t.World.FrameCount);

            // News during the run is seen by a second run in the same hand-over, never lost.
            if (runs.Count == 1)
            {
                // Answers true because the post no longer counts as pending once its run has
                // begun. Only the first run posts; without the count check every run would ask for
                // another.
                Assert.True(once!.Post());
            }
        });

        // Four threads make 400 calls while no frame is stepped, so exactly one call finds nothing
        // pending and answers true; the others join that post.
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                if (once.Post())
                {
                    Interlocked.Increment(ref posts);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(10)), "a posting thread did not end within 10 s"));
        Assert.Equal(1, posts);
        Assert.True(once.IsPending);

        t.Frames();
        // Both runs carry frame number 1: the one the workers asked for and the one posted from
        // inside it.
        Assert.Equal([1, 1], runs);
        Assert.False(once.IsPending);

        // A cancelled post-once posts again on the next call.
        Assert.True(once.Post());
        once.Cancel();
        Assert.True(once.Post());
        // Two frames are stepped, yet only frame 2 adds a run: the cancelled post leaves nothing
        // behind, and the new one does not repeat in frame 3.
        t.Frames(2);
        Assert.Equal([1, 1, 2], runs);
    }

    [Fact]
    public void A_post_once_whose_owner_ended_is_not_pending_and_never_runs()
    {
        using var t = new TestWorld();
        using var owner = new CancellationTokenSource();
        var ran = 0;
        var once = t.World.MainThread.Coalesce(() => ran++, owner.Token);
        Assert.True(once.Post());
        owner.Cancel();

        // Read before any frame is stepped, so ending the owner clears the pending state at once,
        // not at the next hand-over.
        Assert.False(once.IsPending);
        t.Frames();
        Assert.Equal(0, ran);
        Assert.False(once.Post());
    }

    [Fact]
    public void An_await_in_a_frame_continues_on_the_main_thread_at_a_later_hand_over_in_order_with_posted_work()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var answer = new TaskCompletionSource<string>();
        var main = Environment.CurrentManagedThreadId;
        // Kept to show at the end that stepping frames leaves the caller's synchronization context
        // as it was.
        var testContext = SynchronizationContext.Current;
        var host = new SceneObject("host").AddComponent<Awaiting>();
        host.Calls = calls;
        host.Answer = answer.Task;

        t.Frames();
        Assert.Equal(["frame 1: awaiting"], calls);

        t.World.Post(() => calls.Add("posted before"));
        // Completing the task queues the continuation at this moment, and Join holds the test
        // until then, so it lands between the two posts.
        var worker = new Thread(() => answer.SetResult("answer"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker did not end within 10 s");
        t.World.Post(() => calls.Add("posted after"));

        // The answer was set on the worker, whose SetResult would have run an inline continuation before Join returned.
        Assert.Single(calls);

        t.Frames();
        Assert.Equal(["frame 1: awaiting", "posted before", $"frame 2: answer on {main}", "posted after"], calls);
        Assert.Same(testContext, SynchronizationContext.Current);
    }

    private sealed class Awaiting : Component
    {
        public List<string> Calls { get; set; } = [];

        public Task<string> Answer { get; set; } = Task.FromResult("");

        /// <summary>
        /// The task is dropped, so an exception in Wait would show only as a line missing from
        /// Calls.
        /// </summary>
        protected override void OnFirstFrame() => _ = Wait();

        private async Task Wait()
        {
            Calls.Add($"frame {SceneObject.World.FrameCount}: awaiting");
            var answer = await Answer;
            Calls.Add($"frame {SceneObject.World.FrameCount}: {answer} on {Environment.CurrentManagedThreadId}");
        }
    }
}
