namespace Zorvik;

// The HUD's side of the player link: dialogs hold the player still, the tutorial's pointing hands
// know which action buttons are up, and effects the controller plays go to the sound manager.
public sealed partial class UIManager
{
    private void ConnectPlayer()
    {
        PlayerFreeze.Add(() => Instance?.DialogShown == true);
        var pm = PlayerManager.Instance;
        if (pm != null) pm.playSfx ??= name => SoundManager.instance?.PlaySFX(name);
        var tutorial = TutorialManager.instance;
        if (tutorial != null)
            tutorial.hudButtonShown = name => name switch
            {
                "open" => openButton.ActiveSelf,
                "place" => placeButton.ActiveSelf,
                "throw" => throwButton.ActiveSelf,
                _ => false,
            };
    }
}
