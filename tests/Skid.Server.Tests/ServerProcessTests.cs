/*
 * Starts the server through ServerProcess with command-line arguments and checks how it ends, by
 * exit code and printed lines. One test connects a client over loopback, sends a stop signal and
 * expects the client to be told and the process to exit with 0. The other test holds the port
 * beforehand, so the start has to fail with 1.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skid.Velmar;

namespace Skid.Server.Tests;

public class ServerProcessTests
{
    private sealed class Connection : IConnectionCallbacks
    {
        public bool Ready;
        public DisconnectCause? Ended;
        public void OnConnected() { }
        public void OnConnectedToMaster() => Ready = true;
        public void OnDisconnected(DisconnectCause cause) => Ended = cause;
    }

    /// <summary>
    /// Services the client before each check of the condition, as the callbacks set the fields
    /// being waited for. The 30000 ms limit stays below the 60000 ms disconnect time-out, so a
    /// server that leaves silently fails the wait.
    /// </summary>
    private static void ServiceUntil(VelmarClient client, Func<bool> condition, string what) =>
        RealTime.WaitUntil(condition, what, client.Service, timeoutMs: 30000);

    [Theory]
    [InlineData(ServerProcess.SigTerm)]
    [InlineData(ServerProcess.SigInt)]
    public void StopSignal_TellsTheClients_PrintsTheStatistics_AndExitsZero(int signal)
    {
        using var server = new ServerProcess("--port", "0");
        var port = server.WaitForPort();
        using var client = new VelmarClient { NickName = "Player" };
        var connection = new Connection();
        client.AddCallbackTarget(connection);
        // A silent server would only be noticed after this time-out; a server that says goodbye is noticed at once.
        // The settings' version is the game's: a server started without --app-version takes it.
        client.ConnectUsingSettings(new AppSettings
        {
            FixedRegion = "eu",
            Regions = [new Region("eu", "127.0.0.1", port)],
            DisconnectTimeoutMs = 60000,
        });
        ServiceUntil(client, () => connection.Ready, "the client is connected");

        server.SendSignal(signal);
        ServiceUntil(client, () => connection.Ended is not null, "the client is told");

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, connection.Ended);
        Assert.Equal(0, server.WaitForExit());
        Assert.Contains(server.Lines, l => l.EndsWith("Info: stopping; 0 malformed packets dropped, 0 clients disconnected for abuse"));
    }

    [Fact]
    public void PortInUse_GivesOneLineWithoutATrace_AndExitCodeOne()
    {
        // Stays bound until the test returns, so the port is still held when the server tries to
        // bind it.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;

        using var server = new ServerProcess("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(1, server.WaitForExit());
        // Compares the whole output, so one further line, such as a stack trace, fails the test.
        Assert.Equal([$"could not bind 127.0.0.1:{port} (Address already in use)"], server.Lines);
    }
}
