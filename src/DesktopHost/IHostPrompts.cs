namespace DesktopHost;

/// <summary>Questions the desktop host puts to the person at the machine; each answer comes back through its callback, on any thread.</summary>
public interface IHostPrompts
{
    /// <summary>Asks who logs in; answers a display name, or null when the login is cancelled.</summary>
    void AskLogin(Action<string?> answer);

    /// <summary>Asks whether to pay for the order; answers true to confirm.</summary>
    void ConfirmPurchase(string order, Action<bool> answer);
}
