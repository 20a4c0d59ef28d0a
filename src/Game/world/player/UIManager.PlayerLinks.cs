namespace Zorvik;

// What the HUD asks of the player side.
public sealed partial class UIManager
{
    partial void AimedItemName(ref string? itemName) =>
        itemName = PlayerManager.Instance?.interactedObject?.GetComponent<Item>()?.itemName;

    partial void IsPlayerHolding(ref bool holding) => holding = PlayerManager.Instance?.isObjectInHand ?? false;

    partial void ApplyLookSensitivity(float value)
    {
        var tuner = PlayerManager.Instance?.playerInputTuner;
        if (tuner != null) tuner.lookSensitivity = value / 15f; // the slider's 15 is the normal look speed
    }

    partial void IsInternetConnectionActive(ref bool online) => online = GameController.WorldInputAllowed();

    partial void CompleteTutorialTask() => TutorialManager.instance?.CompleteTask();
}
