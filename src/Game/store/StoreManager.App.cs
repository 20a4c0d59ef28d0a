using Zorvik.Engine;

namespace Zorvik;

// The computer's ordering app on the screen: opening it at the computer or from the HUD's Shop
// button, and leaving it.
public sealed partial class StoreManager
{
    private IDisposable? _appRequests;
    private ComputerAppPanel? _app;

    /// <summary>The app's panel on the HUD (the whole app, the computer's screen), or null without a HUD.</summary>
    public ComputerAppPanel? App
    {
        get
        {
            if (_app != null) return _app;
            var hud = UIManager.Instance;
            if (hud == null) return null;
            foreach (var p in hud.Panels)
                if (p is ComputerAppPanel app) return _app = app;
            return null;
        }
    }

    /// <summary>The whole app as a widget (shown while the player is at the computer).</summary>
    public Widget? storeCanvas => App?.Root;

    private void ListenForAppRequests() =>
        _appRequests ??= Runtime.Events.Subscribe<StoreAppRequested>(_ => OpenStoreApp());

    /// <summary>Shows the app on the Store screen with freshly built product cards.</summary>
    public void OpenStoreApp()
    {
        var app = App;
        if (app == null) return;
        if (!app.CardsBuilt) InitilizeStore();
        UpdateStore();
        app.Show();
        app.ShowScreen(ComputerAppPanel.Screen.Store);
        app.SetCartShown(true);
        UpdateLockSystemOfProducts();
        UpdateTotalPriceTextInCart();
    }

    /// <summary>Hides the app; the cart stays as it is.</summary>
    public void CloseStoreApp() => App?.Hide();

    /// <summary>The app's own way out (its Close button, and after a paid order).</summary>
    public void LeaveStoreApp()
    {
        // A player seated at the computer leaves it the one way, which also gives the screen back;
        // the app opened from the HUD's Shop button just closes.
        if (PlayerManager.Instance is { mode: PlayerMode.Computer } pm) pm.OnClickLeavePC();
        else CloseStoreApp();
    }
}
