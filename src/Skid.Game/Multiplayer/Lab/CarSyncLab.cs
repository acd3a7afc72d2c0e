using System.Collections;
using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Links;

/// <summary>
/// "CarSyncLab": one networked car and its copy in one runtime, on a real race track. Two players of a room
/// on a server of the lab's own: the owner, driven by the computer, reaches the server directly; the copy's
/// player reaches it through a link conditioner of 50 ± 15 ms each way with 5 % loss. The copy is drawn
/// see-through where it is, over the owner, and the panel at the bottom shows the live error between them
/// (now, and the median and 99th percentile of the last 30 s), the teleports, the states a second and each
/// player's traffic. Tab shows the name labels; M switches the copy between the blend per state and the
/// time-based following (the figures start again).
/// </summary>
public static class CarSyncLab
{
    public const string SceneName = "CarSyncLab";
    /// <summary>The copy's link: the car-sync benchmark's ping100 case.</summary>
    public static readonly LinkSettings CopyLink = LinkSettings.Symmetric(delayMs: 50, jitterMs: 15, loss: 0.05, seed: 100);

    public static void Register() => SceneRegistry.Register(SceneName, _ => new SceneObject("Car Sync Lab").AddComponent<Script>());

    /// <summary>The first track offered online that is a race-regime track.</summary>
    public static TrackPreset? RaceTrack() =>
        B.MultiplayerSettings.AvailableTracksForMultiplayer.FirstOrDefault(t => t?.RegimeSettings is { } r && r is not DriftRegimeSettings);

    /// <summary>The lab's script, on the object that survives the track's load.</summary>
    public sealed class Script : Component
    {
        private const float PanelInterval = 0.25f;
        private static readonly Material Ghost = new("CarSyncGhost", ShaderKind.Transparent) { Color = new Color(0.35f, 0.85f, 1f, 0.4f) };

        private readonly CarSyncMeter _meter = new(capacity: 30 * 50);

        /// <summary>The error between the owner and its copy over the last 30 s.</summary>
        public CarSyncMeter Meter => _meter;
        private OneRuntimeRoom? _room;
        private MultiplayerCarController? _copy;
        private Label? _panel;
        private float _nextPanel;
        private (int States, TrafficStatistics Owner, TrafficStatistics Copy, double Time) _last;

        protected override void Start()
        {
            GameStart.EnsureStarted();
            Scenes.DontDestroyOnLoad(SceneObject);
            var track = RaceTrack();
            var car = B.MultiplayerSettings.AvailableCarsForMultiplayer.FirstOrDefault(c => track?.RegimeSettings?.AvailableCars.Contains(c) == true);
            if (track?.RegimeSettings is not { } regime || car is null)
            {
                Log.Error("[CarSyncLab] no race track and car are offered online; the lab has nothing to show");
                return;
            }
            B.MultiplayerSettings.EnableAiForDebug = true;
            _room = new OneRuntimeRoom(SceneObject.Runtime, players: 2, car, i => i == 1 ? CopyLink : null);
            StartSequence(Run(track, regime, car));
        }

        private IEnumerator Run(TrackPreset track, RegimeSettings regime, CarPreset car)
        {
            while (!_room!.Advance()) yield return null;
            WorldLoading.IsMultiplayer = true;
            WorldLoading.LoadingTrack = track;
            WorldLoading.PlayerCar = car;
            LoadingScreenUI.LoadScene(track.SceneName, regime.RegimeSceneName);
            // The race creates the first player's own car on the grid once everybody has loaded.
            MultiplayerCarController? owner = null;
            while ((owner = GameController.PlayerCar?.GetComponent<MultiplayerCarController>()) is null) yield return null;
            var copies = _room.Sessions[1];
            MultiplayerCarController? copy = null;
            while (copy?.Car is null)
            {
                yield return null;
                if (owner.VelmarView is { } view && copies.AllViews.TryGetValue(view.ViewID, out var v)) copy = v.GetComponent<MultiplayerCarController>();
            }
            SeeThrough(copy);
            Scenes.FindObjectOfType<NearCarHider>()?.NeverHidden.Add(copy.Car);
            _copy = copy;
            _meter.Track(owner, copy);
            _panel = BuildPanel();
        }

        private static void SeeThrough(MultiplayerCarController copy)
        {
            foreach (var renderer in copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                renderer.SetPropertyBlock(null);
                renderer.SharedMaterial = Ghost;
            }
        }

        private static Label BuildPanel()
        {
            var canvas = Ui.CreateCanvas("Car Sync Panel", sortingOrder: 500);
            var back = Ui.CreateImage("Back", canvas.Transform, new Color(0.05f, 0.06f, 0.08f, 0.75f));
            back.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(16, 16), new Vector2(930, 150));
            var label = Ui.CreateLabel("Error", back.Transform, "", 22, TextAnchor.MiddleLeft, new Vector2(900, 140));
            return label;
        }

        protected override void FixedUpdate() => _meter.Sample();

        protected override void Update()
        {
            if (_copy is not null && Input.GetKeyDown(Key.M))
            {
                B.MultiplayerSettings.TimeBasedSync = !B.MultiplayerSettings.TimeBasedSync;
                _meter.Clear();
            }
            if (_panel is null || _copy is null || _room is null || !Exists(_panel) || Time.RealTimeSinceStartup < _nextPanel) return;
            _nextPanel = Time.RealTimeSinceStartup + PanelInterval;
            var now = Time.RealTimeSinceStartupAsDouble;
            var (owner, copy) = (_room.Sessions[0].Client.Traffic, _room.Sessions[1].Client.Traffic);
            var seconds = Math.Max(1e-3, now - _last.Time);
            var states = (_copy.StatesApplied - _last.States) / seconds;
            var up = (owner - _last.Owner).BytesUp / seconds / 1000;
            var down = (copy - _last.Copy).BytesDown / seconds / 1000;
            if (now - _last.Time >= 1) _last = (_copy.StatesApplied, owner, copy, now);
            var settings = B.MultiplayerSettings;
            var mode = settings.TimeBasedSync ? $"time-based following, {settings.SyncTimeConstant:0.00} s" : "blend per state";
            _panel.Text =
                $"Copy through {CopyLink.Down.DelayMs:0} ± {CopyLink.Down.JitterMs:0} ms each way, {CopyLink.Down.Loss:P0} loss; {mode} (M switches)\n" +
                $"error now {_meter.LastError:0.00} m   median {_meter.PositionPercentile(0.5f):0.00} m   99% {_meter.PositionPercentile(0.99f):0.00} m   rotation 99% {_meter.RotationPercentile(0.99f):0.0}°\n" +
                $"teleports {_meter.Teleports} (+{_meter.ResetPlacements} after resets)   states {states:0}/s   owner up {up:0.0} kB/s   copy down {down:0.0} kB/s";
        }

        protected override void OnDestroy()
        {
            _room?.Dispose();
        }
    }
}
