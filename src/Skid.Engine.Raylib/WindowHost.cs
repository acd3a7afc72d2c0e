using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Runs the game in a resizable window (<see cref="HostOptions.Width"/>×<see cref="HostOptions.Height"/>,
/// 1280×720 by default) with the sound device opened after it: each frame it runs
/// <see cref="EngineRuntime.RunFrame"/> with the measured frame time (or the fixed one of
/// <see cref="HostOptions.FixedFrameTime"/>), and the runtime's draw phase draws
/// the scene and the overlay, then the sound device takes the new part of the mix. Honours the quality
/// level's frame-rate target and vsync, saves the frame shown after <see cref="HostOptions.Frames"/> to <see cref="HostOptions.ScreenshotPath"/>, and closes
/// the window and its GPU resources when the loop ends. <see cref="HostOptions.Quality"/> (a level name or
/// index) picks the starting quality level. With <see cref="HostOptions.AudioOutPath"/> the mix goes to that
/// file instead of the sound device.
/// </summary>
public sealed class WindowHost : IHost
{
    public int Run(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames is < 0) throw new ArgumentOutOfRangeException(nameof(options), options.Frames, "frame count cannot be negative");
        if (options.Width is <= 0 || options.Height is <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"{options.Width}×{options.Height}", "window size must be positive");
        if (options.Scene is not null && SceneRegistry.Find(options.Scene) is null)
        {
            Log.Error($"Scene not found: {options.Scene}");
            return HostExitCodes.UnknownScene;
        }
        if (options.ScreenshotPath is not null && options.Frames is null)
            Log.Warning("--screenshot needs --frames; no screenshot will be saved");

        Application.Configure(options with { Headless = false });
        var runtime = EngineRuntime.Reset();
        if (options.Quality is { } quality)
        {
            if (!runtime.Rendering.Quality.TryParseLevel(quality, out var level, out var error))
            {
                Log.Error($"--quality {error}");
                return HostExitCodes.Failure;
            }
            runtime.Rendering.Quality.SetLevel(level);
        }

        WavRecorder? recorder = null;
        if (options.AudioOutPath is { } audioOut && (recorder = WavRecorder.TryCreate(audioOut)) is null) return HostExitCodes.Failure;
        var window = GameWindow.Open(runtime, options.Mobile, width: options.Width ?? Screen.DefaultWidth, height: options.Height ?? Screen.DefaultHeight);
        if (window is null)
        {
            recorder?.Dispose();
            return HostExitCodes.Failure;
        }
        var audio = new RaylibAudioOutput();
        try
        {
            if (recorder is null) audio.Open();
            if (options.Scene is not null && !runtime.Scenes.Load(options.Scene)) return HostExitCodes.UnknownScene;
            return Loop(runtime, window, audio, recorder, options);
        }
        finally
        {
            runtime.Shutdown();
            audio.Close();
            recorder?.Dispose();
            window.Dispose();
        }
    }

    private static int Loop(EngineRuntime runtime, GameWindow window, RaylibAudioOutput audio, WavRecorder? recorder, HostOptions options)
    {
        var appliedFps = -1;
        bool? appliedVsync = null;
        var frame = 0;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!window.CloseRequested && !Application.QuitRequested)
        {
            if (options.Frames is { } limit && frame >= limit) break;
            var fps = QualitySettings.TargetFrameRate;
            if (fps != appliedFps) { RL.SetTargetFPS(Math.Max(0, fps)); appliedFps = fps; }
            var vsync = QualitySettings.VSync;
            if (vsync != appliedVsync)
            {
                if (vsync) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
                appliedVsync = vsync;
            }
            if (options.ScreenshotPath is { } shot && options.Frames is { } n && frame == n - 1) window.CaptureNextFrame(shot);
            if (options.UiTextsPath is not null && options.Frames is { } final && frame == final - 1) runtime.Get<UiTextReport>().Enabled = true;
            var now = clock.Elapsed.TotalSeconds;
            // The first frame gets a nominal step; later ones the measured time between frames.
            var dt = options.FixedFrameTime ? options.FrameTime : frame == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            runtime.RunFrame(dt);
            if (recorder is not null) recorder.Capture(AudioSystem.Current, dt);
            else audio.Update();
            frame++;
        }
        if (options.UiTextsPath is { } texts && !WriteTexts(runtime, texts)) return HostExitCodes.Failure;
        if (options.ScreenshotPath is not null && options.Frames is not null && window.LastCaptureSucceeded != true)
            return HostExitCodes.Failure;
        return HostExitCodes.Success;
    }

    private static bool WriteTexts(EngineRuntime runtime, string path)
    {
        try
        {
            runtime.Get<UiTextReport>().Write(path);
            Log.Info($"UI texts saved: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The UI texts cannot be written to '{path}': {e.Message}");
            return false;
        }
    }
}
