/*
 * Sends text messages by object name and method name and checks when, where and whether they are
 * delivered. HostMessages.Send only queues; a later frame of the TestWorld finds the receiver and
 * calls it. The Receiver component records what it hears, so a test compares that list before and
 * after running frames.
 */
using Engine.HostBridge;
using Engine.Scene;

namespace Engine.Tests.HostBridge;

public sealed class HostMessageTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_message_reaches_a_public_one_string_method_on_the_main_thread_in_a_later_frame()
    {
        var receiver = new SceneObject(_t.World, "Receiver").AddComponent<Receiver>();
        HostMessages.Send("Receiver", nameof(Receiver.Hear), "hello", _t.World);
        // Still empty although Send was called on the main thread, so delivery does not happen
        // inside Send.
        Assert.Empty(receiver.Heard);
        _t.Frames();
        Assert.Equal(["hello"], receiver.Heard);
        Assert.True(receiver.OnMainThread);
    }

    [Fact]
    public void A_message_sent_while_a_frame_runs_waits_for_the_next_frame()
    {
        var receiver = new SceneObject(_t.World, "Receiver").AddComponent<Receiver>();
        // The receiver sends its answer during delivery. If the same frame delivered it, the first
        // check would find two entries, and components answering each other could keep a frame
        // from ending.
        HostMessages.Send("Receiver", nameof(Receiver.HearAndAnswer), "ping", _t.World);
        _t.Frames();
        Assert.Equal(["ping"], receiver.Heard);
        _t.Frames();
        Assert.Equal(["ping", "answer to ping"], receiver.Heard);
    }

    /// <summary>
    /// The rows cover a method that is not public, one with two parameters, two with a parameter of
    /// another type, and a missing object. TakesObject is refused even though a string would fit an
    /// object parameter.
    /// </summary>
    [Theory]
    [InlineData("Receiver", "Hidden")]
    [InlineData("Receiver", "TwoArgs")]
    [InlineData("Receiver", "TakesInt")]
    [InlineData("Receiver", "TakesObject")]
    [InlineData("Nobody", "Hear")]
    public void Anything_else_is_an_error_line_and_nothing_is_called(string target, string method)
    {
        // Also added for the "Nobody" row, where it shows that the message does not stray to
        // another object.
        var receiver = new SceneObject(_t.World, "Receiver").AddComponent<Receiver>();
        HostMessages.Send(target, method, "x", _t.World);
        _t.Frames();
        Assert.Empty(receiver.Heard);
        Assert.Contains(_t.LogSink.Errors, e => e.Contains($"{target}.{method}"));
    }

    /// <summary>
    /// Each method adds to Heard, so a call that should have been refused cannot go unnoticed.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Heard { get; } = [];

        public bool OnMainThread { get; private set; }

        public void Hear(string text)
        {
            Heard.Add(text);
            OnMainThread = SceneObject.World.IsMainThread;
        }

        public void HearAndAnswer(string text)
        {
            Heard.Add(text);
            HostMessages.Send("Receiver", nameof(Hear), "answer to " + text, SceneObject.World);
        }

        public void TwoArgs(string a, string b) => Heard.Add(a + b);

        public void TakesInt(int n) => Heard.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void TakesObject(object o) => Heard.Add(o.ToString()!);

        internal void Hidden(string text) => Heard.Add(text);
    }
}
