namespace Gloam.Platform.UI;

/// <summary>
/// Where a level's own subtitle line sits: a 200 by 100 pixel box over the bottom of the screen,
/// centred. The trigger box draws its line there, and the window puts the sound captions above it.
/// </summary>
public static class SubtitleBox
{
    public static Rect For(int screenWidth, int screenHeight) =>
        new(screenWidth / 2 - 100, screenHeight - 100, 200, 100);
}
