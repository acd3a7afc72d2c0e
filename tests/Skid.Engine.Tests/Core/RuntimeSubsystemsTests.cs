/*
 * Exercises a runtime from creation through frames to shutdown or reset, using small subsystems
 * that record what is done to them. First and Second log to the static Journal and count their
 * calls, while the phase probes and HookProbe append the current phase to a list the test hands
 * them. Tests either create separate runtimes and make one current with Enter, or go through
 * EngineRuntime.Reset, which replaces the current one. Static calls such as Rng, Time and Scenes
 * act on whichever runtime is current, so where a line stands relative to an Enter block matters.
 */
using Skid.Engine;

namespace Skid.Engine.Tests.Core;

/// <summary>The runtime's registry of subsystems, the frame's phases, and runtimes side by side.</summary>
public class RuntimeSubsystemsTests
{
    /// <summary>
    /// Static because Get creates the subsystems itself and leaves the test no constructor through
    /// which to pass a list. Another test also attaches First, so a test that reads the journal
    /// clears it first.
    /// </summary>
    private static readonly List<string> Journal = new();

    private class Recorded : IRuntimeSubsystem
    {
        public EngineRuntime? AttachedTo;
        public int Attaches, Shutdowns;
        /// <summary>
        /// GetType gives the derived class, so First and Second share this body and still log under
        /// their own names.
        /// </summary>
        public void Attach(EngineRuntime runtime) { AttachedTo = runtime; Attaches++; Journal.Add($"attach {GetType().Name}"); }
        public void Shutdown() { Shutdowns++; Journal.Add($"shutdown {GetType().Name}"); }
    }

    private sealed class First : Recorded;
    private sealed class Second : Recorded;

    /// <summary>
    /// Writes nothing to Journal, so its shutdown shows only as a logged error.
    /// </summary>
    private sealed class Failing : IRuntimeSubsystem
    {
        public void Shutdown() => throw new InvalidOperationException("cannot let go");
    }

    /// <summary>
    /// ISurvivesReset is what makes Reset carry this one over. AttachedTo is overwritten by each
    /// Attach and so names the latest runtime.
    /// </summary>
    private sealed class Kept : ISurvivesReset
    {
        public EngineRuntime? AttachedTo;
        public int Shutdowns;
        public void Attach(EngineRuntime runtime) => AttachedTo = runtime;
        public void Shutdown() => Shutdowns++;
    }

    /// <summary>Writes down the runtime's phase whenever it steps or a hook runs.</summary>
    private abstract class PhaseProbe(FramePhase phase, List<FramePhase> seen) : IFrameSubsystem
    {
        /// <summary>
        /// Phase is where the probe asks to be stepped, while Step records what the runtime reports
        /// at that moment, so a step in the wrong phase shows up in the list.
        /// </summary>
        public FramePhase Phase => phase;
        public void Step(TimeState time) => seen.Add(EngineRuntime.Current.Phase);
    }

    /// <summary>
    /// One class per phase, because a runtime refuses a second subsystem of the same type.
    /// </summary>
    private sealed class AdsProbe(List<FramePhase> seen) : PhaseProbe(FramePhase.Ads, seen);
    private sealed class AudioProbe(List<FramePhase> seen) : PhaseProbe(FramePhase.Audio, seen);
    private sealed class TweensProbe(List<FramePhase> seen) : PhaseProbe(FramePhase.Tweens, seen);
    private sealed class MessagingProbe(List<FramePhase> seen) : PhaseProbe(FramePhase.Messaging, seen);

    private sealed class HookProbe : Component
    {
        /// <summary>
        /// Has no list until the test assigns one, which must happen before the first frame runs a
        /// hook.
        /// </summary>
        public List<FramePhase> Seen = null!;
        protected internal override void FixedUpdate() => Seen.Add(EngineRuntime.Current.Phase);
        protected internal override void Update() => Seen.Add(EngineRuntime.Current.Phase);
        protected internal override void LateUpdate() => Seen.Add(EngineRuntime.Current.Phase);
    }

    [Fact]
    public void Get_AttachesOneSubsystemOfEachType_AndShutdownReleasesThemLastFirst_OnlyOnce()
    {
        Journal.Clear();
        var runtime = EngineRuntime.Create();
        // Find only looks and returns null when there is nothing; Get creates and attaches on
        // first use.
        Assert.Null(runtime.Find<First>());
        var first = runtime.Get<First>();
        var second = runtime.Get<Second>();
        Assert.Same(first, runtime.Get<First>());
        Assert.Same(runtime, first.AttachedTo);
        Assert.Equal(1, first.Attaches);
        // The duplicate is refused before its Attach runs: the journal below holds just one
        // "attach First".
        Assert.Throws<InvalidOperationException>(() => runtime.Subsystems.Attach(new First()));

        runtime.Get<Failing>(); // joins last, so shuts down first; its failure stops nobody else
        using var log = LogWatch.Attach();
        runtime.Shutdown();
        // The second call must do nothing, which the shutdown counts of 1 confirm.
        runtime.Shutdown();

        Assert.Equal(["attach First", "attach Second", "shutdown Second", "shutdown First"], Journal);
        Assert.Equal((1, 1), (first.Shutdowns, second.Shutdowns));
        Assert.True(runtime.IsShutDown);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot let go"));
    }

    [Fact]
    public void Frame_RunsEveryPhaseInOrder_StepsEachSubsystemInItsPhase_AndIsBetweenPhasesOutsideIt()
    {
        var runtime = EngineRuntime.Create(new EngineSettings { FixedDeltaTime = 0.02f });
        var seen = new List<FramePhase>();
        // Attached in the reverse of the order expected below, so the sequence can only come from
        // the phases, not from the order of attaching.
        runtime.Subsystems.Attach(new AdsProbe(seen));
        runtime.Subsystems.Attach(new AudioProbe(seen));
        runtime.Subsystems.Attach(new TweensProbe(seen));
        runtime.Subsystems.Attach(new MessagingProbe(seen));
        // A new SceneObject joins the current runtime, so it has to be created inside Enter to
        // land in this one.
        using (runtime.Enter())
        {
            var probe = new SceneObject("probe").AddComponent<HookProbe>();
            probe.Seen = seen;
        }

        runtime.RunFrame(0.02f); // one fixed step

        Assert.Equal([FramePhase.Messaging, FramePhase.FixedUpdate, FramePhase.Tweens, FramePhase.Audio, FramePhase.Update,
            FramePhase.LateUpdate, FramePhase.Ads], seen);
        Assert.Equal(FramePhase.None, runtime.Phase);
        Assert.False(runtime.InFrame);
    }

    [Fact]
    public void TwoRuntimes_KeepTheirOwnObjectsAndState_EachCurrentInItsFrames_AndInsideEnter()
    {
        var a = EngineRuntime.Create();
        var b = EngineRuntime.Create();
        // Compared again after the Enter blocks and after the frames, since both must put back the
        // runtime that was current before them.
        var outside = EngineRuntime.Current;
        SceneObject inA;
        using (a.Enter())
        {
            inA = new SceneObject("in a");
            Rng.Seed(1);
            // Applies to runtime a alone: b still reads 1 below, and a's 0.02 s frame later gives
            // a DeltaTime of 0.02 * 0.5 = 0.01.
            Time.TimeScale = 0.5f;
        }
        using (b.Enter())
        {
            Assert.Null(Scenes.Find("in a"));
            Rng.Seed(1);
            Assert.Equal(1f, Time.TimeScale);
        }
        Assert.Same(outside, EngineRuntime.Current);
        Assert.Same(a, inA.Runtime);

        var drawsA = new List<int>();
        var drawsB = new List<int>();
        a.Phases.Draw = () => drawsA.Add(Rng.Range(0, 1000));
        b.Phases.Draw = () => drawsB.Add(Rng.Range(0, 1000));
        a.RunFrame(0.02f);
        a.RunFrame(0.02f);
        b.RunFrame(0.02f);
        b.RunFrame(0.02f);

        // Same seed, separate sources: b draws what a drew, not what follows it.
        Assert.Equal(drawsA, drawsB);
        Assert.Equal((2, 2), (a.Time.FrameCount, b.Time.FrameCount));
        Assert.Equal(0.01f, a.Time.DeltaTime, 5);
        Assert.Same(outside, EngineRuntime.Current);
    }

    [Fact]
    public void Reset_HandsTheProcessChoicesToTheFreshRuntime_AndShutsTheRestDown()
    {
        // Starts from a fresh runtime, so nothing attached by an earlier test is carried into this
        // one.
        var old = EngineRuntime.Reset();
        var kept = old.Get<Kept>();
        var dropped = old.Get<First>();
        Engine.Preferences.UseInMemory();
        Engine.Preferences.SetInt("k", 7);

        var fresh = EngineRuntime.Reset();

        Assert.Same(kept, fresh.Find<Kept>());
        Assert.Same(fresh, kept.AttachedTo);
        Assert.Equal(0, kept.Shutdowns);
        Assert.Null(fresh.Find<First>());
        Assert.Equal(1, dropped.Shutdowns);
        Assert.Equal(7, Engine.Preferences.GetInt("k")); // the store the host chose goes on

        // Shutdown without a reset closes the preferences, so reading them throws until Reset
        // installs a new runtime. That one remembers the in-memory choice but not the value 7.
        fresh.Shutdown();
        Assert.Throws<InvalidOperationException>(() => Engine.Preferences.GetInt("k"));
        EngineRuntime.Reset();
        Assert.Equal(0, Engine.Preferences.GetInt("k")); // opened again the same way: a fresh store in memory
    }

    [Fact]
    public void Profiler_PrintsTheMeanTimeOfEveryPhase_OverTheFramesSinceItWasCleared()
    {
        var runtime = EngineRuntime.Create();
        runtime.RunFrame(0.02f);
        // Drops the frame already run, so the report counts 3 frames and not 4.
        runtime.Profiler.Clear();
        for (var i = 0; i < 3; i++) runtime.RunFrame(0.02f);

        var output = new StringWriter();
        runtime.Profiler.WriteAverages(output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // One line per phase, then the whole frame's time and the frame count, which are read from
        // the end as lines[^2] and lines[^1].
        Assert.Equal((int)FramePhase.Count + 2, lines.Length);
        Assert.StartsWith("phase_ms_input: ", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("phase_ms_fixed_update: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("phase_ms_physics_callbacks: ", StringComparison.Ordinal));
        Assert.StartsWith("phase_ms_frame: ", lines[^2]);
        Assert.Equal("profiled_frames: 3", lines[^1]);
        // Parses what follows the colon with the invariant culture, so a number printed with a
        // decimal comma would not pass as intended on any machine.
        Assert.All(lines, l => Assert.True(double.Parse(l[(l.IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture) >= 0, l));
    }
}
