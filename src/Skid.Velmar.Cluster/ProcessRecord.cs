using System.Globalization;
using Skid.Velmar.Server.Cluster;

namespace Skid.Velmar.Cluster;

/// <summary>
/// A process's record in Redis, one line of text: address, the sequence number of its last room change (written
/// in the same transaction as the change, so a reader can tell whether it missed one), its heartbeat count and
/// its load.
/// </summary>
internal readonly record struct ProcessRecord(string Host, int Port, long Seq, long Beat, ProcessLoad Load)
{
    private const string Format = "1";

    public string Encode() => string.Join('|', Format, Host, Num(Port), Num(Seq), Num(Beat),
        Num(Load.Clients), Num(Load.MaxClients), Num(Load.Rooms), Num(Load.MaxRooms));

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static bool TryDecode(string? text, out ProcessRecord record)
    {
        record = default;
        var f = text?.Split('|');
        if (f is not { Length: 9 } || f[0] != Format || f[1].Length == 0) return false;
        var n = new long[7];
        for (var i = 0; i < n.Length; i++)
            if (!long.TryParse(f[i + 2], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return false;
        if (n[0] is < 1 or > 65535 || n[3..].Any(v => v > int.MaxValue)) return false;
        record = new ProcessRecord(f[1], (int)n[0], n[1], n[2], new ProcessLoad((int)n[3], (int)n[4], (int)n[5], (int)n[6]));
        return true;
    }
}
