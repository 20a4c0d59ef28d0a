using Zorvik.Engine;

namespace Zorvik;

// The ordering app on the computer screen: shown when the player sits at the computer, hidden when
// the player leaves it.
public sealed partial class StoreManager
{
    /// <summary>Shows the ordering app.</summary>
    public void OpenStoreApp() => UIManager.Instance?.computerAppPanel.SetActive(true);

    /// <summary>Hides the ordering app.</summary>
    public void CloseStoreApp() => UIManager.Instance?.computerAppPanel.SetActive(false);
}
