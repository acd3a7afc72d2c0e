using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Skid.Server;
using Skid.Velmar;
using Skid.Velmar.Cluster;
using Skid.Velmar.Protocol;
using Skid.Velmar.Server;

// The dedicated realtime server: serves one region, or one process of a region shared through Redis, until
// stopped (Ctrl+C or SIGTERM).
var port = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => 5056 };
var region = new Option<string>("--region") { Description = "token of the region this server serves", DefaultValueFactory = _ => "eu" };
var maxCcu = new Option<int>("--max-ccu") { Description = "most concurrent users", DefaultValueFactory = _ => 1000 };
var maxPerAddress = new Option<int>("--max-per-address") { Description = "most connections from one IP address, pending or complete", DefaultValueFactory = _ => new ServerSettings().MaxConnectionsPerAddress };
var maxRooms = new Option<int>("--max-rooms") { Description = "most rooms at a time", DefaultValueFactory = _ => 1000 };
var bind = new Option<string>("--bind") { Description = "address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
var appVersion = new Option<string>("--app-version") { Description = "application version clients must present (the game's network version by default)", DefaultValueFactory = _ => NetworkVersion.Current };
var cluster = new Option<string>("--cluster") { Description = "redis://HOST:PORT of the Redis shared by every process of the region; its password comes from the settings file's \"redis-password\" or SKID_REDIS_PASSWORD", DefaultValueFactory = _ => "" };
var publicHost = new Option<string>("--public-host") { Description = "with --cluster: the address at which clients reach this process (default: the --bind address)", DefaultValueFactory = _ => "" };
var heartbeat = new Option<int>("--cluster-heartbeat-ms") { Description = "with --cluster: how often this process tells the region it is alive", DefaultValueFactory = _ => 1000 };
var expiry = new Option<int>("--cluster-expiry-ms") { Description = "with --cluster: silence after which a process counts as dead and its rooms leave every lobby", DefaultValueFactory = _ => 5000 };
var settingsPath = new Option<string>("--settings") { Description = "JSON file of settings named like these options (without the dashes); the command line wins", DefaultValueFactory = _ => "" };

Option[] fileOptions = [port, region, maxCcu, maxPerAddress, maxRooms, bind, appVersion, cluster, publicHost, heartbeat, expiry];
var root = new RootCommand("Skid realtime server for one region, or one of its processes") { settingsPath };
foreach (var option in fileOptions) root.Add(option);
root.SetAction(parsed =>
{
    SettingsFile file;
    try { file = parsed.GetValue(settingsPath) is { Length: > 0 } path ? SettingsFile.Load(path, fileOptions.Select(SettingsFile.Key)) : SettingsFile.Empty; }
    catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }
    try { return Serve(parsed, file); }
    catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }
});
return root.Parse(args).Invoke();

int Serve(ParseResult parsed, SettingsFile file)
{
    var p = file.Get(parsed, port);
    var ccu = file.Get(parsed, maxCcu);
    var rooms = file.Get(parsed, maxRooms);
    if (p is < 0 or > 65535) { Console.Error.WriteLine("--port must be 0 to 65535"); return 2; }
    var perAddress = file.Get(parsed, maxPerAddress);
    if (ccu < 1 || rooms < 1 || perAddress < 1) { Console.Error.WriteLine("--max-ccu, --max-per-address and --max-rooms must be at least 1"); return 2; }
    var token = file.Get(parsed, region);
    if (string.IsNullOrWhiteSpace(token)) { Console.Error.WriteLine("--region must not be empty"); return 2; }
    var bindAddress = file.Get(parsed, bind);
    if (!IPAddress.TryParse(bindAddress, out var bound)) { Console.Error.WriteLine("--bind must be an IP address"); return 2; }
    var settings = new ServerSettings
    {
        Port = p,
        BindAddress = bindAddress,
        Region = token,
        MaxConcurrentUsers = ccu,
        MaxConnectionsPerAddress = perAddress,
        MaxRooms = rooms,
        AppVersion = file.Get(parsed, appVersion),
    };
    RegionStoreSettings? membership = null;
    if (file.Get(parsed, cluster) is { Length: > 0 } url)
    {
        var host = file.Get(parsed, publicHost);
        if (host.Length == 0 && (bound.Equals(IPAddress.Any) || bound.Equals(IPAddress.IPv6Any)))
        {
            Console.Error.WriteLine("--cluster with --bind on every address needs --public-host, the address clients reach this process at");
            return 2;
        }
        var password = Environment.GetEnvironmentVariable("SKID_REDIS_PASSWORD") is { Length: > 0 } fromEnvironment ? fromEnvironment : file.Password;
        membership = new RegionStoreSettings
        {
            Address = RedisAddress.Parse(url).WithPassword(password),
            PublicHost = host.Length > 0 ? host : bindAddress,
            HeartbeatMs = file.Get(parsed, heartbeat),
            ExpiryMs = file.Get(parsed, expiry),
        };
        if (membership.Problem() is { } problem) { Console.Error.WriteLine($"--cluster: {problem}"); return 2; }
    }

    VelmarLog.SetSink((level, line) => Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level}: {line}"));
    using var server = membership is null ? new VelmarServer(settings) : new VelmarServer(settings, new RedisRegionStore(membership));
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
}
