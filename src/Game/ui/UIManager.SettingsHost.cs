using Zorvik.Engine;

namespace Zorvik;

// The store's HUD as the settings panel's host: its key bindings, its action buttons and the save.
public sealed partial class UIManager : ISettingsHost
{
    /// <summary>The sound and music switches as the settings show them (the settings panel owns them).</summary>
    public bool isSoundOn => _settings?.isSoundOn ?? true;
    public bool isMusicOn => _settings?.isMusicOn ?? true;

    GameRuntime ISettingsHost.Runtime => Runtime;
    void ISettingsHost.KeysChanged() => ApplyKeyBindings();
    string ISettingsHost.CloseCaption => "Resume";
    bool ISettingsHost.OffersSaveAndQuit => true;
    void ISettingsHost.SwitchFlipped() { }
    void ISettingsHost.SettingsClosed() => GSF_SaveLoad.SaveProgress();

    // The HUD names the settings' widgets too; they are the panel's own.
    private void TakeSettingsWidgets(SettingsPanel s)
    {
        dropDownQuality = s.dropDownQuality;
        soundbtn = s.soundbtn;
        musicbtn = s.musicbtn;
        sfxVolumeSlider = s.sfxVolumeSlider;
        musicVolumeSlider = s.musicVolumeSlider;
        sensitivitySlider = s.sensitivitySlider;
        sensitivityValueText = s.sensitivityValueText;
        invertYToggle = s.invertYToggle;
    }
}
