using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// What the settings panel needs from the scene it is shown over. The store's HUD and the main menu
/// both provide it, so one panel (and one owner of the settings) serves both.
/// </summary>
public interface ISettingsHost
{
    GameRuntime Runtime { get; }

    /// <summary>The key bindings of this scene; the panel rebinds them and writes the file.</summary>
    KeyBindings Keys { get; }

    /// <summary>After a rebinding or a reset: the scene's buttons take the keys bound now.</summary>
    void KeysChanged();

    /// <summary>The caption of the button that closes the settings (Esc).</summary>
    string CloseCaption { get; }

    /// <summary>Whether the panel offers "Save &amp; Quit" (the menu has a Quit of its own).</summary>
    bool OffersSaveAndQuit { get; }

    /// <summary>The sound or music switch has just been flipped (the menu answers with a click).</summary>
    void SwitchFlipped();

    /// <summary>The settings have closed and the preferences are written; the host keeps whatever else it holds.</summary>
    void SettingsClosed();
}
