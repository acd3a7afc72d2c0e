using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skid.Velmar.Protocol;

namespace Skid.Velmar;

/// <summary>Asks whatever listens on a UDP address whether it is a realtime server, and for which version.</summary>
public static class ServerVersionProbe
{
    /// <summary>
    /// The application version the server at <paramref name="endpoint"/> accepts; null when nothing answered within
    /// <paramref name="timeoutMs"/> (no server there, or something that is not one). Blocks the caller meanwhile:
    /// meant for a port on this machine, where an answer takes a millisecond. The question is repeated every
    /// 50 ms in case one is lost.
    /// </summary>
    public static string? AskVersion(IPEndPoint endpoint, int timeoutMs)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var nonce = (uint)Random.Shared.Next();
        string? answer = null;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            if (from.Equals(endpoint) && VersionProbe.TryReadAnswer(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), nonce, out var v)) answer = v;
        };
        var net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        if (!net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0)) return null;
        try
        {
            var question = new byte[VersionProbe.QuestionLength];
            VersionProbe.WriteQuestion(question, nonce);
            var clock = Stopwatch.StartNew();
            var nextSend = 0L;
            while (answer is null && clock.ElapsedMilliseconds < timeoutMs)
            {
                if (clock.ElapsedMilliseconds >= nextSend)
                {
                    net.SendUnconnectedMessage(question, endpoint);
                    nextSend = clock.ElapsedMilliseconds + 50;
                }
                net.PollEvents();
                Thread.Sleep(1);
            }
            return answer;
        }
        catch (SocketException)
        {
            return null;
        }
        finally
        {
            net.Stop();
        }
    }
}
