using StackExchange.Redis;

namespace Skid.Velmar.Cluster;

/// <summary>
/// The names of one region in Redis. Every process keeps three things there, all expiring unless its heartbeat
/// renews them: its record (<see cref="Process"/>, address and load), the hash of its rooms' entries
/// (<see cref="Rooms"/>, field = room name), and its id in the set of members (<see cref="Members"/>). Changes
/// go out on one channel (<see cref="Changes"/>).
/// </summary>
internal sealed class RegionKeys(string prefix, string region)
{
    private readonly string _base = $"{prefix}:{region}:";
    public RedisKey Members => _base + "processes";
    public RedisKey Process(string id) => _base + "process:" + id;
    public RedisKey Rooms(string id) => _base + "rooms:" + id;
    public RedisChannel Changes => RedisChannel.Literal(_base + "changes");
}
