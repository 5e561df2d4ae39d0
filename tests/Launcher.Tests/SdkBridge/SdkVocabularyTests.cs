/*
 * Pins constants whose names and values differ, such as ROLE_LELEVL holding "ROLE_LEVEL", and two
 * enum numbers: the host expects these exact values, so correcting one to match its name breaks
 * the bridge.
 */
using Platform.And;

namespace Launcher.Tests.SdkBridge;

public sealed class SdkVocabularyTests
{
    [Fact]
    public void Keys_with_surprising_texts_hold_what_the_host_expects()
    {
        Assert.Equal("ROLE_LEVEL", PlatformDefine.ROLE_LELEVL);
        Assert.Equal("ROLE_LEVEL", PlatformDefine.ROLE_LEVEL);
        Assert.Equal("PARTY_NAME", PlatformDefine.PARTYNAME);
        Assert.Equal("swiftgate_Motor3d_QX_SDK \uFF1A", PlatformDefine.TAG_AND);
        Assert.Equal(24, (int)eSdkHandleCode.CODE_GetTTChannel);
        Assert.Equal(18, (int)eSdkCBCode.CODE_Get_TT_Channel_Id);
    }
}
