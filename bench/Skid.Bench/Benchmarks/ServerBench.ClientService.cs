/*
 * Runs a server and two clients in one process over loopback and returns the average bytes the
 * receiving client's `Service` call allocates. The calling thread pumps both clients by hand:
 * first through connecting, creating the room and joining it, each stage waiting for the one
 * before, then through a timed loop in which one client sends car states and the other receives
 * them. Only the receiver's call sits between the two allocation readings, so the sender's work
 * stays out of the figure. The view handler reads each state back and counts it, which proves that
 * the measured calls had traffic to handle.
 */
using System.Diagnostics;
using System.Numerics;
using Skid.Velmar.Server;

namespace Skid.Bench;

public sealed partial class ServerBench
{
    /// <summary>
    /// The game client's per-frame service in steady state: one client receives a peer's car states at
    /// 30 Hz (and keeps its clock in step) while its Service calls are measured on the calling thread.
    /// </summary>
    private static class ClientService
    {
        private const double Warmup = 2;

        public static double AllocatedBytesPerService()
        {
            using var server = new Skid.Velmar.Server.VelmarServer(new ServerSettings());
            server.Start();
            // Built after `Start` because it takes the port from the running server.
            var settings = new Skid.Velmar.AppSettings { FixedRegion = "local", Regions = [new Skid.Velmar.Region("local", "127.0.0.1", server.Port)] };
            using var sender = new Skid.Velmar.VelmarClient { NickName = "sender" };
            using var receiver = new Skid.Velmar.VelmarClient { NickName = "receiver" };
            var views = new CountingViews();
            receiver.ViewHandler = views;
            sender.ViewHandler = new CountingViews();
            sender.ConnectUsingSettings(settings);
            receiver.ConnectUsingSettings(settings);
            Pump(sender, receiver, () => sender.IsConnectedAndReady && receiver.IsConnectedAndReady, "clients connect");
            sender.CreateRoom("alloc");
            Pump(sender, receiver, () => sender.InRoom, "room is created");
            receiver.JoinRoom("alloc");
            Pump(sender, receiver, () => receiver.InRoom, "room is joined");
            var viewId = sender.AllocateViewId();
            sender.SendInstantiate(viewId, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
            var stream = new Skid.Velmar.VelmarStream();
            var clock = Stopwatch.StartNew();
            var next = 0.0;
            long allocated = 0, services = 0;
            // Runs for four seconds in all: the first two are warm-up, the last two are counted.
            while (clock.Elapsed.TotalSeconds < Warmup + 2)
            {
                var now = clock.Elapsed.TotalMilliseconds;
                if (now >= next)
                {
                    // Counted from now, not from the missed due time, so a late turn is never made
                    // up by a burst: at a Rate of 30, a send due at 100 ms but made at 105 ms puts
                    // the next at about 138.3 ms.
                    next = now + 1000.0 / Rate;
                    stream.BeginWrite();
                    stream.SendNext(new Vector3(1, 2, 3));
                    stream.SendNext(Quaternion.Identity);
                    stream.SendNext(new Vector3(10, 0, 3));
                    stream.SendNext(0.1f);
                    stream.SendNext(-0.3f);
                    stream.SendNext(1f);
                    stream.SendNext(false);
                    sender.SendStream(viewId, stream);
                }
                sender.Service();
                // The counter covers this thread alone, so allocations on other threads don't
                // enter the figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                receiver.Service();
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (clock.Elapsed.TotalSeconds >= Warmup) { allocated += spent; services++; }
                Thread.Sleep(1);
            }
            // Without this check, a run in which nothing arrived would report the cost of idle
            // calls as a good result.
            if (views.Streams == 0) throw new InvalidOperationException("server bench: the client received no states");
            // The mean is per call, not per state; calls that find nothing new count too and lower
            // it.
            return allocated / (double)Math.Max(1, services);
        }

        /// <summary>
        /// Both clients are serviced in turn because neither is pumped elsewhere while waiting; a
        /// stage not done after five seconds throws.
        /// </summary>
        private static void Pump(Skid.Velmar.VelmarClient a, Skid.Velmar.VelmarClient b, Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.ElapsedMilliseconds > 5000) throw new TimeoutException($"server bench: timed out while {what}");
                a.Service();
                b.Service();
                Thread.Sleep(1);
            }
        }

        private sealed class CountingViews : Skid.Velmar.IViewHandler
        {
            public long Streams;
            public void OnInstantiate(int ownerActor, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data) { }
            public void OnViewsDestroyed(ReadOnlySpan<int> viewIds) { }
            public void OnRpc(int viewId, string methodName, object?[] args, Skid.Velmar.VelmarMessageInfo info) { }
            public void OnRoomCleared() { }

            public void OnStream(int viewId, Skid.Velmar.VelmarStream stream, Skid.Velmar.VelmarMessageInfo info)
            {
                // These reads must match the sender's `SendNext` calls in type and order.
                stream.ReceiveNextVector3();
                stream.ReceiveNextQuaternion();
                stream.ReceiveNextVector3();
                stream.ReceiveNextFloat();
                stream.ReceiveNextFloat();
                stream.ReceiveNextFloat();
                stream.ReceiveNextBool();
                Streams++;
            }
        }
    }
}
