using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The delivery countdown on the HUD: the time left on the running delivery and its two speed-ups,
/// paid with energy (the cost on the button) or with a video. The delivery queue fills it in.
/// </summary>
public sealed class DeliveryCountdownPanel : HudPanel
{
    public const Key EnergyKey = Key.H, VideoKey = Key.J;

    public DeliveryCountdownPanel(UIManager ui) : base(ui, modal: false) { }

    protected override Widget BuildInto(Widget hud)
    {
        var ui = Ui;
        var chip = ui.deliveryTimeObj = Hidden(Chip(hud, "deliveryTimeObj", 400, 52));
        chip.At(0.5f, 0, 0, 76, 400, 52);
        Icon(chip, "DeliveryIcon", HudIcons.Truck, 10, 36);
        Text(chip, "DeliveryCaption", "Delivery", 15, new Color(200, 210, 220)).At(0, 0, 54, 4, 100, 18);
        ui.deliveryTimeText = Text(chip, "deliveryTimeText", "00:00", 24, Color.White, bold: true);
        ui.deliveryTimeText.At(0, 0, 54, 20, 110, 28);

        ui.speedUpEnergyButton = chip.Add(new Button("speedUpEnergyButton", "") { Color = HudTheme.Energy.Scaled(0.8f), CornerRadius = 18 });
        ui.speedUpEnergyButton.At(1, 0.5f, -110, 0, 96, 40);
        ui.speedUpEnergyButton.Icon = HudIcons.Bolt;
        ui.speedUpEnergyCostText = Text(ui.speedUpEnergyButton, "speedUpEnergyCostText", "2", 20, Color.White, TextAlign.Right, true);
        ui.speedUpEnergyCostText.At(0, 0.5f, 36, 0, 26, 30);

        ui.speedUpVidButton = chip.Add(new Button("speedUpVidButton", "Video") { Color = HudTheme.Action, CornerRadius = 18, FontSize = 17 });
        ui.speedUpVidButton.At(1, 0.5f, -8, 0, 94, 40);

        // Keys of their own, shown on the buttons: H hurries the delivery with energy, J with a video.
        ui.speedUpEnergyButton.HotKey = EnergyKey;
        ui.speedUpVidButton.HotKey = VideoKey;
        ui.speedUpEnergyButton.Clicked += () => Runtime.Events.PublishRequired(new DeliverySpeedUpRequested(WithVideo: false));
        ui.speedUpVidButton.Clicked += () => Runtime.Events.PublishRequired(new DeliverySpeedUpRequested(WithVideo: true));
        return chip;
    }

    /// <summary>Without the video offer the energy button takes the end of the chip.</summary>
    public override void Update()
    {
        if (!Shown) return;
        var energy = Ui.speedUpEnergyButton;
        float x = Ui.speedUpVidButton.ActiveSelf ? -110 : -8;
        if (energy.Position.X != x) energy.Position = new System.Numerics.Vector2(x, 0);
    }
}
