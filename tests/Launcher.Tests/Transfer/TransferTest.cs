using TestSupport;

namespace Launcher.Tests.Transfer;

/// <summary>A launcher test with a real loopback server; frames are stepped until the network has answered.</summary>
public abstract class TransferTest : LauncherTest, IAsyncLifetime
{
    protected LoopbackServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    protected static byte[] Body(int length, int seed) =>
        Enumerable.Range(0, length).Select(i => (byte)(i * seed + seed)).ToArray();
}
