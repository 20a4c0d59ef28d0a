using Zorvik.Engine;

namespace Zorvik;

// Looking at the HUD without playing up to it: "--hud-demo" shows a typical moment (guide,
// actions, a warning and a pop-up); "--hud-show a,b" shows the named panels; "--hud-open-quality"
// opens the settings with the quality list down. All skip the loading screen. Used for
// screenshots of the window.
public sealed partial class UIManager
{
    private void ApplyPreviewArguments(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--hud-demo")
            {
                loadingPanel.SetActive(false);
                ShowInteractionGuide("Tap to pick up");
                foreach (var b in new Widget[] { interactableButton, placeButton, throwButton, openButton }) b.SetActive(true);
                warningGuideText.Text = "Insufficient Balance";
                warningGuideObj.SetActive(true);
                interactionGuidePopUpText.Text = "Item Added!";
                interactionGuidePopUpObj.SetActive(true);
                deliveryTimeObj.SetActive(true);
                objectiveText.Text = "Stock a shelf with <color=#FFC107>Pain Relief</color>";
                objectivePanel.SetActive(true);
                itemDetailsTitleText.Text = "Box";
                itemDetailsCounterText.Text = "12 items";
                itemDetailsImage.Sprite = emptyBoxSprite;
                itemDetailsObj.SetActive(true);
                endDayButton.SetActive(true);
                levelFiller.FillAmount = 0.4f;
                holdFiller.FillAmount = 0.6f;
                holdFiller.SetActive(true);
            }
            else if (args[i] == "--hud-open-quality")
            {
                loadingPanel.SetActive(false);
                settingPanel.SetActive(true);
                Invoke(dropDownQuality.Open, 0.1f);
            }
            else if (args[i] == "--hud-show" && i + 1 < args.Count)
            {
                loadingPanel.SetActive(false);
                foreach (var name in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var w = _hud?.Find(name);
                    if (w == null) { Runtime.Log.Warn("No HUD element named " + name); continue; }
                    for (var p = w; p != null && p != _hud; p = p.Parent) p.SetActive(true);
                }
            }
        }
    }
}
