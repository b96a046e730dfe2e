using System.Globalization;

namespace Gloam.Platform.Storage;

/// <summary>
/// Something that is not the game's file at one of its names in the data folder (a link, above
/// all): moved aside under a dated <c>.corrupt-</c> name, never over an older one, as the player
/// files keep a bad file. A rename moves a link itself; what it points at is never touched.
/// </summary>
public static class StrayFile
{
    /// <summary>Moves what stands at <paramref name="path"/> aside; the name it now has, or null (with why) when it could not be moved.</summary>
    public static string? SetAside(string path, out string why)
    {
        var stem = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        why = "no free name for it";
        for (var n = 0; n < 100; n++)
        {
            var kept = n == 0 ? stem : $"{stem}-{n}";
            if (Path.Exists(kept) || JsonFileReader.IsLink(kept)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, kept);
                else File.Move(path, kept, overwrite: false);
                DirectorySync.TryFlush(Path.GetDirectoryName(Path.GetFullPath(path))!);
                return kept;
            }
            catch (IOException) when (Path.Exists(kept) || JsonFileReader.IsLink(kept))
            {
                // Lost a race for the name; the next one.
            }
            catch (Exception e) when (PlayerFile.IsDiskFault(e) || e is ArgumentException)
            {
                why = e.Message.TrimEnd('.');
                return null;
            }
        }
        return null;
    }

    /// <summary>A link at <paramref name="path"/> goes aside with one warning; true when nothing of the kind is in the way now.</summary>
    public static bool LinkAside(string path, string what, App.Log log)
    {
        if (!JsonFileReader.IsLink(path)) return true;
        var kept = SetAside(path, out var why);
        if (kept != null) log.Warning($"A link stood where the {what} {path} goes; moved it aside as {kept} (what it points at is left alone).");
        else log.Warning($"A link stands where the {what} {path} goes and cannot be moved ({why}); the {what} is not written.");
        return kept != null;
    }
}
