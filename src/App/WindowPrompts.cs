using DesktopHost;
using Engine.Runtime;
using Engine.Widgets;

namespace LauncherApp;

/// <summary>The desktop host's login and purchase questions as dialogs in the launcher window.</summary>
public sealed class WindowPrompts(World world) : IHostPrompts
{
    // The host may ask from any thread; dialogs are scene objects, so they are made on the main thread.
    public void AskLogin(Action<string?> answer) =>
        world.Post(() => ModalDialog.Show(
            world,
            "登录",
            "以游客身份登录游戏？",
            new DialogButton("游客登录", () => answer(AutoPrompts.GuestName)),
            new DialogButton("取消", () => answer(null))));

    public void ConfirmPurchase(string order, Action<bool> answer) =>
        world.Post(() => ModalDialog.Show(
            world,
            "确认购买",
            "确认支付这笔订单？",
            new DialogButton("支付", () => answer(true)),
            new DialogButton("取消", () => answer(false)),
            order));
}
