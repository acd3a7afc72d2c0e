using System.Globalization;
using System.Text;

namespace Skid.Engine;

public static partial class Log
{
    /// <summary>Text from outside the game (a file name, a peer's string) made safe for one log line: control
    /// characters are written as escapes (<c>\n</c>, <c>\u001B</c>), so the text cannot start a forged line or
    /// steer a terminal.</summary>
    public static string Printable(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '\n': b.Append(@"\n"); break;
                case '\r': b.Append(@"\r"); break;
                case '\t': b.Append(@"\t"); break;
                default:
                    if (char.IsControl(ch)) b.Append(@"\u").Append(((int)ch).ToString("X4", CultureInfo.InvariantCulture));
                    else b.Append(ch);
                    break;
            }
        }
        return b.ToString();
    }
}
