using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Gloam.Platform.App;
using Gloam.Platform.Storage;

namespace Gloam.Platform.Audio.Synth;

/// <summary>
/// Sounds already made, kept in the player's data folder (<c>sounds/</c>), one file per sound named by
/// the hash of its recipe and of the synthesiser's build, so a second start makes nothing and a
/// changed recipe or synthesiser never hears an old file. A file holds the takes' samples exactly as
/// made, with the hash and a checksum; one that does not match (cut short, damaged, not a plain
/// file) is ignored with one log line and made again. Files are written as the game writes its
/// others: a fresh temporary file, then renamed into place, so nothing is ever written through
/// whatever stands at the name. Safe to use from several threads.
/// </summary>
public sealed class ClipCache
{
    public const string FolderName = "sounds";
    private const uint Magic = 0x504C4347; // "GCLP"
    private const int HeaderBytes = 4 + 32 + 4 + 4;
    private static readonly string Build = typeof(ClipRenderer).Assembly.ManifestModule.ModuleVersionId.ToString();

    private readonly Log? _log;
    private int _damagedSaid, _unwritableSaid, _linkSaid;

    public ClipCache(string dataFolder, Log? log)
    {
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        _log = log;
    }

    public string Folder { get; }

    /// <summary>
    /// A link standing at the sounds folder's name would carry the cache somewhere else: the cache is
    /// not used then (said once) and the sounds are made at each start.
    /// </summary>
    private bool FolderIsLink()
    {
        try
        {
            if (new DirectoryInfo(Folder).LinkTarget == null && new FileInfo(Folder).LinkTarget == null) return false;
        }
        catch (Exception e) when (PlayerFile.IsDiskFault(e)) { }
        if (Interlocked.Exchange(ref _linkSaid, 1) == 0)
            _log?.Warning($"The sound cache {Folder} is a link, not a folder of the game's; sounds are made again at each start.");
        return true;
    }

    /// <summary>The hash a sound's file is named by: its recipe as written and the synthesiser's build.</summary>
    public static byte[] Key(SoundRecipe recipe)
    {
        return SHA256.HashData(Encoding.UTF8.GetBytes(Build + "\n" + recipe.name + "\n" + recipe.Text));
    }

    public string PathOf(SoundRecipe recipe) => Path.Combine(Folder, Convert.ToHexStringLower(Key(recipe)) + ".clip");

    /// <summary>The takes kept for the recipe, or null when there is no sound file for it (a damaged one is said once).</summary>
    public float[][]? Load(SoundRecipe recipe)
    {
        if (FolderIsLink()) return null;
        var path = PathOf(recipe);
        byte[] bytes;
        try
        {
            // A plain file only: a folder, a link or a device at the name is not read, and the write replaces it.
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? Damaged(path, "not a file") : null;
            if (info.LinkTarget != null) return Damaged(path, "a link, not a file");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (PlayerFile.IsDiskFault(e)) { return Damaged(path, e.Message); }
        return Decode(bytes, Key(recipe), recipe) ?? Damaged(path, "its contents do not match its sound");
    }

    /// <summary>Keeps the takes; a disk that refuses is said once and the game goes on without the file.</summary>
    public void Store(SoundRecipe recipe, float[][] takes)
    {
        if (FolderIsLink()) return;
        var path = PathOf(recipe);
        // A folder in the way was said when it was met; the sound is made afresh at each start then.
        if (Directory.Exists(path)) return;
        var temp = $"{path}.tmp-{Environment.ProcessId}-{Path.GetRandomFileName()}";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(Encode(Key(recipe), takes));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (PlayerFile.IsDiskFault(e))
        {
            try { File.Delete(temp); }
            catch (Exception again) when (PlayerFile.IsDiskFault(again)) { }
            if (Interlocked.Exchange(ref _unwritableSaid, 1) == 0)
                _log?.Warning($"The sound cache {Folder} cannot be written ({e.Message}); sounds are made again at each start.");
        }
    }

    private float[][]? Damaged(string path, string why)
    {
        if (Interlocked.Exchange(ref _damagedSaid, 1) == 0)
            _log?.Info($"The sound cache file {path} is unusable ({why}); made again (further ones are not listed).");
        return null;
    }

    internal static byte[] Encode(byte[] key, float[][] takes)
    {
        var length = takes[0].Length;
        var bytes = new byte[HeaderBytes + takes.Length * length * 4 + 32];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        key.CopyTo(bytes, 4);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(36), takes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), length);
        var at = HeaderBytes;
        foreach (var take in takes)
        {
            var raw = MemoryMarshal.AsBytes(take.AsSpan());
            if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("the sound cache is written little-endian");
            raw.CopyTo(bytes.AsSpan(at));
            at += raw.Length;
        }
        SHA256.HashData(bytes.AsSpan(0, at), bytes.AsSpan(at));
        return bytes;
    }

    internal static float[][]? Decode(byte[] bytes, byte[] key, SoundRecipe recipe)
    {
        if (bytes.Length < HeaderBytes + 32 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return null;
        if (!bytes.AsSpan(4, 32).SequenceEqual(key)) return null;
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(36));
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        if (count != recipe.variants || length != (int)MathF.Round(recipe.seconds * Dsp.SampleRate)) return null;
        var body = (long)count * length * 4;
        if (bytes.Length != HeaderBytes + body + 32) return null;
        var sum = SHA256.HashData(bytes.AsSpan(0, (int)(HeaderBytes + body)));
        if (!sum.AsSpan().SequenceEqual(bytes.AsSpan((int)(HeaderBytes + body)))) return null;
        var takes = new float[count][];
        for (var t = 0; t < count; t++)
        {
            takes[t] = new float[length];
            bytes.AsSpan(HeaderBytes + t * length * 4, length * 4).CopyTo(MemoryMarshal.AsBytes(takes[t].AsSpan()));
        }
        return takes;
    }
}
