using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavimo.Desktop.Art;
using Tavimo.Desktop.Audio;
using Tavimo.Desktop.Rendering;
using Tavimo.Desktop.Text;
using Tavimo.Engine.App;
using Tavimo.Engine.Audio;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Game;
using Tavimo.Game.Art;
using Tavimo.Game.Testing;
using GameArt = Tavimo.Game.Art.Art;

namespace Tavimo.Desktop;

/// <summary>
/// The window and its frame loop: mouse and keys into the engine's input, one engine frame per
/// window frame, the draw list onto the GPU, minimise as "the app goes to the background" and
/// closing as "the app quits".
/// </summary>
internal sealed class DesktopHost(DesktopOptions options, string dataDir, RaylibScreenCapture capture)
{
    private const string Title = "Tavimo";
    private const int MinimisedSleepMs = 50;

    private readonly DrawList drawList = new();
    private readonly FrameTimeOverlay overlay = new();
    private RaylibAudioOutput? audio;
    private WindowPlacement windowed = WindowPlacement.Default;
    private volatile bool quitRequested;
    private bool inBackground;
    private Vector2 lastMouse;

    public int Run()
    {
        var remembered = WindowPlacement.Load(dataDir);
        var width = options.WindowWidth ?? remembered.Width;
        var height = options.WindowHeight ?? remembered.Height;
        // A scripted run (fixed step and a set length) goes as fast as the machine can draw.
        var scripted = options.FixedStep is not null && (options.Frames is not null || options.PlayFile is not null);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!scripted) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("could not open a window: is there a display (DISPLAY or WAYLAND_DISPLAY)?");
            return 1;
        }
        try
        {
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            if (remembered.X is int x && remembered.Y is int y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
            Raylib.SetTargetFPS(scripted ? 0 : 60);
            windowed = CurrentPlacement();
            capture.WindowReady = true;
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();

            InstallArtPainter();
            StartAudio();
            Runtime.QuitRequested += () => quitRequested = true;
            Console.CancelKeyPress += (_, e) =>
            {
                // Ctrl+C in the terminal closes the window like its close button, so the game saves.
                e.Cancel = true;
                quitRequested = true;
            };

            GameApp.Boot();
            StartPlayScript();
            if (options.Autoplay) Bot.Launch();
            using var rasterizer = new TextRasterizer();
            using var renderer = new GpuRenderer(rasterizer);
            Loop(renderer);

            Runtime.NotifyQuit();
            SavePlacement();
            audio?.Dispose();
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"the desktop host failed: {e}");
            return 1;
        }
        finally
        {
            capture.WindowReady = false;
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    private void Loop(GpuRenderer renderer)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        long frame = 0;
        while (!quitRequested && !Raylib.WindowShouldClose())
        {
            if (Raylib.IsWindowMinimized())
            {
                if (!inBackground)
                {
                    inBackground = true;
                    audio?.SetPaused(true);
                    Runtime.NotifyPause(true);
                }
                // Neither stepped nor drawn: just wait for the window to come back.
                Thread.Sleep(MinimisedSleepMs);
                Raylib.PollInputEvents();
                continue;
            }
            if (inBackground)
            {
                inBackground = false;
                audio?.SetPaused(false);
                Runtime.NotifyPause(false);
            }

            HandleKeys();
            Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen()) windowed = CurrentPlacement();
            ReadMouse();

            var now = clock.Elapsed.TotalSeconds;
            // After a stall or a restore the real gap is passed on; the engine clamps it unless
            // the run is fixed-step.
            var interval = now - last;
            var dt = options.FixedStep ?? (float)interval;
            last = now;
            overlay.Record(interval);

            frame++;
            var lastFrame = options.Frames is int n && frame >= n;
            if (lastFrame && options.Screenshot is { } shot) capture.Capture(Path.GetFullPath(shot));

            Runtime.BeginFrame(dt);
            FrameBuilder.Build(drawList);
            Raylib.BeginDrawing();
            renderer.Draw(drawList);
            Rlgl.DrawRenderBatchActive();
            Runtime.EndFrame();
            capture.Background = drawList.Background;
            capture.Flush();
            overlay.Draw(drawList.Count, renderer.TextureCount, renderer.TextCount);
            Raylib.EndDrawing();
            audio?.Update();

            if (lastFrame)
            {
                Log.Info($"stopping after {frame} frames");
                break;
            }
        }
    }

    private void HandleKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            // Borderless full screen keeps the desktop's resolution; raylib restores the window's
            // own size and position when it is toggled back.
            Raylib.ToggleBorderlessWindowed();
        }
#if DEBUG
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
#endif
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Touches.QueueBack();
    }

    // The mouse is the first touch; engine screen points have their origin at the bottom-left.
    private void ReadMouse()
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, Screen.Height - m.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Touches.QueuePress(p);
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) && p != lastMouse) Touches.QueueMove(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Touches.QueueRelease(p);
        lastMouse = p;
    }

    private static WindowPlacement CurrentPlacement()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y);
    }

    private void SavePlacement()
    {
        if (windowed.Width < WindowPlacement.MinWidth || windowed.Height < WindowPlacement.MinHeight) return;
        windowed.Save(dataDir);
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var w = Raylib.GetMonitorWidth(i);
            var h = Raylib.GetMonitorHeight(i);
            // The title bar must land on the monitor, or the player could not drag the window back.
            if (x >= at.X - 100 && x < at.X + w - 100 && y >= at.Y && y < at.Y + h - 50) return true;
        }
        return false;
    }

    private static void InstallArtPainter()
    {
        // Before the first picture is asked for: pictures are painted once, when first used.
        GameArt.Painter = new SkiaArtPainter();
        GameArt.Reset();
    }

    private void StartAudio()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudioOutput();
            AudioSystem.Output = audio;
        }
        else
        {
            AudioSystem.Output = new SilentAudioOutput();
            Log.Info("audio: no audio device; playing silently");
        }
    }

    private void StartPlayScript()
    {
        if (options.PlayFile is not { } file) return;
        var path = Path.GetFullPath(file);
        // Kept across scene loads by the runner itself, so it plays from the loading scene into play.
        if (PlayScript.StartFile(path) is not null) Log.Info($"play script {path} started");
    }
}
