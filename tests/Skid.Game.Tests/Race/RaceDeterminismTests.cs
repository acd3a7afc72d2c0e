using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Race;

/// <summary>
/// The simulation is deterministic: a seeded race of eight computer-driven cars, started through the menu's
/// hand-over as a player would start it, gives the same car poses step for step in every run, on every
/// machine, and beside another race in the same process.
/// </summary>
public sealed class RaceDeterminismTests
{
    /// <summary>
    /// The hash of every car's pose after each of the <see cref="Steps"/> steps of the race below. Re-pin it
    /// (with the value the failure prints) only in a change that means to alter how cars move: the wheel
    /// step, tyre or car tuning, the drivers, the track, the physics engine or its version. Any other change
    /// that moves it has broken determinism or changed handling by accident.
    /// </summary>
    private const ulong PinnedPoseHash = 0x61837DF7449DF78FUL;

    private const string Track = "Track_CoastLoop";
    private const int Cars = 8, Seed = 2024, Steps = 500;

    /// <summary>One race in its own runtime, started and then stepped one physics step a frame.</summary>
    private sealed class SeededRace : SceneTest
    {
        private readonly CarController[] _field;
        private ulong _hash = 14695981039346656037UL;

        public SeededRace() : base(new HostOptions { FrameTime = 0.02f })
        {
            Config.TestContent.UseShipped();
            GameScenes.RegisterAll();
            Rng.Seed(Seed);
            var track = B.GameSettings.Tracks.Single(t => t!.SceneName == Track)!;
            WorldLoading.LoadingTrack = track;
            WorldLoading.PlayerCar = track.RegimeSettings!.AvailableCars[0];
            GameOptions.EnableAI = true;
            GameOptions.AICountSettings = Cars - 2; // stored as a list index: opponents − 1
            LoadingScreenUI.LoadScene(track.SceneName, track.RegimeSettings.RegimeSceneName);
            StepUntil(() => GameController.RaceIsStarted, 60);
            GameController.PlayerCar!.GetComponent<UserControl>()!.HandOverToComputer();
            _field = GameController.AllCars.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
            Assert.Equal(Cars, _field.Length);
        }

        /// <summary>The running hash after each step so far.</summary>
        public List<ulong> Hashes { get; } = new();

        public void StepAndHash()
        {
            Step();
            Do(HashPoses);
        }

        private void HashPoses()
        {
            foreach (var car in _field)
            {
                var body = car.RB;
                Mix(body.Position);
                var r = body.Rotation;
                Mix(new Vector3(r.X, r.Y, r.Z));
                Mix(r.W);
            }
            Hashes.Add(_hash);
        }

        private void Mix(Vector3 v)
        {
            Mix(v.X);
            Mix(v.Y);
            Mix(v.Z);
        }

        // FNV-1a over the exact bits: any difference in any float of any step changes the hash.
        private void Mix(float value)
        {
            var bits = (uint)BitConverter.SingleToInt32Bits(value);
            for (var i = 0; i < 4; i++, bits >>= 8) _hash = (_hash ^ (bits & 0xFF)) * 1099511628211UL;
        }
    }

    [Fact]
    public void SeededEightCarRace_GivesThePinnedPoses_EveryStep_AlsoBesideASecondRace()
    {
        using var first = new SeededRace();
        using var second = new SeededRace();
        // Stepped in turn, so anything the two runtimes shared would pull them apart.
        for (var i = 0; i < Steps; i++)
        {
            first.StepAndHash();
            second.StepAndHash();
        }

        var diverged = first.Hashes.Zip(second.Hashes).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(diverged == Steps, $"two runs of one seeded race part at step {diverged + 1} of {Steps}");
        Assert.True(first.Hashes[^1] == PinnedPoseHash,
            $"the seeded race's poses hash to 0x{first.Hashes[^1]:X16}, not the pinned 0x{PinnedPoseHash:X16}: re-pin only if this change means to alter how cars move");
    }
}
