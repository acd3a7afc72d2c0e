using System.Globalization;
using System.Text;

namespace Skid.Velmar.Protocol;

/// <summary>
/// Texts one client chooses and every other client shows (nicknames, room names), as the server stores them:
/// control characters and the marks and overrides that turn the direction of the text around are removed,
/// surrounding blanks trimmed and the length capped (never inside a character made of two halves). So nobody
/// can make another player's row, label or result line read differently from what it says.
/// </summary>
public static class DisplayText
{
    public static string Clean(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!IsHidden(c)) sb.Append(c);
        var cleaned = sb.ToString().Trim();
        if (cleaned.Length <= maxLength) return cleaned;
        var cut = maxLength;
        if (cut > 0 && char.IsHighSurrogate(cleaned[cut - 1])) cut--;
        return cleaned[..cut].TrimEnd();
    }

    /// <summary>Control characters (line breaks, escapes, the null character) and the direction controls:
    /// the Arabic letter mark, the left-to-right and right-to-left marks, embeddings, overrides and isolates.</summary>
    private static bool IsHidden(char c) =>
        char.GetUnicodeCategory(c) == UnicodeCategory.Control
        || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
