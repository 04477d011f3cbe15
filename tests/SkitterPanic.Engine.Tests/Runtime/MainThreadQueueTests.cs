/*
 * Checks how a queue hands work back to the thread that calls RunPending. Await reserves a place
 * for a named request, and Post on the result fills it; Post on the queue itself needs no request.
 * Without a wait bound RunPending runs what has come, and with one it holds the frame for missing
 * answers or throws. The queued actions write to _ran, so its content shows what ran and in which
 * order.
 */
using SkitterPanic.Engine.Runtime;

namespace SkitterPanic.Engine.Tests.Runtime;

public sealed class MainThreadQueueTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ShortBound = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan AnswerDelay = TimeSpan.FromMilliseconds(100);

    private readonly List<string> _ran = [];

    [Fact]
    public void Answers_run_in_the_order_of_their_requests_after_the_plain_posts_whatever_order_they_came_in()
    {
        var queue = new MainThreadQueue();
        var first = queue.Await("GetLeaderboard");
        var second = queue.Await("GetLeaderboardAroundPlayer");
        second.Post(() => _ran.Add("around me"));
        first.Post(() => _ran.Add("top"));
        queue.Post(() => _ran.Add("posted"));

        // The posts came as "around me", "top", "posted"; the run turns that round, because places
        // follow the Await calls and plain posts go first.
        queue.RunPending();

        Assert.Equal(["posted", "top", "around me"], _ran);
    }

    [Fact]
    public void Without_a_wait_a_frame_runs_the_answers_that_came_and_keeps_the_others_for_later()
    {
        var queue = new MainThreadQueue();
        var slow = queue.Await("LoginWithDevice");
        queue.Await("FetchConfigs").Post(() => _ran.Add("config"));

        queue.RunPending();
        slow.Post(() => _ran.Add("login"));
        queue.RunPending();

        Assert.Equal(["config", "login"], _ran);
    }

    [Fact]
    public async Task With_a_wait_a_frame_holds_until_an_answer_from_another_thread_has_come_and_runs_it()
    {
        var queue = new MainThreadQueue(Bound, TimeProvider.System);
        var login = queue.Await("LoginWithDevice");
        var answering = Task.Run(async () =>
        {
            await Task.Delay(AnswerDelay);
            login.Post(() => _ran.Add("login"));
        });

        // Called while the answer is normally still 100 ms away. The ten-second bound only limits
        // how long a failing test hangs.
        queue.RunPending();

        Assert.Equal(["login"], _ran);
        await answering;
    }

    [Fact]
    public void With_a_wait_an_answer_that_does_not_come_fails_the_frame_naming_the_request()
    {
        var queue = new MainThreadQueue(ShortBound, TimeProvider.System);
        queue.Await("GetAppUpdateInfo");
        queue.Await("FetchConfigs").Post(() => _ran.Add("config"));

        // One request was answered and one was not. The frame fails as a whole, so the answer that
        // did come must not run either.
        var error = Assert.Throws<TimeoutException>(queue.RunPending);

        Assert.Contains("GetAppUpdateInfo", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("FetchConfigs", error.Message, StringComparison.Ordinal);
        Assert.Empty(_ran);
    }

    [Fact]
    public void An_answer_posted_twice_is_refused()
    {
        var queue = new MainThreadQueue();
        var login = queue.Await("LoginWithDevice");
        login.Post(() => _ran.Add("login"));

        var error = Assert.Throws<InvalidOperationException>(() => login.Post(() => _ran.Add("again")));

        Assert.Contains("LoginWithDevice", error.Message, StringComparison.Ordinal);
    }
}
