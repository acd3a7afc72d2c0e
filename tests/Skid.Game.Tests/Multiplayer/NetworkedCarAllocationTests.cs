namespace Skid.Game.Tests.Multiplayer;

/// <summary>
/// Two players on loopback, each streaming its own car to the other's copy: in steady state the network phase of
/// the frame (both sessions' service, the states received and applied to the copies, the owners' states sent)
/// allocates nothing. The server runs on its own thread, so the test thread's counter sees only the game's side.
/// </summary>
public sealed class NetworkedCarAllocationTests
{
    [Fact]
    public void SteadyCarStreams_AllocateNothing_InTheNetworkPhase()
    {
        using var f = new OnlineRaceFixture();
        var ownA = f.Own(f.A);
        var ownB = f.Own(f.B, lateral: 4);
        var copyOnB = f.CopyOn(f.B, ownA);
        var copyOnA = f.CopyOn(f.A, ownB);

        // The frame's allocations from its start to the end of the network phase (the probe is its last hook).
        long frameStart = 0, networkBytes = 0;
        void Probe() => networkBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
        f.Runtime.Phases.DispatchNetwork += Probe;

        int Received() => copyOnA.StatesApplied + copyOnB.StatesApplied;
        // Warm: states in both directions and a fresh clock sample, whose request and answer belong to the steady state.
        var warmUntil = Received() + 60;
        var clock = f.B.Client.Clock;
        var sampleAfterWarm = clock.SampleCount + 1;
        f.StepUntil(() => Received() >= warmUntil && clock.SampleCount >= sampleAfterWarm, 20, "the streams warm up");

        var received = Received();
        var measureUntilSample = clock.SampleCount + 1;
        var (bytes, frames, allocating) = (0L, 0, 0);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Received() - received < 300 || clock.SampleCount < measureUntilSample)
        {
            if (wall.ElapsedMilliseconds > 60000) Assert.Fail($"the streams did not reach their measure: {Received() - received} states received");
            networkBytes = 0;
            frameStart = GC.GetAllocatedBytesForCurrentThread();
            f.Step();
            frames++;
            if (networkBytes == 0) continue;
            bytes += networkBytes;
            allocating++;
        }
        var states = Received() - received;

        Assert.Equal(0, copyOnA.Teleports + copyOnB.Teleports);
        // Every state handled passes through the same code; an allocation of ours shows in most frames. The
        // transport may allocate in a rare frame of a loaded machine (a packet beyond its pool), no more.
        Assert.True(allocating <= Math.Max(3, states / 25), $"{allocating} of {frames} frames allocated {bytes} bytes in the network phase over {states} states received");
    }
}
