namespace Gloam.Platform.UI;

/// <summary>
/// The menus' own sounds, by what happened: the focus moved, a press, the way back, a locked
/// control, a slider's step. The controls call <see cref="Play"/> at those moments; the sounds come
/// from no object of the scene, so a menu is left as it was.
/// </summary>
public static class UiSounds
{
    public const string Move = "ui_move";
    public const string Choose = "ui_choose";
    public const string Back = "ui_back";
    public const string Locked = "ui_locked";
    public const string Step = "ui_step";

    public static void Play(Engine engine, string sound) => engine.Audio.PlayInterface(sound);
}
