using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The picture on the store computer's monitor. While the ordering app is open the monitor shows
/// it in small: the app's title bar, the screen in use, the cart's item count and total. Otherwise
/// it shows the store's logo. The texts are written only when what they show changes.
/// </summary>
public sealed class ComputerScreen : Component
{
    public const string AppTitle = "Zorvik Supply";
    public static readonly Color IdleColor = new(22, 44, 72);
    public static readonly Color LogoGreen = new(60, 200, 120);

    /// <summary>The lit face of the monitor; its colour follows the picture.</summary>
    public MeshRenderer? face;
    /// <summary>The app's picture and the logo; one of them is shown.</summary>
    public GameObject? appPicture, logoPicture;
    public WorldText? titleText, screenText, itemsText, totalText;

    private bool? _open;
    private ComputerAppPanel.Screen? _screen;
    private int _items = -1;
    private float _total = float.NaN;

    /// <summary>Whether the monitor shows the app now.</summary>
    public bool ShowsApp => _open == true;

    /// <summary>Builds the picture on a monitor face of the given width and height (metres), the face towards the object's forward.</summary>
    public static ComputerScreen Build(GameObject screen, MeshRenderer face, float width, float height)
    {
        var c = screen.AddComponent<ComputerScreen>();
        c.face = face;
        const float z = -0.004f;
        float w = width - 0.04f;

        var app = c.appPicture = Parts.Child(screen, "AppPicture", Vector3.Zero);
        float barH = height * 0.22f, barY = height / 2 - barH / 2;
        Parts.Mesh(app, "TitleBar", PrimitiveMesh.Box, new Vector3(0, barY, -0.003f), new Vector3(width, barH, 0.001f), HudTheme.Teal, unlit: true);
        c.titleText = Fitted(app, "AppTitle", new Vector3(0, barY, z), AppTitle, barH * 0.6f, Color.White, w);
        c.screenText = Fitted(app, "AppScreen", new Vector3(0, height * 0.16f, z), "Store", height * 0.11f, AppTheme.Muted, w);
        c.itemsText = Fitted(app, "CartItems", new Vector3(0, -height * 0.02f, z), "", height * 0.13f, HudTheme.DialogText, w);
        c.totalText = Fitted(app, "CartTotal", new Vector3(0, -height * 0.27f, z), "", height * 0.2f, AppTheme.Price, w);

        var logo = c.logoPicture = Parts.Child(screen, "Logo", Vector3.Zero);
        float arm = height * 0.32f, thick = height * 0.1f, crossY = height * 0.12f;
        Parts.Mesh(logo, "CrossBar", PrimitiveMesh.Box, new Vector3(0, crossY, -0.003f), new Vector3(arm, thick, 0.001f), LogoGreen, unlit: true);
        Parts.Mesh(logo, "CrossPost", PrimitiveMesh.Box, new Vector3(0, crossY, -0.003f), new Vector3(thick, arm, 0.001f), LogoGreen, unlit: true);
        Fitted(logo, "StoreName", new Vector3(0, -height * 0.26f, z), ZorvikGame.Title, height * 0.16f, Color.White, w);
        c.Refresh();
        return c;
    }

    private static WorldText Fitted(GameObject parent, string name, Vector3 at, string text, float lineHeight, Color color, float maxWidth)
    {
        var t = Parts.Text(parent, name, at, text, lineHeight, color);
        t.MaxWidth = maxWidth;
        return t;
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Brings the picture in line with the app; cheap when nothing changed.</summary>
    public void Refresh()
    {
        var store = StoreManager.Instance;
        var app = store?.App;
        bool open = app is { Shown: true };
        if (open != _open)
        {
            _open = open;
            appPicture?.SetActive(open);
            logoPicture?.SetActive(!open);
            if (face != null) face.Color = open ? AppTheme.Page : IdleColor;
        }
        if (!open || store == null || app == null) return;
        if (app.CurrentScreen != _screen)
        {
            _screen = app.CurrentScreen;
            if (screenText != null) screenText.Text = app.CurrentScreen.ToString();
        }
        int items = store.totalItemsInCartNum;
        if (items != _items)
        {
            _items = items;
            if (itemsText != null)
                itemsText.Text = items == 0 ? "Cart is empty"
                    : "Cart: " + items.ToString(CultureInfo.InvariantCulture) + (items == 1 ? " item" : " items");
        }
        float total = store.totalPriceInCartNum;
        if (!total.Equals(_total))
        {
            _total = total;
            if (totalText != null) totalText.Text = StoreManager.Money(total);
        }
    }
}
