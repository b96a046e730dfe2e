using Raylib_cs;

namespace Gloam.Desktop.Window;

/// <summary>
/// A picture of what the window shows, written whole: to a temporary file first and renamed into
/// place, so whoever waits for the file never reads half of it.
/// </summary>
internal static class ScreenshotFile
{
    /// <summary>Call between drawing the frame and ending it. False (and one line on standard error) when it cannot be written.</summary>
    public static bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The temporary name keeps the .png ending: the picture's format follows it.
            var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + ".part.png");
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(img, temp);
            Raylib.UnloadImage(img);
            if (ok) File.Move(temp, full, overwrite: true);
            else Console.Error.WriteLine($"gloam: could not write the screenshot {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"gloam: could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
