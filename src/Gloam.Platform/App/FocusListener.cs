namespace Gloam.Platform.App;

/// <summary>
/// A component that wants to know when the application loses the player's attention (the window
/// loses focus, as a phone's game goes to the background). What that means is the game's choice.
/// </summary>
public interface IFocusListener
{
    void OnFocusLost();
}
