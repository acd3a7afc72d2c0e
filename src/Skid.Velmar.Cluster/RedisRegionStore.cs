using System.Collections.Concurrent;
using System.Diagnostics;
using Skid.Velmar.Server.Cluster;
using StackExchange.Redis;

namespace Skid.Velmar.Cluster;

/// <summary>
/// A server process's membership in its region, kept in Redis (see <see cref="RegionKeys"/> for what lives
/// where). All talking happens on one worker thread that sleeps between heartbeats and wakes when the server
/// hands it a change or Redis announces one; the server's loop only queues and collects. When Redis does not
/// answer, the process goes on serving its own rooms, logs one line, and republishes everything once Redis
/// answers again (a restarted Redis comes back empty).
/// </summary>
public sealed partial class RedisRegionStore : IRegionStore
{
    private readonly RegionStoreSettings _settings;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly AutoResetEvent _wake = new(false);
    private RegionKeys _keys = null!;
    private string _region = "";
    private int _port;
    private Thread? _worker;
    private volatile bool _running;
    private int _ended;
    private ConnectionMultiplexer? _redis;

    /// <summary>This process's id in the region: new for every start, so a restarted process never inherits a
    /// dead one's rooms.</summary>
    public string ProcessId { get; } = Guid.NewGuid().ToString("N")[..12];

    public RedisRegionStore(RegionStoreSettings settings)
    {
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        _settings = settings;
    }

    private double NowMs => _clock.Elapsed.TotalMilliseconds;

    public void Start(string region, int port)
    {
        if (_worker is not null) throw new InvalidOperationException("already started");
        _region = region;
        _port = port;
        _keys = new RegionKeys(_settings.KeyPrefix, region);
        _running = true;
        _worker = new Thread(Work) { IsBackground = true, Name = $"region-{region}-{port}" };
        _worker.Start();
    }

    private void Work()
    {
        double nextBeat = 0, nextResync = 0, nextAttempt = 0;
        while (_running)
        {
            var now = NowMs;
            TakeOwnChanges();
            // While Redis is away, one attempt per heartbeat: the changes gather in the mirror meanwhile.
            if (now >= nextAttempt)
            {
                try
                {
                    // Connecting waits at most the connect time-out; an unreachable Redis leaves a client that keeps trying.
                    _redis ??= ConnectionMultiplexer.Connect(_settings.Address.Options($"skid-{_region}-{ProcessId}"));
                    // A first connection still on its way (a loaded machine) is given until the expiry before it counts as failed.
                    if (!_answeredOnce && !_redis.IsConnected && now < _settings.ExpiryMs)
                    {
                        nextAttempt = now + 50;
                        continue;
                    }
                    Subscribe();
                    PublishOwnChanges();
                    if (now >= nextBeat)
                    {
                        Heartbeat();
                        nextBeat = now + _settings.HeartbeatMs;
                    }
                    ApplyNotices();
                    if (now >= nextResync)
                    {
                        Resync();
                        nextResync = now + _settings.ResyncMs;
                    }
                    Answered();
                }
                // So is one whose command connection is up before its subscription connection: on a loaded machine
                // the first subscription can find no connection yet. A refused login is reported at once.
                catch (RedisConnectionException e) when (!_answeredOnce && now < _settings.ExpiryMs && e.FailureType != ConnectionFailureType.AuthenticationFailure)
                {
                    nextAttempt = now + 50;
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    Unanswered(e, now);
                    nextAttempt = now + _settings.HeartbeatMs;
                }
            }
            ForgetOthersWhenSilentTooLong(NowMs);
            var due = NowMs < nextAttempt ? nextAttempt : Math.Min(nextBeat, nextResync);
            _wake.WaitOne(TimeSpan.FromMilliseconds(Math.Clamp(due - NowMs, 1, _settings.HeartbeatMs)));
        }
    }

    // ---- reachability ----

    private double? _silentSinceMs;
    private bool _answeredOnce, _forgotOthers;

    public bool Reachable => _reachable;
    private volatile bool _reachable;

    private void Answered()
    {
        if (!_answeredOnce) VelmarLog.Info($"region {_region}: process {ProcessId} ({_settings.PublicHost}:{_port}) joined through {_settings.Address}");
        else if (_silentSinceMs is not null) VelmarLog.Info($"region {_region}: {_settings.Address} answers again; this process's rooms are published again");
        _answeredOnce = true;
        _silentSinceMs = null;
        _forgotOthers = false;
        _reachable = true;
    }

    private void Unanswered(Exception e, double now)
    {
        _reachable = false;
        _needFullPublish = true;
        _subscribed = false;
        if (_silentSinceMs is not null) return;
        _silentSinceMs = now;
        var why = e switch
        {
            _ when RefusedTheLogin(e) => _settings.Address.Password is null
                ? "authentication failed: it asks for a password and none is configured"
                : "authentication failed: its password was refused",
            RedisConnectionException => "no connection",
            TimeoutException or RedisTimeoutException => "timed out",
            _ => _settings.Address.Mask(e.Message),
        };
        VelmarLog.Warning($"region {_region}: {_settings.Address} does not answer ({why}); serving this process's rooms only until it does");
    }

    /// <summary>A refused login comes wrapped: the command fails for want of a connection, and the connection
    /// failed because Redis refused the password.</summary>
    private static bool RefusedTheLogin(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is RedisConnectionException { FailureType: ConnectionFailureType.AuthenticationFailure }) return true;
        return false;
    }

    /// <summary>Entries nobody could renew for the expiry are as good as gone: the lobby drops them.</summary>
    private void ForgetOthersWhenSilentTooLong(double now)
    {
        if (_silentSinceMs is not { } since || _forgotOthers || now - since < _settings.ExpiryMs) return;
        _forgotOthers = true;
        foreach (var id in _view.Keys.ToArray()) DropProcess(id);
        PublishProcesses();
    }

    // ---- ending ----

    /// <summary>Leaves the region: this process's record and rooms are deleted and the others told at once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        StopWorker();
        if (_redis is { IsConnected: true } redis)
        {
            try
            {
                var t = redis.GetDatabase().CreateTransaction();
                _ = t.KeyDeleteAsync([_keys.Process(ProcessId), _keys.Rooms(ProcessId)]);
                _ = t.SetRemoveAsync(_keys.Members, ProcessId);
                _ = t.PublishAsync(_keys.Changes, new ChangeNotice(ProcessId, ChangeNotice.Kinds.Stopped, _seq, []).Encode());
                t.Execute();
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                // The entries then expire by themselves.
            }
        }
        _redis?.Dispose();
        _wake.Dispose();
    }

    public void Abandon()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        StopWorker();
        _redis?.Close(allowCommandsToComplete: false);
        _redis?.Dispose();
        _wake.Dispose();
    }

    private void StopWorker()
    {
        _running = false;
        if (_worker is null) return;
        _wake.Set();
        _worker.Join();
    }
}
