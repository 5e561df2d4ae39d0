namespace DesktopHost;

/// <summary>Answers at once: a guest logs in, and purchases are confirmed unless told to decline them.</summary>
public sealed class AutoPrompts(bool declinePurchases = false) : IHostPrompts
{
    public const string GuestName = "Guest";

    public void AskLogin(Action<string?> answer) => answer(GuestName);

    public void ConfirmPurchase(string order, Action<bool> answer) => answer(!declinePurchases);
}
