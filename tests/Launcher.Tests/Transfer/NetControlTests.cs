/*
 * Sends posts and gets through the NetAction delegates and checks what the loopback server
 * received, which events were raised and what was logged. The constructor initialises NetControl
 * and records its answers and errors; Settle then steps frames until the expected outcomes,
 * requests and log lines are there. A failed post shows up only in the log, while a get answered
 * 404 also raises the error event with its address.
 */
using Downloader;
using Engine.Logging;

namespace Launcher.Tests.Transfer;

public sealed class NetControlTests : TransferTest
{
    private readonly List<string> _answers = [];
    private readonly List<string> _errors = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so the two lists start empty and this set-up runs
    /// before each case.
    /// </summary>
    public NetControlTests()
    {
        NetControl.Instance.Initial();
        NetAction.OnResMessage += (url, body) => _answers.Add(url + " -> " + body);
        NetAction.OnResErrorMessage += url => _errors.Add(url);
    }

    private void Settle(int expectedAnswers, int expectedRequests)
    {
        // Answers alone are not enough to wait for, since a failed post raises no event. The
        // result's log line is awaited too; the "Post Value" line is left out because it is
        // written on sending, and would end the wait too early.
        IoFramesUntil(() => _answers.Count + _errors.Count >= expectedAnswers && Server.Requests.Count >= expectedRequests
            && LogSink.Lines.Count(l => l.Message.StartsWith("NetMod ", StringComparison.Ordinal) && !l.Message.Contains(" Post Value ", StringComparison.Ordinal)) >= expectedRequests);
        Frames(3);
    }

    /// <summary>
    /// Covers an empty body and one with characters outside ASCII, whose UTF-8 bytes would differ
    /// if they were escaped or encoded otherwise.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"名\":\"値\",\"n\":1}")]
    public void A_post_sends_its_json_bytes_with_the_three_headers_and_no_expect(string json)
    {
        var url = Server.Url("/post");
        Server.Text("/post", "{\"ok\":true}");

        NetAction.OnPost!(url, json);
        // Checked before any frame runs, so this line has to be logged within the call itself.
        Assert.Equal("NetMod " + url + " Post Value " + json, LogSink.Infos[^1]);
        Settle(1, 1);

        var seen = Assert.Single(Server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/json", seen.Headers["content-type"]);
        Assert.Equal("1000", seen.Headers["platform"]);
        Assert.Equal("1000", seen.Headers["version"]);
        Assert.False(seen.Headers.ContainsKey("expect"));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(json), seen.Body);
        Assert.Equal([url + " -> {\"ok\":true}"], _answers);
        Assert.Equal("NetMod Post Success : {\"ok\":true}", LogSink.Infos[^1]);
    }

    [Fact]
    public void A_post_answered_500_logs_an_error_and_raises_nothing()
    {
        Server.Status("/post", 500, "broken");

        NetAction.OnPost!(Server.Url("/post"), "{}");
        // Expects zero answers, so the wait ends on the request and its log line.
        Settle(0, 1);

        Assert.Empty(_answers);
        Assert.Empty(_errors);
        var error = Assert.Single(LogSink.Errors);
        Assert.StartsWith("NetMod Post Error : ", error);
        Assert.Contains("500", error);
    }

    [Fact]
    public void Gets_answer_in_completion_order_with_errors_for_404_and_none_of_the_post_headers()
    {
        var release = new TaskCompletionSource();
        Server.Handler("/slow", async ctx =>
        {
            // Holds the first get back until the others are done, so its answer can come last only
            // if gets do not wait for each other.
            await release.Task;
            ctx.Response.ContentLength = 4;
            await ctx.Response.Body.WriteAsync("slow"u8.ToArray());
        });
        Server.Text("/fast", "fast");
        Server.Bytes("/empty", []);
        Server.Status("/missing", 404, "no such page");
        var slow = Server.Url("/slow");
        var missing = Server.Url("/missing");

        NetAction.OnGet!(slow);
        NetAction.OnGet!(Server.Url("/fast"));
        NetAction.OnGet!(missing);
        NetAction.OnGet!(Server.Url("/empty"));
        IoFramesUntil(() => _answers.Count == 2 && _errors.Count == 1);
        release.SetResult();
        // Four outcomes: three answers and the one error, which Settle counts together.
        Settle(4, 4);

        Assert.Equal(Server.Url("/slow") + " -> slow", _answers[^1]);
        // The order in which these two finish is not fixed, so they are sorted, and "/empty" comes
        // before "/fast".
        Assert.Equal([Server.Url("/empty") + " -> ", Server.Url("/fast") + " -> fast"], _answers[..2].Order(StringComparer.Ordinal));
        Assert.Equal([missing], _errors);
        var error = Assert.Single(LogSink.Errors);
        Assert.StartsWith("NetMod Get Error : ", error);
        Assert.Contains("404", error);
        Assert.EndsWith("  URL:" + missing, error);
        Assert.Contains("NetMod Get Success : slow  URL:" + slow, LogSink.Infos);
        Assert.All(Server.Requests, r => Assert.True(r.Method == "GET" && !r.Headers.ContainsKey("platform") && !r.Headers.ContainsKey("version") && !r.Headers.ContainsKey("content-type")));
    }

    [Fact]
    public void A_refused_url_ends_its_task_with_an_error_and_raises_nothing()
    {
        NetAction.OnGet!("ftp://127.0.0.1/file");
        // A few frames are enough because the address is refused without waiting for a server's
        // answer.
        Frames(3);

        Assert.Empty(_answers);
        Assert.Empty(_errors);
        Assert.Contains(LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("ftp", StringComparison.Ordinal));
    }
}
