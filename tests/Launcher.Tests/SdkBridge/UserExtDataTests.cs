/*
 * Checks the exact JSON text that role and launch reports have when they reach the host. A request
 * goes through the manager, which fills in defaults or the stored login record, and
 * SentUserExtData reads the result back from the host's log. Whole strings are compared, so field
 * order and the difference between a number and a text count too.
 */
using Engine.Json;
using Platform.And;

namespace Launcher.Tests.SdkBridge;

public sealed class UserExtDataTests : SdkTest
{
    private const string Tail = "\"PARTY_NAME\":\"\\u65E0\",\"BALANCE\":\"0\",\"ZONE_ID\":\"1\",\"ZONE_NAME\":\"1\\u670D\\u52A1\",\"SERVER_ID\":\"100\",\"SERVER_NAME\":\"100\\u533A\"";

    /// <summary>
    /// A missing VIP becomes the number 0, but a given 3 becomes the text "3". ZONE_ID 9 does not
    /// replace the 1 in Tail, and APP_VERSION is left out.
    /// </summary>
    [Theory]
    [InlineData("""{"ACTION":"hotupdate"}""", """{"ACTION":"hotupdate","ROLE_LEVEL":"1","VIP":0,"PHYLUM":"6","ROLE_ID":"0","ROLE_NAME":"0",""")]
    [InlineData("""{"ACTION":"6","VIP":3,"ROLE_LEVEL":12}""", """{"ACTION":"6","ROLE_LEVEL":"12","VIP":"3","ROLE_ID":"0","ROLE_NAME":"0",""")]
    [InlineData("""{"ACTION":"7"}""", """{"ACTION":"7","ROLE_LEVEL":"1","VIP":0,"PHYLUM":"7","ROLE_ID":"0","ROLE_NAME":"0",""")]
    [InlineData("""{"ACTION":"game_init_result","CLASSFIELD":"ok","ZONE_ID":"9","APP_VERSION":"x"}""", """{"ACTION":"game_init_result","ROLE_LEVEL":"1","VIP":0,"CLASSFIELD":"ok","PHYLUM":"9","ROLE_ID":"0","ROLE_NAME":"0",""")]
    public void Requests_before_a_login_become_these_exact_messages(string request, string head)
    {
        Start();
        Request(eSdkHandleCode.CODE_UserExtData, request);
        Assert.Equal(head + Tail + "}", SentUserExtData().Last());
    }

    [Fact]
    public void After_a_login_the_message_carries_the_record_s_channel_uid_and_name()
    {
        Start();
        Sdk.OnJavaCB(JsonText.Write(new System.Text.Json.Nodes.JsonObject
        {
            ["code"] = 5,
            ["msg"] = """{"accessToken":"t","channelUid":"cu-1","name":"Ann"}""",
        }));
        Request(eSdkHandleCode.CODE_UserExtData, """{"ACTION":"hotupdate_result","CLASSFIELD":"ok"}""");
        Assert.Equal(
            """{"ACTION":"hotupdate_result","ROLE_LEVEL":"1","VIP":0,"CLASSFIELD":"ok","PHYLUM":"7","ROLE_ID":"cu-1","ROLE_NAME":"Ann",""" + Tail + "}",
            SentUserExtData().Last());
    }

    [Fact]
    public void An_empty_request_sends_nothing_and_an_event_sends_its_name_as_the_action()
    {
        Start();
        Request(eSdkHandleCode.CODE_UserExtData, "");
        // The quote in the event name must arrive escaped. Comparing the whole list also proves
        // that the empty request before it sent nothing.
        Request(eSdkHandleCode.CODE_AF, "level\"5");
        Assert.Equal(["""{"ACTION":"level\"5"}"""], SentUserExtData());
    }

    [Fact]
    public void The_launch_reports_of_the_step_machine_reach_the_host()
    {
        Start();
        Downloader.Main.SendLaunchReport(PlatformDefine.hotupdate, null);
        // With null as the second argument there is no CLASSFIELD: PHYLUM directly follows VIP.
        Assert.StartsWith("""{"ACTION":"hotupdate","ROLE_LEVEL":"1","VIP":0,"PHYLUM":"6",""", SentUserExtData().Single());
    }

    [Fact]
    public void Pending_requests_go_to_the_host_one_per_frame_after_a_login()
    {
        Start();
        Sdk.PendingUserExtData.AddRange(["""{"ACTION":"1"}""", """{"ACTION":"2"}"""]);
        Sdk.OnJavaCB("""{"code":5,"msg":"{\"name\":\"Ann\"}"}""");
        // The login callback itself sends nothing; each later frame takes one request from the
        // front of the list.
        Assert.Empty(SentUserExtData());
        Frames();
        Assert.Single(SentUserExtData());
        Frames(3);
        Assert.Equal(["1", "2"], SentUserExtData().Select(m => JsonText.AsText(JsonText.ParseObject(m)["ACTION"])));
        Assert.Empty(Sdk.PendingUserExtData);
    }

    /// <summary>
    /// The first argument of each logged call is again JSON text, so callers parse it a second time
    /// to read its fields.
    /// </summary>
    private string[] SentUserExtData() =>
        HostLog().Select(JsonText.ParseObject)
            .Where(l => JsonText.AsText(l["call"]) == "SetUserExtData")
            .Select(l => JsonText.AsText(l["args"]![0]))
            .ToArray();
}
