/*
 * Feeds the manager's OnJavaCB with JSON holding a code and a msg, and checks the flags and login
 * record it stores, what it passes on to the logic, the launch steps it raises and what it logs.
 * Start already brings the host's first four answers, so tests compare with the last entry of
 * Heard or with a count taken before. An exception from a direct call would reach the test. Text
 * that cannot be read is therefore posted to World or sent as a host message, and Frames then runs
 * it.
 */
using Downloader;
using Engine.Json;
using Platform.And;

namespace Launcher.Tests.SdkBridge;

public sealed class CallbackTests : SdkTest
{
    /// <summary>
    /// A complete login record with a token that can be searched for in the logs.
    /// </summary>
    private const string Record = """{"productId":"p","accessToken":"secret-token-1","uid":"u1","channel":"c","channelUid":"cu","name":"Ann","channelId":"9","biChannel":"b"}""";

    /// <summary>
    /// The msg is always a string or null, so a record passed here becomes JSON text inside a JSON
    /// string and its quotes are escaped once more.
    /// </summary>
    private static string Callback(int code, string? msg) =>
        JsonText.Write(new System.Text.Json.Nodes.JsonObject { ["code"] = code, ["msg"] = msg });

    [Fact]
    public void The_first_init_success_asks_for_the_channel_and_starts_the_launch_a_second_one_only_reaches_the_logic()
    {
        // Must come before Start, because the first init success arrives during the frames Start
        // runs.
        var steps = RecordSteps();
        Start();
        Assert.Equal([eGameStep.CopyStreamFile], steps);
        Assert.Single(HostLog(), l => l == """{"call":"GetTTChannel","args":[]}""");

        // Code 3 is the init success. The second one adds neither a step nor a GetTTChannel call,
        // yet the logic still hears it with its msg.
        Sdk.OnJavaCB(Callback(3, "again"));
        Assert.Equal([eGameStep.CopyStreamFile], steps);
        Assert.Single(HostLog(), l => l == """{"call":"GetTTChannel","args":[]}""");
        Assert.Equal((eSdkCBCode.CODE_Init_Win, "again"), Heard.Last());
    }

    [Fact]
    public void The_launch_starts_by_itself_when_the_host_reports_its_first_init_success()
    {
        var copies = 0;
        // Replaces the copy stage with a counter that moves straight on to the waiting step, so no
        // files are copied and a second start would show as a count of 2.
        Main.Stages[eGameStep.CopyStreamFile] = new(null, null, () => copies++, eGameStep.CopyStreamFileWait);
        // The step machine is created before Start, so it is already there when the init success
        // raises its step.
        var main = new Engine.Scene.SceneObject(World, "Main").AddComponent<Main>();
        Start();
        FramesUntil(() => main.CurrentStep == eGameStep.CopyStreamFileWait, max: 10);
        // Extra frames give a repeated start the chance to show up.
        Frames(3);
        Assert.Equal(1, copies);
    }

    [Fact]
    public void A_failed_init_reaches_only_the_logic_and_the_launch_stays_at_none()
    {
        var steps = RecordSteps();
        Start(new DesktopHost.DesktopHostSettings { InitFails = true });
        Frames(3);
        Assert.Empty(steps);
        Assert.Equal(eSdkCBCode.CODE_Init_Failed, Heard[0].Code);
        Assert.DoesNotContain(HostLog(), l => l.Contains("GetTTChannel"));
    }

    [Fact]
    public void The_host_s_first_answers_arrive_in_order_and_set_the_notification_flag()
    {
        Start();
        // All four answers follow from the single init request and arrive within the two frames of
        // Start, in this order.
        Assert.Equal([eSdkCBCode.CODE_Init_Win, eSdkCBCode.CODE_IS_Notify_Enabled, eSdkCBCode.CODE_Get_TT_Channel_Id, eSdkCBCode.CODE_Lauguage], Heard.Select(h => h.Code));
        Assert.Equal("en", Sdk.HostLanguage);
        Assert.True(Sdk.GetIsHaveNotifyEnabled);
    }

    /// <summary>
    /// Without a channel id the logic receives the login record itself; with 77 it receives only
    /// ttChannelId:&amp;77. The stored record is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData("", Record)]
    [InlineData("77", "ttChannelId:&77")]
    public void A_login_is_stored_and_passed_on_as_the_record_or_the_channel_id(string channelId, string passedOn)
    {
        Start(new DesktopHost.DesktopHostSettings { ChannelId = channelId });
        Sdk.OnJavaCB(Callback(5, Record));
        Assert.Equal((eSdkCBCode.CODE_Login_Win, passedOn), Heard.Last());
        Assert.Equal("secret-token-1", Sdk.GetSkdLoginInfo!.accessToken);
        Assert.Equal("cu", Sdk.GetSkdLoginInfo.channelUid);
    }

    [Fact]
    public void The_logged_login_line_has_an_empty_token()
    {
        Start();
        Sdk.OnJavaCB(Callback(5, Record));
        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains("secret-token-1"));
        // The record is text inside a string, so the log shows its quotes with a backslash before
        // them. Finding the uid in the same line proves that the record is still logged and only
        // the token is emptied.
        var line = Assert.Single(LogSink.Infos, l => l.Contains("OnJavaCB str:") && l.Contains("\\\"uid\\\":\\\"u1\\\""));
        Assert.Contains("\\\"accessToken\\\":\\\"\\\"", line);
    }

    [Theory]
    [InlineData("""{"code":5,"msg":"accessToken=abc123"}""", """{"code":5,"msg":""}""")]
    [InlineData("{\"code\":5,\"msg\":\"{\\\"accessToken\\\":\\\"abc123\\\"}\"", "(unreadable text naming an access token, not shown)")]
    [InlineData("""{"code":5,"msg":"{\"accessToken\":\"abc123\",\"accessToken\":\"abc123\"}"}""", """{"code":5,"msg":""}""")]
    [InlineData("""{"code":5,"access\u0054oken":"abc123"}""", """{"code":5,"accessToken":""}""")]
    [InlineData("""{"code":5,"msg":"{\"access\\u0054oken\":\"abc123\"}"}""", """{"code":5,"msg":"{\"accessToken\":\"\"}"}""")]
    [InlineData("""{"code":5,"msg":"{\"access\\u0054oken\":\"abc123\""}""", """{"code":5,"msg":""}""")]
    [InlineData("{\"code\":5,\"access\\u0054oken\":\"abc123\"", "(unreadable text naming an access token, not shown)")]
    public void A_token_in_a_record_that_cannot_be_read_is_not_logged_either(string str, string logged)
    {
        Start();
        // Some of these texts make the callback fail, so it runs from the world's queue and the
        // test goes on to look at the log.
        World.Post(() => Sdk.OnJavaCB(str));
        Frames();
        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains("abc123"));
        Assert.Contains(PlatformDefine.TAG_AND + "  回调 OnJavaCB str: " + logged, LogSink.Infos);
    }

    /// <summary>
    /// The host's first answers leave the flag true, so the false cases show that the callback
    /// clears it. The comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(15, "YES", true)]
    [InlineData(15, "yes", false)]
    [InlineData(15, "", false)]
    public void Notifications_count_as_enabled_only_for_exactly_YES(int code, string msg, bool enabled)
    {
        Start();
        Sdk.OnJavaCB(Callback(code, msg));
        Assert.Equal(enabled, Sdk.GetIsHaveNotifyEnabled);
    }

    [Fact]
    public void Permission_and_calendar_flags_follow_their_latest_callbacks()
    {
        Start();
        Sdk.OnJavaCB(Callback(11, "1"));
        Assert.True(Sdk.GetIsHaveCalendar);
        Sdk.OnJavaCB(Callback(11, ""));
        Assert.False(Sdk.GetIsHaveCalendar);

        // Code 17 grants the permissions whatever its msg says, while code 13 goes by the msg: 1
        // sets the flag and 0 clears it.
        Sdk.OnJavaCB(Callback(17, "whatever"));
        Assert.True(Sdk.GetIsHavePermissions);
        Sdk.OnJavaCB(Callback(13, "0"));
        Assert.False(Sdk.GetIsHavePermissions);
        Sdk.OnJavaCB(Callback(13, "1"));
        Assert.True(Sdk.GetIsHavePermissions);
    }

    [Fact]
    public void An_unknown_code_is_passed_on_unchanged_and_changes_nothing()
    {
        Start();
        var heard = Heard.Count;
        Sdk.OnJavaCB(Callback(99, "x"));
        // The count taken before the call is the index of the next entry. The number 99 has no
        // enum name but keeps its value through the cast.
        Assert.Equal(((eSdkCBCode)99, "x"), Heard[heard]);
        Assert.Null(Sdk.GetSkdLoginInfo);
    }

    /// <summary>
    /// The cases are a code given as text, a null msg, the JSON literal null and an empty string.
    /// Where errorLine is null, only the absence of effects is checked.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"5","msg":"{}"}""", null)]
    [InlineData("""{"code":5,"msg":null}""", " error OnJavaCB:date[msg] = null ")]
    [InlineData("null", " error OnJavaCB:date = null ")]
    [InlineData("", null)]
    public void Rejected_callbacks_store_and_pass_on_nothing(string str, string? errorLine)
    {
        Start();
        var heard = Heard.Count;
        // Drops the lines logged by Start, so an error found below belongs to this callback.
        LogSink.Clear();
        World.Post(() => Sdk.OnJavaCB(str));
        Frames();
        Assert.Equal(heard, Heard.Count);
        Assert.Null(Sdk.GetSkdLoginInfo);
        if (errorLine != null)
        {
            Assert.Contains(PlatformDefine.TAG_AND + errorLine, LogSink.Errors);
        }
    }

    [Fact]
    public void A_callback_with_the_code_as_text_fails_through_the_message_facility_with_an_error_line()
    {
        Start();
        var heard = Heard.Count;
        // Takes the host's own route, by object and method name. The exception ends up as an error
        // line naming that target and does not leave Frames.
        Engine.HostBridge.HostMessages.Send("SDKMgr", "OnJavaCB", """{"code":"5","msg":"{}"}""", World);
        Frames();
        Assert.Equal(heard, Heard.Count);
        Assert.Contains(LogSink.Errors, e => e.Contains("SDKMgr.OnJavaCB"));
    }

    [Fact]
    public void Device_info_sets_the_udid_and_client_version()
    {
        Start();
        Sdk.GetCutDevice();
        // The answer comes as a later callback, so the values are there only after a frame.
        Frames();
        Assert.Equal(DesktopHost.DesktopActivity.ClientVersion, Sdk.GetDeviceClientVersion);
        Assert.NotEqual("", Sdk.GetDeviceUdid);
    }
}
