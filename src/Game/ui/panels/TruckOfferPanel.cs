/*
 * Shows the money truck's offer and runs what the player chooses. BuildInto makes the widgets once
 * and keeps them on the UIManager; each call of Offer then fills in the texts and sets the two
 * actions that the buttons run.
 */
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>The money truck's offer: collect (free, or for a video) or turn it down.</summary>
public sealed class TruckOfferPanel : HudPanel
{
    /// <summary>
    /// Null until the first Offer. The buttons read these fields at the click, so a new offer needs
    /// no new handlers.
    /// </summary>
    private Action? _accept, _reject;

    public TruckOfferPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var truck = Dialog(hud, "_TruckCashPanel", "Money Truck", 500, 340);
        Ui._TruckPanelHeaderTxt = Text(truck, "_TruckPanelHeaderTxt", "", 22, HudTheme.DialogText, TextAlign.Center);
        Ui._TruckPanelHeaderTxt.At(0.5f, 0, 0, 74, 440, 60); Ui._TruckPanelHeaderTxt.Wrap = true;
        Ui._TruckPanelCashTxt = Text(truck, "_TruckPanelCashTxt", "", 44, HudTheme.Cash, TextAlign.Center, true);
        Ui._TruckPanelCashTxt.At(0.5f, 0, 0, 140, 440, 64);
        var buttons = truck.Add(new HorizontalLayout("TruckButtons") { Spacing = 16 });
        buttons.At(0.5f, 1, 0, -22, 396, 52);
        Ui._TruckCashRejectBtn = DialogButton(buttons, "_TruckCashRejectBtn", "No Thanks", Key.Escape, HudTheme.Neutral, () => _reject?.Invoke());
        Ui._TruckCashAcceptBtn = DialogButton(buttons, "_TruckCashAcceptBtn", "Collect", Key.Enter, HudTheme.Confirm, () => _accept?.Invoke(), 200);
        return truck.Parent!;
    }

    /// <summary>Shows the offer; earlier choices are replaced, so only this offer's actions run.</summary>
    public void Offer(string header, string amount, Action? rewardAct, Action? cancelAct, bool isFree)
    {
        Ui._TruckPanelHeaderTxt.Text = header;
        Ui._TruckPanelCashTxt.Text = amount;
        Show();
        _accept = () =>
        {
            if (isFree)
            {
                rewardAct?.Invoke();
                Hide();
                return;
            }
            // The reward waits for the video's answer. This callback holds its own offer's
            // rewardAct, so a later Offer does not change what it pays.
            Ui.RequestRewardedAd("Cash_Truck", (completed, answer) =>
            {
                if (completed)
                {
                    Hide();
                    rewardAct?.Invoke();
                }
                else
                {
                    // The panel stays open here, so the player can try again or decline.
                    Ui.AdNotAvailableFeedback();
                    Runtime.Log.Info("Can't Load AD : " + answer);
                }
            });
        };
        // Declining closes the panel before cancelAct runs, so that action finds it already
        // hidden.
        _reject = () =>
        {
            Hide();
            cancelAct?.Invoke();
        };
    }
}
