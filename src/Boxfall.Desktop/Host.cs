#nullable disable
using System.Diagnostics;
using System.Numerics;
using Boxfall.Desktop.Painting;
using Boxfall.Desktop.Audio;
using Boxfall.Platform;
using Boxfall.Scene;
using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>The window and its loop: draw only when something changed, otherwise poll and sleep.</summary>
public sealed class Host
{
    public static string NoDisplay =>
        "Boxfall needs a graphical display and none was found; run it on a desktop session, or under a virtual display with: xvfb-run -a " + AppInfo.RunCommand();

    static readonly Color Bars = new(14, 11, 34, 255);
    const double FramePeriod = 1.0 / 60;
    /// <summary>Longest idle sleep: input waits at most this long.</summary>
    const double IdleSleep = 0.03;

    readonly Options _o;
    readonly IDebugLog _log = new StderrLog();
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public Host(Options options) { _o = options; }

    public int Run()
    {
        Native.SetDefaultEnv("LP_NUM_THREADS", "1");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine(NoDisplay);
            return 1;
        }
        try { Directory.CreateDirectory(_o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot create the data directory {_o.DataDir}: {e.Message}");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Everything that needs no window is made while the window opens.
        var assets = new Assets();
        RaylibAudio audio = null;
        IPrefs prefs = null;
        string notice = null;
        Paint[] icons = null;
        var prepare = Task.Run(() => Parallel.Invoke(
            assets.Prepare,
            () => icons = IconSet.WindowPaints(),
            () => audio = new RaylibAudio(_log),
            () => prefs = SqlitePrefs.Open(_o.DataDir, out notice)));

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        int w0 = _o.WindowWidth > 0 ? _o.WindowWidth : 540, h0 = _o.WindowHeight > 0 ? _o.WindowHeight : 960;
        // X takes the window class from the first title: "boxfall", as the desktop entry expects.
        Raylib.InitWindow(w0, h0, AppInfo.Command);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplay);
            return 1;
        }
        Raylib.SetWindowTitle(AppInfo.Title);
        try
        {
            try { prepare.Wait(); }
            catch (AggregateException e) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.Flatten().InnerExceptions[0]).Throw(); }
            IconSet.SetWindowIcons(icons);
            using (audio) return RunWindow(assets, audio, prefs, notice);
        }
        finally { Raylib.CloseWindow(); }
    }

    int RunWindow(Assets assets, RaylibAudio audio, IPrefs prefs, string notice)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (_o.WindowWidth == 0) PlaceWindow(prefs);
        Raylib.SetWindowMinSize(WindowPlace.MinWidth, WindowPlace.MinHeight);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        Phase("window and preparation");
        assets.Upload();
        var renderer = new Renderer(assets);
        double artDone = _clock.Elapsed.TotalSeconds;
        Phase("upload");
        if (!string.IsNullOrEmpty(notice)) Console.Error.WriteLine(notice);
        var setup = new GameSetup
        {
            Clock = new SystemClock(),
            Random = new SeededRandom(_o.Seed),
            Prefs = prefs,
            Log = _log,
            Audio = audio,
            Urls = new XdgUrlOpener(_log),
            Clipboard = new RaylibClipboard(),
            Analytics = new LogAnalytics(_log),
            AdsFill = _o.AdsFill,
            ScreenWidth = (int)Engine.CanvasWidth,
            ScreenHeight = (int)Engine.CanvasHeight,
            Notice = notice,
        };
        var engine = Scenes.Build(setup, _o.Demo);
        Phase("scene");

        try { return Loop(engine, renderer, audio, artDone); }
        finally
        {
            engine.Close();
            if (_o.WindowWidth == 0) KeepWindowPlace(prefs);
            assets.Unload();
            (prefs as IDisposable)?.Dispose();
        }
    }

    int Loop(Engine engine, Renderer renderer, RaylibAudio audio, double artDone)
    {
        var view = new View(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int winW = Raylib.GetScreenWidth(), winH = Raylib.GetScreenHeight();
        bool focused = Raylib.IsWindowFocused();
        bool force = true, pointerHeld = false;
        var lastMouse = new Vector2(-1, -1);
        var pad = new GamepadInput();
        bool lastOnScreen = false;
        double last = _clock.Elapsed.TotalSeconds, loopStart = last, firstFrame = -1;
        int script = 0;
        double scriptAt = loopStart;
        long frames = 0, loops = 0, drawTicks = 0, swapTicks = 0;

        while (!Raylib.WindowShouldClose())
        {
            double now = _clock.Elapsed.TotalSeconds;
            loops++;
            bool input = false;

            // Input of the last poll (the one at the end of the previous loop).
            // A move is not input that forces a frame: the hover marks the scene dirty when its group changes.
            var mouse = Raylib.GetMousePosition();
            bool onScreen = Raylib.IsCursorOnScreen();
            if (mouse != lastMouse || onScreen != lastOnScreen)
            {
                lastMouse = mouse; lastOnScreen = onScreen;
                if (onScreen && view.Contains(mouse)) engine.PointerMove(view.WindowToCanvas(mouse));
                else engine.PointerLeave();
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                var m = Raylib.GetMousePosition();
                if (view.Contains(m)) { engine.PointerDown(view.WindowToCanvas(m)); pointerHeld = true; input = true; }
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left) && pointerHeld)
            {
                engine.PointerUp(view.WindowToCanvas(Raylib.GetMousePosition()));
                pointerHeld = false; input = true;
            }
            for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            {
                input = true;
                if (k == KeyboardKey.F11) { Raylib.ToggleBorderlessWindowed(); force = true; continue; }
                var key = KeyMap.FromRaylib(k);
                if (key != Key.None) engine.PressKey(key);
            }
            if (pad.Poll(engine, now)) input = true;
            // Developer script: one step per loop, so the screen can follow each key.
            if (script < _o.Keys.Count && now >= scriptAt)
            {
                var step = _o.Keys[script++];
                if (step.Wait > 0) scriptAt = now + step.Wait;
                else if (step.IsTap) engine.Tap(new Vector2(step.X, step.Y));
                else engine.PressKey(step.Key);
                input = true;
            }

            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            if (sw != winW || sh != winH || Raylib.IsWindowResized())
            {
                winW = sw; winH = sh;
                view = new View(sw, sh);
                force = true;
            }
            bool f = Raylib.IsWindowFocused();
            if (f != focused) { focused = f; force = true; }

            float dt = (float)Math.Min(0.1, now - last);
            last = now;
            engine.Step(dt);
            audio.Update();

            bool exitNow = _o.ExitAfter.HasValue && now - loopStart >= _o.ExitAfter.Value;
            bool shoot = exitNow && _o.Screenshot != null;
            if (engine.Dirty || force || input || shoot)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Bars);
                var cam = new Camera2D { Offset = new Vector2(view.OffsetX, view.OffsetY), Target = Vector2.Zero, Rotation = 0, Zoom = view.Scale };
                Raylib.BeginMode2D(cam);
                Raylib.BeginScissorMode((int)view.OffsetX, (int)view.OffsetY, view.Width, view.Height);
                long d0 = Stopwatch.GetTimestamp();
                renderer.Draw(engine);
                drawTicks += Stopwatch.GetTimestamp() - d0;
                Raylib.EndScissorMode();
                Raylib.EndMode2D();
                if (shoot) Screenshot(_o.Screenshot);
                long s0 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing(); // swaps and polls input
                swapTicks += Stopwatch.GetTimestamp() - s0;
                engine.ClearDirty();
                force = false;
                frames++;
                if (firstFrame < 0)
                {
                    firstFrame = _clock.Elapsed.TotalSeconds;
                    Native.ReleaseStartupMemory();
                    if (_o.Stats)
                    {
                        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                        _log.Log($"stats: art {artDone * 1000:0} ms after Main, first frame {sinceStart:0} ms after process start");
                    }
                }
                if (exitNow) break;
                double wait = FramePeriod - (_clock.Elapsed.TotalSeconds - now);
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else
            {
                if (exitNow) break;
                double untilWake = engine.NextWakeTime - engine.Time;
                double wait = Math.Clamp(untilWake, 0.001, IdleSleep);
                if (_o.ExitAfter.HasValue) wait = Math.Min(wait, Math.Max(0.001, loopStart + _o.ExitAfter.Value - now));
                if (script < _o.Keys.Count) wait = Math.Min(wait, Math.Max(0.001, scriptAt - now));
                // A gamepad sends no window events, so with one connected the loop polls instead of waiting.
                bool nothingDue = double.IsPositiveInfinity(engine.NextWakeTime) && !audio.NeedsPumping && !pad.Connected
                    && !_o.ExitAfter.HasValue && script >= _o.Keys.Count;
                if (nothingDue)
                {
                    // Nothing scheduled and no music to feed: sleep in the window system until input comes.
                    Raylib.EnableEventWaiting();
                    Raylib.PollInputEvents();
                    Raylib.DisableEventWaiting();
                    last = _clock.Elapsed.TotalSeconds;
                }
                else
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                    Raylib.PollInputEvents();
                }
            }
        }
        if (_o.Stats)
        {
            var p = Process.GetCurrentProcess();
            _log.Log($"stats: {frames} frames drawn in {loops} loops, {(_clock.Elapsed.TotalSeconds - loopStart):0.0} s, CPU {p.TotalProcessorTime.TotalMilliseconds:0} ms, peak RSS {p.PeakWorkingSet64 / (1 << 20)} MiB");
            if (frames > 0)
                _log.Log($"stats: per drawn frame {Stopwatch.GetElapsedTime(0, drawTicks).TotalMilliseconds / frames:0.00} ms building, {Stopwatch.GetElapsedTime(0, swapTicks).TotalMilliseconds / frames:0.00} ms drawing and swapping, {renderer.DrawnNodes} nodes, {renderer.Batches} texture changes");
        }
        return 0;
    }

    static WindowRect Screen()
    {
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        return new WindowRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    /// <summary>Where the player left the window, brought onto the screen; else the first-start place.</summary>
    static void PlaceWindow(IPrefs prefs)
    {
        var screen = Screen();
        if (screen.Height <= 0) return;
        var saved = WindowPlace.Load(prefs);
        var place = saved.HasValue ? WindowPlace.Fit(saved.Value, screen) : WindowPlace.Default(screen);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    static void KeepWindowPlace(IPrefs prefs)
    {
        // Full screen and minimised are not places to come back to.
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        WindowPlace.Save(prefs, new WindowRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    double _lastPhase;

    void Phase(string name)
    {
        if (!_o.Stats) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        _log.Log($"stats: {name} {now - _lastPhase:0} ms, RSS {Environment.WorkingSet >> 20} MiB");
        _lastPhase = now;
    }

    void Screenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!Raylib.ExportImage(img, path)) _log.Log("Could not write the screenshot " + path);
        Raylib.UnloadImage(img);
    }
}
