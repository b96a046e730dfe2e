using System.Globalization;
using System.Text;

namespace Gloam.Platform.App;

/// <summary>
/// A short report of a fault the game did not expect, written to the data folder when the window
/// stops on it: the time, the game's version, the scene, the exception and its stack. One file per
/// crash, never over an older one.
/// </summary>
public static class CrashReport
{
    public const string FilePrefix = "crash-";

    /// <summary>Writes the report; returns its path, or null when not even that could be written.</summary>
    public static string? Write(string folder, string version, string? scene, Exception fault)
    {
        var text = new StringBuilder()
            .Append("Gloam stopped on a fault it did not expect.\n")
            .Append("time: ").Append(SessionMarker.Now()).Append('\n')
            .Append("version: ").Append(version).Append('\n')
            .Append("scene: ").Append(scene ?? "(none yet)").Append('\n')
            .Append('\n').Append(fault).Append('\n')
            .ToString();
        try
        {
            var full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            var stem = Path.Combine(full, FilePrefix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));
            for (var n = 0; n < 100; n++)
            {
                var path = n == 0 ? stem + ".txt" : $"{stem}-{n}.txt";
                try
                {
                    using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    stream.Write(Encoding.UTF8.GetBytes(text));
                    stream.Flush(flushToDisk: true);
                    return path;
                }
                catch (IOException) when (Path.Exists(path))
                {
                    // That name is taken; the next one.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
        }
        return null;
    }
}
