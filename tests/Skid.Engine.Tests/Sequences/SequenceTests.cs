/*
 * Runs sequences, which are iterators started with StartSequence, in a scene where a frame lasts
 * 0.02 s, and checks when they resume, stop, fail and allocate. Most tests take a SequenceHost
 * from Setup, start iterators that write "frame:what" marks to its Log, move time on with Step and
 * compare the marks, leaving out the ":fixed" entries that FixedUpdate adds. An iterator runs up
 * to its first yield inside StartSequence, so marks made before the first frame begin with 0. The
 * last tests apply the same frame counting to delayed calls by method name.
 */
using System.Collections;
using Skid.Engine;

namespace Skid.Engine.Tests.Sequences;

public class SequenceTests() : SceneTest(new HostOptions { FrameTime = Frame })
{
    private const float Frame = 0.02f; // one fixed step per frame at time scale 1

    private sealed class SequenceHost : Component
    {
        public readonly List<string> Log = new();
        public bool Flag;
        public int Ticks;
        /// <summary>
        /// The frame number in front lets one array comparison check both the order and the timing.
        /// </summary>
        public void Mark(string what) => Log.Add($"{Time.FrameCount}:{what}");
        /// <summary>
        /// Called by InvokeRepeating through the string "Tick", so renaming it breaks that test
        /// without a compile error.
        /// </summary>
        private void Tick() { Ticks++; Mark("tick"); }
        public void Ping() => Mark("ping");
        protected internal override void FixedUpdate() => Log.Add($"{Time.FrameCount}:fixed");
    }

    private static SequenceHost Setup() => new SceneObject("host").AddComponent<SequenceHost>();

    private static IEnumerator EveryWait(SequenceHost h)
    {
        h.Mark("begin");
        yield return null;
        h.Mark("frame");
        yield return WaitForPhysicsStep.Instance;
        h.Mark("physics");
        yield return new WaitForSeconds(0.1f);
        h.Mark("seconds");
        yield return new WaitForRealSeconds(0.06f);
        h.Mark("real");
        yield return new WaitUntil(() => h.Flag);
        h.Mark("until");
        yield return new WaitWhile(() => h.Flag);
        h.Mark("while");
        yield return Nested(h);
        h.Mark("after-nested");
    }

    private static IEnumerator Nested(SequenceHost h)
    {
        h.Mark("nested");
        yield return null;
        h.Mark("nested-end");
    }

    [Fact]
    public void Sequence_ResumesAfterEachWaitKind_InTheRightFrameAndPhase()
    {
        var h = Setup();
        Step(); // frame 1: the host has started
        h.Log.Clear();
        // The code before the first yield runs inside this call, which gives "1:begin" although no
        // new frame has started.
        var handle = h.StartSequence(EveryWait(h)); // between frames 1 and 2
        Step(2); // frame 2: "frame"; frame 3: fixed step, then "physics"
        Step(5); // frames 4..8: game time passes 0.1 s at the end of frame 8
        Step(3); // frames 9..11: real time 0.06 s at frame 11
        // Frames 12 and 13 pass with Flag still false, so a WaitUntil that let go too early would
        // show up as a wrong frame number.
        Step(2);
        h.Flag = true;
        Step(1); // frame 14: "until"
        h.Flag = false;
        Step(3); // frame 15: "while", "nested"; frame 16: "nested-end", "after-nested"

        var marks = h.Log.Where(l => !l.EndsWith(":fixed")).ToArray();
        Assert.Equal(new[]
        {
            "1:begin", "2:frame", "3:physics", "8:seconds", "11:real", "14:until", "15:while", "15:nested",
            "16:nested-end", "16:after-nested",
        }, marks);
        Assert.True(handle.IsDone);
        // The physics wait resumed after the step of frame 3, not before it.
        Assert.True(h.Log.IndexOf("3:fixed") < h.Log.IndexOf("3:physics"));
    }

    [Fact]
    public void PausedGameTime_HoldsGameWaitsAndPhysicsSteps_WhileRealTimeWaitsGoOn()
    {
        var h = Setup();
        var game = h.StartSequence(Wait(new WaitForSeconds(0.05f), h, "game"));
        var real = h.StartSequence(Wait(new WaitForRealSeconds(0.05f), h, "real"));
        var step = h.StartSequence(Wait(WaitForPhysicsStep.Instance, h, "step"));
        Time.TimeScale = 0;
        // Real time passes 0.05 s in frame 3 (3 x 0.02 = 0.06), while game time stands still for
        // all ten frames and no fixed step runs.
        Step(10);
        Assert.True(real.IsDone);
        Assert.False(game.IsDone);
        Assert.False(step.IsDone);
        Assert.DoesNotContain(h.Log, l => l.EndsWith(":fixed"));
        Time.TimeScale = 1;
        // Frame 11 has the first fixed step, which ends the physics wait. Game time is 0.04 s
        // after frame 12 and 0.06 s after frame 13, so the 0.05 s wait ends in frame 13.
        Step(3);
        Assert.True(game.IsDone);
        Assert.True(step.IsDone);
        Assert.Equal(new[] { "3:real", "11:step", "13:game" }, h.Log.Where(l => !l.EndsWith(":fixed")));
    }

    private static IEnumerator Wait(object wait, SequenceHost h, string mark)
    {
        yield return wait;
        h.Mark(mark);
    }

    // The loop has no end of its own, so the "-finally" mark appears only when stopping the
    // sequence disposes the iterator.
    private static IEnumerator Forever(SequenceHost h, string mark)
    {
        try
        {
            while (true)
            {
                h.Mark(mark);
                yield return null;
            }
        }
        finally { h.Mark(mark + "-finally"); }
    }

    [Fact]
    public void StopSequence_ByHandle_StopsOnlyThatOne_AndRunsItsFinallyBlock()
    {
        var h = Setup();
        var a = h.StartSequence(Forever(h, "a"));
        var b = h.StartSequence(Forever(h, "b"));
        Step();
        // The finally block runs inside this call, between two frames, so its mark carries frame 1
        // and comes before "2:b".
        h.StopSequence(a);
        Step();
        Assert.True(a.IsDone);
        Assert.True(b.IsRunning);
        Assert.Equal(new[] { "0:a", "0:b", "1:a", "1:b", "1:a-finally", "2:b" }, h.Log.Where(l => !l.EndsWith(":fixed")));
    }

    // Destruction waits for the end of the frame, so the sequence runs once more.
    [Theory]
    [InlineData("disable", 2)]
    [InlineData("deactivate", 2)]
    [InlineData("stop-all", 2)]
    [InlineData("destroy", 3)]
    public void Sequences_StopWithTheirOwner(string how, int steps)
    {
        var h = Setup();
        // Marks "0:s" here, and "1:s" follows in the first frame, which makes the expected count
        // 2. A destroyed host still adds "2:s", which makes 3.
        var handle = h.StartSequence(Forever(h, "s"));
        Step();
        switch (how)
        {
            case "disable": h.Enabled = false; break;
            case "deactivate": h.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(h.SceneObject); break;
            case "stop-all": h.StopAllSequences(); break;
        }
        Step(3);
        Assert.True(handle.IsDone);
        // The last mark must come from the finally block: the iterator was disposed and did not
        // run again afterwards.
        Assert.Equal("s-finally", h.Log.Last(l => !l.EndsWith(":fixed")).Split(':')[1]);
        Assert.Equal(steps, h.Log.Count(l => l.EndsWith(":s")));
    }

    [Fact]
    public void Sequence_YieldingAHandle_WaitsForThatSequence()
    {
        var h = Setup();
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            h.Mark("inner-done");
        }
        IEnumerator Outer()
        {
            yield return h.StartSequence(Inner());
            h.Mark("outer-done");
        }
        // Inner starts at once in frame 0 and passes its two yields in frames 1 and 2. Outer goes
        // on in that same frame 2, not one frame later.
        h.StartSequence(Outer());
        Step(3);
        Assert.Equal(new[] { "2:inner-done", "2:outer-done" }, h.Log.Where(l => !l.EndsWith(":fixed")));
    }

    [Fact]
    public void Sequence_ThatThrows_IsLoggedAndEnds()
    {
        var h = Setup();
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var handle = h.StartSequence(Faulty());
        // The throw comes in frame 1. The exception must be caught inside the engine, because one
        // that escaped from Step would fail the test here.
        Step(2);
        Assert.True(handle.IsDone);
        Assert.Contains(Log.Messages(LogLevel.Error), m => m.Contains("boom"));
    }

    private sealed class StartsEarly : Component
    {
        public SequenceHandle? FromAwake, FromDestroy;
        public int Steps;
        private IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
        protected internal override void Awake() => FromAwake = StartSequence(Count());
        protected internal override void OnDestroy() => FromDestroy = StartSequence(Count());
    }

    [Fact]
    public void StartSequence_FromAwake_Runs_ButFromOnDestroy_IsRefused()
    {
        var c = new SceneObject("early").AddComponent<StartsEarly>();
        Step(3);
        Assert.True(c.FromAwake!.IsRunning);
        // One count inside Awake, then one in each of the three frames: 1 + 3 = 4.
        Assert.Equal(4, c.Steps);
        EngineObject.Destroy(c.SceneObject);
        Step(3);
        Assert.True(c.FromAwake.IsDone);
        Assert.True(c.FromDestroy!.IsDone);
        // The object lives until the end of the next frame, so the sequence from Awake counts once
        // more. One started in OnDestroy would count before its first yield and make this 6.
        Assert.Equal(5, c.Steps);
        Assert.Single(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void StartSequence_OnInactiveComponent_LogsAndStartsNothing()
    {
        var h = new SceneObject("off", active: false).AddComponent<SequenceHost>();
        var handle = h.StartSequence(Forever(h, "x"));
        Assert.True(handle.IsDone);
        // Forever writes its mark before the first yield, so an empty log shows that no part of
        // the iterator ran.
        Assert.Empty(h.Log);
        Assert.Single(Log.Messages(LogLevel.Error));
    }

    private sealed class Quiet : Component
    {
        public int Calls;
        private void Nothing() => Calls++;
    }

    [Fact]
    public void WaitingSequencesAndRepeatingCalls_AllocateNothingPerFrame()
    {
        var q = new SceneObject("quiet").AddComponent<Quiet>();
        var flag = false;
        var seconds = new WaitForSeconds(0.03f);
        var real = new WaitForRealSeconds(0.05f);
        // The flag stays false throughout, so this wait and the WaitWhile below are asked again in
        // each frame and never end.
        var until = new WaitUntil(() => flag);
        IEnumerator Loop(object? wait)
        {
            while (true) yield return wait;
        }
        // Each loop yields the same wait object again and again, since a new one per pass would
        // count as an allocation. This also means that a wait object must start afresh when it is
        // yielded a second time.
        foreach (var wait in new object?[] { null, WaitForPhysicsStep.Instance, seconds, real, until, new WaitWhile(() => !flag) })
            q.StartSequence(Loop(wait));
        q.InvokeRepeating("Nothing", 0f, 0.02f);
        // These frames take up one-time allocations before the measurement. The counter covers the
        // current thread only, so it sees the engine's work because Step runs it on this thread.
        Step(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the repeating call really ran during the measured frames, without which the
        // zero would prove little.
        Assert.True(q.Calls > 200);
    }

    [Fact]
    public void Invoke_CallsTheNamedMethodAfterTheDelay_AndRepeatsUntilCancelled()
    {
        var h = Setup();
        h.Invoke("Ping", 0.05f);
        // Due at 0.02 s and then every 0.04 s, which is frames 1, 3, 5 and 7. The single call at
        // 0.05 s falls in frame 3, the first with at least that much time.
        h.InvokeRepeating("Tick", 0.02f, 0.04f);
        Assert.True(h.IsInvoking("Ping"));
        Assert.True(h.IsInvoking());
        Step(4);
        Assert.False(h.IsInvoking("Ping"));
        Step(3);
        // Seven frames have passed, so the next tick would come in frame 9, inside the four frames
        // that follow.
        h.CancelInvoke("Tick");
        Step(4);
        Assert.False(h.IsInvoking());
        Assert.Equal(new[] { "1:tick", "3:ping", "3:tick", "5:tick", "7:tick" }, h.Log.Where(l => !l.EndsWith(":fixed")));
    }

    [Fact]
    public void Invoke_OfAMissingMethod_LogsAnError_AndDestroyedOwnerDropsItsCalls()
    {
        var h = Setup();
        h.Invoke("NoSuchMethod", 0f);
        Assert.Equal(new[] { "Trying to Invoke method: SequenceHost.NoSuchMethod couldn't be called." }, Log.Messages(LogLevel.Error));
        Assert.False(h.IsInvoking());
        // A repeat interval of zero is refused with an error of its own, the second in the log.
        h.InvokeRepeating("Ping", 0f, 0f);
        Assert.Equal(2, Log.Messages(LogLevel.Error).Count);
        // Due in frame 5, but the owner is gone after frame 1, so the call must be dropped with
        // it.
        h.Invoke("Ping", 0.1f);
        EngineObject.Destroy(h.SceneObject);
        Step(10);
        Assert.DoesNotContain(h.Log, l => !l.EndsWith(":fixed"));
    }
}
