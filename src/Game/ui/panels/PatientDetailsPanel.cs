using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The prescription the player took at the checkout: "Patient Details" with the treatment's name and
/// its fee, which the patient's bill starts from. Shown beside the counter view, it holds no one.
/// </summary>
public sealed class PatientDetailsPanel : HudPanel
{
    public const string Header = "Patient Details";

    public PatientDetailsPanel(UIManager ui) : base(ui, modal: false) { }

    public Label HeaderText { get; private set; } = null!;
    public Label TreatmentNameText { get; private set; } = null!;
    public Label FeeText { get; private set; } = null!;

    protected override Widget BuildInto(Widget hud)
    {
        var panel = Hidden(hud.Add(new Panel("patientDetailsObj") { Color = HudTheme.Dialog, CornerRadius = 14 }));
        panel.At(1, 0.5f, -24, -120, 300, 150);
        HeaderText = Text(panel, "patientDetailsHeader", Header, 22, HudTheme.Teal, TextAlign.Center, true);
        HeaderText.At(0.5f, 0, 0, 10, 280, 30);
        Text(panel, "treatmentCaption", "Treatment", 15, HudTheme.Neutral, TextAlign.Center).At(0.5f, 0, 0, 46, 280, 20);
        TreatmentNameText = Text(panel, "treatmentNameText", "", 24, HudTheme.DialogText, TextAlign.Center, true);
        TreatmentNameText.At(0.5f, 0, 0, 66, 280, 32);
        FeeText = Text(panel, "treatmentFeeText", "", 26, HudTheme.Cash, TextAlign.Center, true);
        FeeText.At(0.5f, 0, 0, 104, 280, 34);
        return panel;
    }

    /// <summary>Shows the treatment the doctor prescribed and its fee ("$" and the amount).</summary>
    public void ShowTreatment(string treatment, float fee)
    {
        HeaderText.Text = Header;
        TreatmentNameText.Text = treatment;
        FeeText.Text = AIManager.Money(fee);
        Show();
    }
}
