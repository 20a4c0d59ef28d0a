using System.Globalization;

namespace Zorvik;

// The level-up, new-licence and rating dialogs take turns.
public sealed partial class UIManager
{
    /// <summary>The announcements that wait for the one shown to be closed.</summary>
    public DialogQueue Dialogs { get; } = new();

    /// <summary>"Level Up!" with this level, after any announcement already shown.</summary>
    public void ShowLevelUp(int level) =>
        Dialogs.Enqueue(_levelUp, () => levelNoInUpgradePanelText.Text = level.ToString(CultureInfo.InvariantCulture));

    /// <summary>The new-licence dialog, once however many licences it stands for.</summary>
    public void ShowNewLicenseUnlocked() => Dialogs.Enqueue(_license, once: true);

    /// <summary>The rating prompt, in its turn.</summary>
    public void OfferRating(RatingPromptPanel panel) => Dialogs.Enqueue(panel, once: true);
}
