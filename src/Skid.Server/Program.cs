using System.CommandLine;
using System.Runtime.InteropServices;
using Skid.Velmar;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server;

// The dedicated realtime server: serves one region until stopped (Ctrl+C or SIGTERM).
var port = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => 5056 };
var region = new Option<string>("--region") { Description = "token of the region this server serves", DefaultValueFactory = _ => "eu" };
var maxCcu = new Option<int>("--max-ccu") { Description = "most concurrent users", DefaultValueFactory = _ => 1000 };
var maxPerAddress = new Option<int>("--max-per-address") { Description = "most connections from one IP address, pending or complete", DefaultValueFactory = _ => new ServerSettings().MaxConnectionsPerAddress };
var maxRooms = new Option<int>("--max-rooms") { Description = "most rooms at a time", DefaultValueFactory = _ => 1000 };
var bind = new Option<string>("--bind") { Description = "address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
var appVersion = new Option<string>("--app-version") { Description = "application version clients must present (the game's network version by default)", DefaultValueFactory = _ => NetworkVersion.Current };

var root = new RootCommand("Skid realtime server for one region") { port, region, maxCcu, maxPerAddress, maxRooms, bind, appVersion };
root.SetAction(parsed =>
{
    var p = parsed.GetValue(port);
    var ccu = parsed.GetValue(maxCcu);
    var rooms = parsed.GetValue(maxRooms);
    if (p is < 0 or > 65535) { Console.Error.WriteLine("--port must be 0 to 65535"); return 2; }
    var perAddress = parsed.GetValue(maxPerAddress);
    if (ccu < 1 || rooms < 1 || perAddress < 1) { Console.Error.WriteLine("--max-ccu, --max-per-address and --max-rooms must be at least 1"); return 2; }
    var token = parsed.GetValue(region)!;
    if (string.IsNullOrWhiteSpace(token)) { Console.Error.WriteLine("--region must not be empty"); return 2; }
    if (!System.Net.IPAddress.TryParse(parsed.GetValue(bind), out _)) { Console.Error.WriteLine("--bind must be an IP address"); return 2; }

    VelmarLog.SetSink((level, line) => Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level}: {line}"));
    using var server = new VelmarServer(new ServerSettings
    {
        Port = p,
        BindAddress = parsed.GetValue(bind)!,
        Region = token,
        MaxConcurrentUsers = ccu,
        MaxConnectionsPerAddress = perAddress,
        MaxRooms = rooms,
        AppVersion = parsed.GetValue(appVersion)!,
    });
    using var stop = new ManualResetEventSlim();
    // Both stop signals end the same orderly way: statistics, then every client told. Cancelling the default
    // handling keeps the runtime from ending the process before that.
    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stop.Set();
    }
    using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    try { server.Start(); }
    catch (InvalidOperationException e) { Console.Error.WriteLine(e.Message); return 1; }
    stop.Wait();
    VelmarLog.Info($"stopping; {server.Stats.DroppedMalformed} malformed packets dropped, {server.Stats.DisconnectedForAbuse} clients disconnected for abuse");
    return 0;
});
return root.Parse(args).Invoke();
