using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Platform.Storage;

/// <summary>What kind of trouble a file a person can touch is in; the store decides from it what to keep aside.</summary>
public enum JsonFileFault
{
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>A folder, a pipe or a device stands where the file should be.</summary>
    NotAFile,
    /// <summary>It is there but the system would not give us its bytes.</summary>
    Unreadable,
    TooLarge,
    /// <summary>The bytes are read but are not text we accept: not UTF-8, bad JSON, a duplicate key, a lone surrogate.</summary>
    BadText,
}

/// <summary>Why a file a player or designer can touch could not be read, naming the file and, where there is one, the line.</summary>
public sealed class JsonFileException : Exception
{
    public JsonFileException(string file, JsonFileFault fault, int? line, string problem)
        : base(line is { } l ? $"{file}: line {l}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Fault = fault;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public JsonFileFault Fault { get; }
    public int? Line { get; }
    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
    /// <summary>The problem with its line, as a fault under the file's name would print it.</summary>
    public string Where => Line is { } l ? $"line {l}: {Problem}" : Problem;
}

/// <summary>
/// The one careful way in for every file a player or designer can touch: progress, look settings,
/// game settings, scenes, templates, the build list and input scripts. Only a regular file is read
/// (a pipe or device in its place is refused without waiting on it); the bytes must be UTF-8, a
/// leading byte-order mark is skipped; duplicate keys and escapes that make no text (a lone
/// surrogate) are faults with their line. Nothing leaves here but <see cref="JsonFileException"/>,
/// and a document it returns can be read without any further exception from the JSON layer.
/// </summary>
public static class JsonFileReader
{
    /// <summary>Deepest nesting of objects and arrays we read.</summary>
    public const int MaxDepth = 32;

    public static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads and checks a JSON file; throws <see cref="JsonFileException"/> for anything short of a sound document.</summary>
    public static JsonDocument Read(string path, long maxBytes) => Parse(path, ReadBytes(path, maxBytes));

    /// <summary>Checks bytes in hand as the file <paramref name="file"/> (named only in faults) and parses them.</summary>
    public static JsonDocument Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        var text = WithoutByteOrderMark(bytes);
        Check(file, text.Span);
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            // Check has read the same bytes with the same rules; this is only a second net.
            throw new JsonFileException(file, JsonFileFault.BadText, e.LineNumber is { } l ? (int)l + 1 : null, "malformed JSON: " + FirstSentence(e.Message));
        }
    }

    public static ReadOnlyMemory<byte> WithoutByteOrderMark(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith(ByteOrderMark) ? bytes[3..] : bytes;

    /// <summary>
    /// The whole file, if it is a regular file of at most <paramref name="maxBytes"/>. It is opened
    /// without waiting, so a pipe put in its place is refused at once instead of blocking the start.
    /// Without <paramref name="followLinks"/> (the player's own files) a link at the name is refused
    /// like a folder there: what it points at is not ours to read or to write back.
    /// </summary>
    public static byte[] ReadBytes(string path, long maxBytes, bool followLinks = true)
    {
        try
        {
            if (!followLinks && IsLink(path)) throw new JsonFileException(path, JsonFileFault.NotAFile, null, "a link stands where the file should be");
            if (Directory.Exists(path)) throw new JsonFileException(path, JsonFileFault.NotAFile, null, "a folder stands where the file should be");
            if (!File.Exists(path)) throw new JsonFileException(path, JsonFileFault.Missing, null, "the file does not exist");
            using var stream = OpenWithoutWaiting(path, followLinks);
            if (!stream.CanSeek) throw new JsonFileException(path, JsonFileFault.NotAFile, null, "this is not a regular file (a pipe or a device)");
            var length = stream.Length;
            if (length > maxBytes) throw new JsonFileException(path, JsonFileFault.TooLarge, null, $"the file is {length} bytes, more than the {maxBytes} we read");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (FileNotFoundException) { throw new JsonFileException(path, JsonFileFault.Missing, null, "the file does not exist"); }
        catch (DirectoryNotFoundException) { throw new JsonFileException(path, JsonFileFault.Missing, null, "the file does not exist"); }
        catch (EndOfStreamException) { throw new JsonFileException(path, JsonFileFault.Unreadable, null, "the file shrank while it was read"); }
        catch (LinkAtNameException) { throw new JsonFileException(path, JsonFileFault.NotAFile, null, "a link stands where the file should be"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            throw new JsonFileException(path, JsonFileFault.Unreadable, null, "the file cannot be read: " + e.Message);
        }
    }

    /// <summary>Whether a symbolic link stands at the name itself (whatever it points at, if anything).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>A regular file (or a link to one), as opposed to a folder, a pipe or a device; asked without waiting.</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            if (Directory.Exists(path) || !File.Exists(path)) return false;
            using var stream = OpenWithoutWaiting(path);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Line (from 1) of a byte offset in the text.</summary>
    public static int LineAt(ReadOnlySpan<byte> text, long offset) => text[..(int)Math.Min(offset, text.Length)].Count((byte)'\n') + 1;

    /// <summary>Walks the whole text once: UTF-8, JSON syntax, duplicate keys, strings that decode to text.</summary>
    private static void Check(string file, ReadOnlySpan<byte> text)
    {
        if (text.IndexOfAnyExcept(" \t\r\n"u8) < 0) throw new JsonFileException(file, JsonFileFault.BadText, null, "the file is empty");
        if (InvalidUtf8At(text) is { } bad)
            throw new JsonFileException(file, JsonFileFault.BadText, LineAt(text, bad), $"the file is not UTF-8 text (a bad byte at offset {bad})");

        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth });
        // The keys seen so far in each open object; arrays hold a null so the stack follows the nesting.
        var keys = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: keys.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: keys.Push(null); break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray: keys.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var name = Decoded(file, text, ref reader);
                        if (keys.Peek() is { } seen && !seen.Add(name))
                            throw new JsonFileException(file, JsonFileFault.BadText, LineAt(text, reader.TokenStartIndex), $"the key \"{Printable(name)}\" appears twice in one object");
                        break;
                    case JsonTokenType.String:
                        Decoded(file, text, ref reader);
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new JsonFileException(file, JsonFileFault.BadText, e.LineNumber is { } l ? (int)l + 1 : null, "malformed JSON: " + FirstSentence(e.Message));
        }
        if (keys.Count != 0) throw new JsonFileException(file, JsonFileFault.BadText, LineAt(text, text.Length), "malformed JSON: the text ends early");
    }

    private static string Decoded(string file, ReadOnlySpan<byte> text, ref Utf8JsonReader reader)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException)
        {
            throw new JsonFileException(file, JsonFileFault.BadText, LineAt(text, reader.TokenStartIndex), "a string holds an escape that is no text (a lone \\u surrogate)");
        }
    }

    /// <summary>Offset of the first byte that is not valid UTF-8, or null; the JSON reader leaves strings unchecked until read.</summary>
    private static int? InvalidUtf8At(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        var at = 0;
        while (at < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out var used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return null;
    }

    private static string Printable(string s)
    {
        var cut = s.Length > 60 ? s[..60] + "..." : s;
        return string.Create(cut.Length, cut, static (span, src) =>
        {
            for (var i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }

    private static string FirstSentence(string message)
    {
        // System.Text.Json appends "Path: $ | LineNumber: n | BytePositionInLine: m." to its messages.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    /// <summary>A link put at the name between the look and the open: refused as the look would have.</summary>
    private sealed class LinkAtNameException : IOException;

    private static FileStream OpenWithoutWaiting(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // O_NONBLOCK: opening a pipe for reading would otherwise wait for a writer that never comes.
            var flags = OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : MacNonBlock | MacCloseOnExec;
            if (!followLinks) flags |= PosixFlags.NoFollow;
            int fd;
            try { fd = Open(path, flags); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == 2) throw new FileNotFoundException(null, path);
                if (!followLinks && errno == PosixFlags.LinkLoop) throw new LinkAtNameException();
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read);
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000;
    private const int MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
