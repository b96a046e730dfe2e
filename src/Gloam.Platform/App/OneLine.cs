using System.Globalization;
using System.Text;

namespace Gloam.Platform.App;

/// <summary>
/// Every message about bad input is one line: what the input said is quoted with its control
/// characters escaped (a newline as <c>\n</c>) and cut to a short excerpt, so a hostile name
/// never breaks the line or floods the terminal.
/// </summary>
public static class OneLine
{
    /// <summary>A piece of input as a message quotes it: at most <paramref name="max"/> characters of it, escaped.</summary>
    public static string Quote(string value, int max = 60)
    {
        var cut = value.Length > max;
        var sb = new StringBuilder(Math.Min(value.Length, max) + 8);
        Escape(sb, cut ? value[..max] : value);
        if (cut) sb.Append("...");
        return sb.ToString();
    }

    /// <summary>A whole message made one line: any control character in it escaped.</summary>
    public static string Of(string message)
    {
        if (!message.Any(c => char.IsControl(c) || char.IsSurrogate(c))) return message;
        var sb = new StringBuilder(message.Length + 8);
        Escape(sb, message);
        return sb.ToString();
    }

    private static void Escape(StringBuilder sb, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // A pair of surrogates is one character (an emoji); only a lone one is no text.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(ch).Append(text[++i]); continue; }
            Escape(sb, ch);
        }
    }

    private static void Escape(StringBuilder sb, char ch)
    {
        switch (ch)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default:
                if (char.IsControl(ch) || char.IsSurrogate(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                else sb.Append(ch);
                break;
        }
    }
}
