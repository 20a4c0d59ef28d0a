using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>Graphics quality, sound and music switches, volumes, look sensitivity and invert Y.</summary>
public sealed class SettingsPanel : HudPanel
{
    public SettingsPanel(UIManager ui) : base(ui) { }

    public override bool Modal => true;

    protected override Widget BuildInto(Widget hud)
    {
        var win = Dialog(hud, "settingPanel", "Settings", 600, 540);
        var body = Body(win, 30);
        var col = body.Add(new VerticalLayout("SettingsRows") { Spacing = 14, StretchChildren = true });
        col.Stretch();

        Widget Row(string name, string caption)
        {
            var r = col.Add(new Widget(name)); r.Size = new Vector2(0, 46);
            Text(r, name + "Caption", caption, 22, HudTheme.DialogText).At(0, 0.5f, 0, 0, 220, 40);
            return r;
        }

        var q = Row("QualityRow", "Graphics quality");
        var quality = Ui.dropDownQuality = q.Add(new Dropdown("dropDownQuality") { Color = HudTheme.TealDark });
        quality.At(1, 0.5f, 0, 0, 290, 44);
        quality.SetOptions(GraphicsSettings.LevelNames.Skip(1));
        quality.ValueChanged += Ui.SetQuality;

        var sw = Row("SwitchRow", "Sound and music");
        var sound = Ui.soundbtn = SwitchButton(sw, "soundbtn", HudIcons.SoundOn, HudIcons.SoundOff);
        sound.At(1, 0.5f, -110, 0, 96, 46);
        sound.Clicked += Ui.ToggleSound;
        var music = Ui.musicbtn = SwitchButton(sw, "musicbtn", HudIcons.MusicOn, HudIcons.MusicOff);
        music.At(1, 0.5f, 0, 0, 96, 46);
        music.Clicked += Ui.ToggleMusic;

        var audio = Runtime.Audio;
        var sv = Row("SfxVolumeRow", "Effects volume");
        var sfx = Ui.sfxVolumeSlider = sv.Add(new Slider("sfxVolumeSlider") { MinValue = 0, MaxValue = 1, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        sfx.At(1, 0.5f, 0, 0, 290, 30);
        sfx.SetValueWithoutNotify(audio.Channel(SoundManager.SfxChannel).Volume);
        sfx.ValueChanged += v => { if (SoundManager.instance is { } s) s.SfxVolume = v; else audio.Channel(SoundManager.SfxChannel).Volume = v; };

        var mv = Row("MusicVolumeRow", "Music volume");
        var mus = Ui.musicVolumeSlider = mv.Add(new Slider("musicVolumeSlider") { MinValue = 0, MaxValue = 1, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        mus.At(1, 0.5f, 0, 0, 290, 30);
        mus.SetValueWithoutNotify(audio.Channel(SoundManager.MusicChannel).Volume);
        mus.ValueChanged += v => { if (SoundManager.instance is { } s) s.MusicVolume = v; else { audio.Channel(SoundManager.MusicChannel).Volume = v; audio.Refresh(); } };

        var se = Row("SensitivityRow", "Look sensitivity");
        var sens = Ui.sensitivitySlider = se.Add(new Slider("sensitivitySlider") { MinValue = 1, MaxValue = 30, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        sens.At(1, 0.5f, -70, 0, 220, 30);
        sens.SetValueWithoutNotify(15);
        sens.ValueChanged += _ => Ui.OnClickValueChangeSlider();
        Ui.sensitivityValueText = Text(se, "sensitivityValueText", "15.0", 22, HudTheme.DialogText, TextAlign.Right, true);
        Ui.sensitivityValueText.At(1, 0.5f, 0, 0, 60, 40);

        var inv = Row("InvertRow", "Invert mouse Y");
        var invert = Ui.invertYToggle = inv.Add(new Toggle("invertYToggle") { OnColor = HudTheme.Teal });
        invert.At(1, 0.5f, 0, 0, 49, 34); // as wide as its switch, so it lines up with the rows above
        invert.SetIsOnWithoutNotify(Runtime.Prefs.GetInt(UIManager.PrefInvertY) == 1);
        invert.Changed += Ui.SetInvertY;

        var buttons = win.Add(new HorizontalLayout("SettingsButtons") { Spacing = 16 });
        buttons.At(0.5f, 1, 0, -24, 396, 52);
        DialogButton(buttons, "QuitButton", "Save & Quit", Key.None, HudTheme.Neutral, () => Runtime.QuitRequested = true, 190);
        DialogButton(buttons, "CloseSettings", "Resume", Key.Escape, HudTheme.Confirm, Ui.OnclickSettingsClose, 190);
        return win.Parent!;
    }

    private static Button SwitchButton(Widget parent, string name, string onSprite, string offSprite)
    {
        var b = parent.Add(new Button(name, "") { Color = HudTheme.TealDark, CornerRadius = 12 });
        var on = b.Add(new Image("On") { Sprite = onSprite, PreserveAspect = true });
        on.Stretch(6);
        var off = Hidden(b.Add(new Image("Off") { Sprite = offSprite, PreserveAspect = true }));
        off.Stretch(6);
        return b;
    }
}
