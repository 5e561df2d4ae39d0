/*
 * Follows SDK requests through AndControl and HostBridge to a host, mostly the desktop one, and
 * reads the results from its log, the opened addresses and the callbacks heard. Tests of handles
 * compare counts before and after the calls. Work posted to the UI thread has to be waited for
 * with WaitUntilIdle, and frames are stepped before callbacks are read. One test attaches a bare
 * host that lacks the methods needed, to make single steps fail.
 */
using Engine.HostBridge;
using Platform.And;

namespace Launcher.Tests.SdkBridge;

// Reads the process-wide count of host handles as differences.
[Collection(ProcessWideCollection.Name)]
public sealed class BridgeCallTests : SdkTest
{
    [Fact]
    public void Two_bridge_calls_fetch_the_activity_once()
    {
        Start();
        var control = new AndControl("SDKMgr", "OnJavaCB");
        var before = HostHandle.CreatedCount;
        control.GetTTChannel();
        control.GetIsNotifyEnabled();
        // Two handles for both calls together: if each call fetched its own there would be four.
        Assert.Equal(before + 2, HostHandle.CreatedCount);
    }

    /// <summary>
    /// Waits after each request, since the flag is set by work posted to the UI thread, and the
    /// handles could still be live before it has run.
    /// </summary>
    [Fact]
    public void The_status_bar_path_takes_fresh_handles_each_time_releases_them_all_and_sets_the_flag_on_the_ui_thread()
    {
        Start();
        var live = HostHandle.LiveCount;
        var created = HostHandle.CreatedCount;
        for (var i = 0; i < 2; i++)
        {
            Request(eSdkHandleCode.CODE_SetShowStatusBar);
            Assert.True(HostBridge.UiThread.WaitUntilIdle(TimeSpan.FromSeconds(30)));
        }

        // Two rounds of five handles; a cached handle would make the second round smaller. The
        // unchanged live count then shows that all ten were released.
        Assert.Equal(created + 10, HostHandle.CreatedCount);
        Assert.Equal(live, HostHandle.LiveCount);
        // 0x800 is 2048, the number that the log shows for both arguments of setFlags.
        Assert.Equal(0x800, Host.Activity.Window.Flags);
        Assert.Contains("""{"call":"setFlags","args":[2048,2048]}""", HostLog());
    }

    [Fact]
    public void A_failing_status_bar_step_still_releases_every_handle()
    {
        // The activity offers no methods at first and the player only its field, so each step of
        // the status bar path can be made to fail by what is not yet offered.
        var activity = new HostPeer("Activity");
        var player = new HostPeer(HostBridge.PlayerClassName);
        player.OfferField("currentActivity", () => activity);
        HostBridge.Attach(new OneClassHost(player));
        var control = new AndControl("SDKMgr", "OnJavaCB");
        var live = HostHandle.LiveCount;

        // No runOnUiThread: the failure reaches the caller on the main thread.
        Assert.Throws<HostBridgeException>(control.SetShowStatusBar);
        Assert.Equal(live, HostHandle.LiveCount);

        // No getWindow: the runnable fails on the UI thread, which logs it and lives on.
        activity.Offer("runOnUiThread", [typeof(HostRunnable)], a => HostBridge.UiThread.Post(((HostRunnable)a[0]!).Run));
        control.SetShowStatusBar();
        // The call above returns before the runnable has failed, so the live count and the log
        // mean something only once the UI thread is idle.
        Assert.True(HostBridge.UiThread.WaitUntilIdle(TimeSpan.FromSeconds(30)));
        Assert.Equal(live, HostHandle.LiveCount);
        Assert.Contains(LogSink.Errors, e => e.Contains("getWindow"));
    }

    private sealed class OneClassHost(HostPeer player) : IHostRuntime
    {
        /// <summary>
        /// Null for any other name, so this host knows the player class and nothing else.
        /// </summary>
        public HostPeer? FindClass(string className) => className == player.HostName ? player : null;
    }

    [Fact]
    public void Window_flags_cannot_be_set_off_the_ui_thread()
    {
        Start();
        using var player = new HostClass(HostBridge.PlayerClassName);
        using var activity = player.GetStaticObject("currentActivity")!;
        using var window = activity.Call<HostObject>("getWindow")!;
        // The window and its method are real, as the status bar test uses the same ones; only the
        // calling thread is wrong here.
        Assert.Throws<HostBridgeException>(() => window.Call("setFlags", 1, 1));
    }

    /// <summary>
    /// The time is far above the largest Int32, 2,147,483,647, so it shows that the value stays a
    /// 64-bit integer all the way. The log has both numbers without quotes, whichever way they were
    /// sent.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"Raid","des":"d","time":1700000000123,"previousDate":15}""")]
    [InlineData("""{"title":"Raid","des":"d","time":"1700000000123","previousDate":"15"}""")]
    public void Calendar_time_as_a_number_or_as_text_reaches_the_host_as_the_same_integers(string request)
    {
        Start();
        Request(eSdkHandleCode.CODE_AddCalendarEvent, request);
        Assert.Contains("""{"call":"AddCalendarEvent","args":["Raid","d",1700000000123,15]}""", HostLog());
        Assert.Contains("Raid", Host.Activity.CalendarEvents);
    }

    /// <summary>
    /// The rows are a time that is no number, a previousDate of 3,000,000,000 that overflows Int32,
    /// and a missing des.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"Raid","des":"d","time":"soon","previousDate":1}""")]
    [InlineData("""{"title":"Raid","des":"d","time":1,"previousDate":3000000000}""")]
    [InlineData("""{"title":"Raid","time":1,"previousDate":1}""")]
    public void A_bad_calendar_request_fails_before_any_host_call_also_off_the_mobile_platform(string request)
    {
        // The test attaches no host, so the exception has to come from reading the request and not
        // from a host call.
        var control = new AndControl("SDKMgr", "OnJavaCB");
        Assert.ThrowsAny<Exception>(() => control.AddCalendarEventByAnd(request));
    }

    [Fact]
    public void A_parameter_list_the_host_does_not_offer_is_a_clear_error()
    {
        Start();
        using var player = new HostClass(HostBridge.PlayerClassName);
        using var activity = player.GetStaticObject("currentActivity")!;
        // The literal 1 is an Int32 while the host offers Int64 for the time. Parameter types must
        // match exactly, without widening, and the message names both the list asked for and the
        // one offered.
        var ex = Assert.Throws<HostBridgeException>(() => activity.Call("AddCalendarEvent", "t", "d", 1, 2));
        Assert.Contains("AddCalendarEvent(String, String, Int32, Int32)", ex.Message);
        Assert.Contains("AddCalendarEvent(String, String, Int64, Int32)", ex.Message);
        Assert.Throws<HostBridgeException>(() => activity.Call("NoSuchMethod"));
        Assert.Throws<HostBridgeException>(() => activity.Call<string>("GetTTChannel"));
    }

    [Fact]
    public void Off_the_mobile_platform_nothing_reaches_the_host_and_the_launch_never_starts()
    {
        var steps = RecordSteps();
        Start(attach: false);
        Frames(5);
        Request(eSdkHandleCode.CODE_Open_Url, "https://example.test/");
        Assert.Empty(steps);
        // The log file may not exist when no host was attached, so it is read only if it is there.
        Assert.Empty(File.Exists(HostLogPath) ? HostLog() : []);
        Assert.Empty(Opened);
        // The init request is still logged, which shows that the request layer ran and only the
        // step to the host was left out.
        Assert.Contains(LogSink.Infos, l => l.EndsWith(" code :CODE_Init  , msg: "));
    }

    [Theory]
    [InlineData("")]
    [InlineData("https://example.test/page")]
    public void Open_url_goes_to_the_engine_not_the_host(string url)
    {
        Start();
        Request(eSdkHandleCode.CODE_Open_Url, url);
        Assert.Equal(url == "" ? [] : [url], Opened);
        // Each line contains the empty text, so for an empty address the search is for a logged
        // call with one empty argument instead.
        Assert.DoesNotContain(HostLog(), l => l.Contains(url == "" ? "\"args\":[\"\"]" : "example.test"));
    }

    [Fact]
    public void Web_pages_open_through_the_host_with_http_and_https_only()
    {
        Start();
        Request(eSdkHandleCode.CODE_WV_LoadURL_Center, "https://example.test/center");
        // Placed between two good addresses, so the test also shows that a refused one does not
        // stop the requests after it.
        Request(eSdkHandleCode.CODE_WV_LoadURL_Lottery, "file:///etc/passwd");
        Request(eSdkHandleCode.CODE_WV_LoadURL_HomePage, "http://example.test/home");
        Assert.Equal(["https://example.test/center", "http://example.test/home"], Opened);
    }

    [Fact]
    public void Login_purchase_and_logout_are_answered_through_the_prompts()
    {
        Start(prompts: new DesktopHost.AutoPrompts(declinePurchases: true));
        Request(eSdkHandleCode.CODE_Login);
        Request(eSdkHandleCode.CODE_Shop, "order-1");
        Request(eSdkHandleCode.CODE_Logout);
        Frames();
        // The first four callbacks were heard before these requests and are skipped. The purchase
        // fails because the prompts are set to decline it.
        Assert.Equal(
            [eSdkCBCode.CODE_Login_Win, eSdkCBCode.CODE_Shop_Failed, eSdkCBCode.CODE_Logout],
            Heard.Skip(4).Select(h => h.Code));
        var first = Sdk.GetSkdLoginInfo!;
        Assert.Equal(DesktopHost.AutoPrompts.GuestName, first.name);
        Assert.DoesNotContain(HostLog(), l => l.Contains(first.accessToken!));

        Request(eSdkHandleCode.CODE_Login);
        Frames();
        Assert.Equal(first.uid, Sdk.GetSkdLoginInfo!.uid);
        // Logging in again keeps the uid but gives a new token, so the token must not be treated
        // as a lasting identity.
        Assert.NotEqual(first.accessToken, Sdk.GetSkdLoginInfo.accessToken);
    }

    [Theory]
    [InlineData("""{"accessToken":"leak-1"}""")]
    [InlineData("""{"access\u0054oken":"leak-1"}""")]
    [InlineData("""{"a":"{\"access\\u0054oken\":\"leak-1\"}"}""")]
    public void The_host_log_blanks_the_token_however_its_name_is_escaped(string order)
    {
        Start();
        Request(eSdkHandleCode.CODE_Shop, order);
        Frames();
        // Checked first because an empty log would pass the next check without proving anything.
        Assert.NotEmpty(HostLog());
        Assert.DoesNotContain(HostLog(), l => l.Contains("leak-1"));
    }

    [Fact]
    public void The_stable_uid_survives_a_new_host_on_the_same_data_folder()
    {
        Start();
        Request(eSdkHandleCode.CODE_Login);
        Frames();
        var uid = Sdk.GetSkdLoginInfo!.uid;
        // Shares only the data folder with the first host, so an equal uid must have been kept
        // there or derived from it.
        using var again = new DesktopHost.DesktopMobileHost(new DesktopHost.DesktopHostSettings { DataFolder = DataDir });
        HostBridge.Attach(again);
        new AndControl("SDKMgr", "OnJavaCB").InitSDKByAnd();
        new AndControl("SDKMgr", "OnJavaCB").LoginSDKByAnd();
        Frames();
        Assert.Equal(uid, Sdk.GetSkdLoginInfo!.uid);
    }
}
