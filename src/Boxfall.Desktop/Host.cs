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
    /// <summary>Frames a second while something moves; animations run on elapsed time, so fewer only means less work.</summary>
    const int Fps = 60, SoftwareFps = 30;
    /// <summary>Longest idle sleep: input waits at most this long.</summary>
    const double IdleSleep = 0.03;
    /// <summary>After a resize, frames are drawn whole this long.</summary>
    const double ResizeSettle = 0.3;

    readonly Options _o;
    readonly IDebugLog _log = new StderrLog();
    /// <summary>The ad SDK's events and analytics reach the terminal only when BOXFALL_TRACE=1.</summary>
    readonly IDebugLog _trace = GameLaunch.Trace();
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public Host(Options options) { _o = options; _start = new StartChoice(_log); }

    public int Run()
    {
        // Before anything else: a second copy must not write a byte of progress.
        var outcome = DataDirLock.TryAcquire(_o.DataDir, out var dirLock, out int holder);
        using (dirLock)
        {
            if (outcome == DataDirLock.Outcome.HeldByAnother)
            {
                Console.Error.WriteLine(DataDirLock.HeldMessage(_o.DataDir, holder));
                return 1;
            }
            if (outcome == DataDirLock.Outcome.NotAFile)
            {
                Console.Error.WriteLine(DataDirLock.NotAFileMessage(_o.DataDir));
                return 1;
            }
            // Unavailable: the store cannot open the dir either, and the game plays from memory with a notice.
            _dirLock = dirLock;
            return RunLocked();
        }
    }

    DataDirLock? _dirLock;

    int RunLocked()
    {
        Native.SetDefaultEnv("LP_NUM_THREADS", "1");
        Native.FewArenas();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine(NoDisplay);
            return 1;
        }
        // Decided before any GL library is loaded: the CPU path never loads one.
        if (OperatingSystem.IsLinux() && RendererChoice.Decide(_o.Renderer, Environment.GetEnvironmentVariable, RendererChoice.HasRenderNode, out var why) == RendererKind.Cpu)
            return new CpuHost(_o, _log, _clock, _dirLock).Run(why);
        // Raylib carries on after its window failed to open and crashes in GL set-up, so ask first.
        WindowRect screen = default;
        var displayProblem = OperatingSystem.IsLinux() ? Native.ProbeDisplay(out screen) : null;
        if (displayProblem != null)
        {
            Console.Error.WriteLine(displayProblem);
            return 1;
        }

        RaylibLog.Install();
        // Everything that needs no window is made while the window opens.
        int w0 = _o.WindowWidth > 0 ? _o.WindowWidth : 540, h0 = _o.WindowHeight > 0 ? _o.WindowHeight : 960;
        Assets? assets = null;
        RaylibAudio? audio = null;
        IPrefs? prefs = null;
        string? notice = null;
        Paint[]? icons = null;
        var opened = Task.Run(() => prefs = GameStore.Open(_o.DataDir, _dirLock, out notice));
        var prepare = Task.Run(() => Parallel.Invoke(
            () =>
            {
                // Art at the size it is drawn, for the place the window will take; should that guess
                // be wrong, it is made again once the window is there.
                var size = new WindowRect(0, 0, w0, h0);
                // The art does not wait for the store: it is painted for the desktop's language and the
                // default look, and only painted again when the stored settings ask for another.
                _start.Guess();
                if (_o.WindowWidth == 0 && screen.Height > 0) { opened.Wait(); size = WindowPlace.Choose(prefs!, screen); }
                float scale = Assets.ScaleFor(new View(size.Width, size.Height).Scale);
                assets = new Assets(scale);
                assets.Prepare();
                opened.Wait();
                if (!_start.Apply(prefs!))
                {
                    assets.DiscardImages();
                    assets = new Assets(scale);
                    assets.Prepare();
                }
            },
            () => icons = IconSet.WindowPaints(),
            () => audio = new RaylibAudio(_log),
            opened.Wait));

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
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
            // The tasks above have all run: each of these is set.
            IconSet.SetWindowIcons(icons!);
            using (audio) return RunWindow(assets!, audio!, prefs!, notice);
        }
        finally { Raylib.CloseWindow(); }
    }

    readonly StartChoice _start;

    int RunWindow(Assets assets, RaylibAudio audio, IPrefs prefs, string? notice)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (_o.WindowWidth == 0) PlaceWindow(prefs);
        Raylib.SetWindowMinSize(WindowPlace.MinWidth, WindowPlace.MinHeight);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        Phase("window and preparation");
        if (_o.Stats) _log.Log(GameStore.Describe(prefs));
        assets.Upload();
        var renderer = new Renderer(assets);
        using var art = new ArtRefresh(assets, _log);
        double artDone = _clock.Elapsed.TotalSeconds;
        Phase("upload");
        ArtStats("art made", assets);
        if (!string.IsNullOrEmpty(notice)) Console.Error.WriteLine(notice);
        var setup = GameLaunch.Setup(_o, _start, prefs!, _log, _trace, audio!, new RaylibClipboard(), notice);
        var engine = Scenes.Build(setup, _o.Demo);
        Phase("scene");

        using var signals = new CloseSignals();
        _signals = signals;
        try { return Loop(engine, renderer, art, audio, artDone); }
        finally
        {
            engine.Close();
            if (_o.WindowWidth == 0) KeepWindowPlace(prefs);
            renderer.Dispose();
            (prefs as IDisposable)?.Dispose();
            if (prefs is SqlitePrefs { Abandoned: > 0 } sql)
                Console.Error.WriteLine($"Boxfall: {sql.Abandoned} changes could not be saved before the end ({sql.SaveProblem ?? sql.LastError}).");
        }
    }

    int Loop(Engine engine, Renderer renderer, ArtRefresh art, RaylibAudio audio, double artDone)
    {
        var view = new View(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int winW = Raylib.GetScreenWidth(), winH = Raylib.GetScreenHeight();
        bool focused = Raylib.IsWindowFocused();
        bool force = true, pointerHeld = false;
        var lastMouse = new Vector2(-1, -1);
        var pad = new GamepadInput();
        bool lastOnScreen = false;
        double last = _clock.Elapsed.TotalSeconds, loopStart = last, firstFrame = -1, wholeUntil = 0;
        int script = 0;
        double scriptAt = loopStart;
        // The longest loop's own work, once the first frames' art and shaders are behind it: a frame
        // that waited on something (the disk, a lock) shows here.
        double longestLoop = 0;
        long frames = 0, loops = 0, drawTicks = 0, swapTicks = 0, planTicks = 0, plans = 0, fullFrames = 0, repainted = 0;
        int shownCount = 0;
        // A software renderer keeps the back buffer between frames (and pays for every pixel), so
        // only what changed is repainted; a GPU redraws everything each frame for next to nothing.
        string gl = Native.GlRenderer();
        bool retained = Environment.GetEnvironmentVariable("BOXFALL_REDRAW") != "full"
            && (gl.Contains("llvmpipe") || gl.Contains("softpipe") || gl.Contains("swrast"));
        // Where it can, a partly repainted frame goes to the screen as its rectangles alone.
        var subCopy = retained && Environment.GetEnvironmentVariable("BOXFALL_REDRAW") != "swap" ? Native.SubBufferCopy.TryCreate() : null;
        // A software renderer pays for every frame on the CPU: half the frames look as smooth on a
        // board and cost half. BOXFALL_FPS overrides either.
        int fps = int.TryParse(Environment.GetEnvironmentVariable("BOXFALL_FPS"), out int f0) && f0 >= 10 && f0 <= 240 ? f0 : retained ? SoftwareFps : Fps;
        double framePeriod = 1.0 / fps;
        if (_o.Stats) _log.Log($"stats: GL renderer {gl}, {(retained ? "repainting what changed" : "repainting every frame whole")}{(subCopy != null ? ", shown by sub-buffer copies" : "")}, {fps} frames a second while moving");

        while (!Closing())
        {
            _start.PollDesktopMotion();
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
                bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
                bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
                var key = KeyMap.FromRaylib(k, ctrl, shift);
                if (key != Key.None) engine.PressKey(key);
            }
            if (pad.Poll(engine, now)) input = true;
            // Developer script: one step per loop, so the screen can follow each key.
            if (script < _o.Keys.Count && now >= scriptAt)
            {
                var step = _o.Keys[script++];
                if (step.Wait > 0) scriptAt = now + step.Wait;
                else if (step.IsTap) engine.Tap(new Vector2(step.X, step.Y));
                // Through the X server, as a drag of the border comes.
                else if (step.IsResize && !(OperatingSystem.IsLinux() && WindowPicture.Resize(XWindow(), (int)step.X, (int)step.Y)))
                    Raylib.SetWindowSize((int)step.X, (int)step.Y);
                else engine.PressKey(step.Key);
                input = true;
            }

            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            if (sw != winW || sh != winH || Raylib.IsWindowResized())
            {
                winW = sw; winH = sh;
                view = new View(sw, sh);
                force = true;
                // The driver's buffers follow a new size a few frames late, and a frame shown from
                // the old ones stays on screen where only changes are repainted after it.
                wholeUntil = now + ResizeSettle;
            }
            if (art.Update(view.Scale, now, renderer))
            {
                force = true;
                ArtStats("art made again", art.Current);
            }
            bool f = Raylib.IsWindowFocused();
            if (f != focused) { focused = f; force = true; }
            if (now < wholeUntil) force = true;

            float dt = (float)Math.Min(0.1, now - last);
            last = now;
            engine.Step(dt);
            audio.Update();

            bool exitNow = _o.ExitAfter.HasValue && now - loopStart >= _o.ExitAfter.Value;
            bool shoot = exitNow && _o.Screenshot != null;
            bool draw = engine.Dirty || force || input || shoot;
            if (draw)
            {
                long p0 = Stopwatch.GetTimestamp();
                renderer.Plan(engine, full: force || !retained);
                planTicks += Stopwatch.GetTimestamp() - p0;
                plans++;
                engine.ClearDirty();
                // Input or a change that moved no pixel: nothing to draw.
                draw = renderer.Damage.Count > 0 || shoot;
            }
            if (draw)
            {
                bool full = force || !retained;
                Raylib.BeginDrawing();
                renderer.Grid(view);
                if (retained) renderer.PrepareStill(view, winW, winH, Bars, full);
                if (full) Raylib.ClearBackground(Bars);
                var cam = new Camera2D { Offset = new Vector2(view.OffsetX, view.OffsetY), Target = Vector2.Zero, Rotation = 0, Zoom = view.Scale };
                Raylib.BeginMode2D(cam);
                long d0 = Stopwatch.GetTimestamp();
                if (full) DrawWhole(renderer, view);
                else
                {
                    // The back buffer still holds the last frame: repaint only what changed.
                    var damage = renderer.Damage;
                    shownCount = view.DamageToWindow(damage, _shown, _shownBox);
                    // The still layer under every rectangle in one pass, then what lies above it, rectangle by rectangle.
                    renderer.CopyStill(_shown.AsSpan(0, shownCount));
                    for (int k = 0; k < shownCount; k++)
                    {
                        var (x, y, w, h) = _shown[k];
                        Raylib.BeginScissorMode(x, y, w, h);
                        renderer.DrawDamaged(_shownBox[k]);
                        Raylib.EndScissorMode();
                        repainted += (long)w * h;
                    }
                    if (_o.CheckRedraw) CheckRedraw(renderer, engine, view);
                    if (Renderer.LogDamage) _log.Log($"{engine.Time:0.00} repaint {string.Join(' ', Enumerable.Range(0, damage.Count).Select(i => damage[i]))}");
                }
                drawTicks += Stopwatch.GetTimestamp() - d0;
                Raylib.EndMode2D();
                if (shoot && _o.Screenshot != null) Screenshot(_o.Screenshot);
                long s0 = Stopwatch.GetTimestamp();
                if (!full && subCopy != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    for (int i = 0; i < shownCount; i++)
                    {
                        var (x, y, w, h) = _shown[i];
                        subCopy.Copy(x, y, w, h, winH);
                    }
                    Raylib.PollInputEvents();
                }
                else Raylib.EndDrawing(); // swaps and polls input
                CloseAsked();
                swapTicks += Stopwatch.GetTimestamp() - s0;
                if (shoot && _o.CheckRedraw && OperatingSystem.IsLinux()) CheckScreen(renderer, view, winW, winH);
                force = false;
                frames++;
                if (full) fullFrames++;
                if (frames == 2 && retained && !exitNow)
                {
                    // Off the first frame: the driver compiles what a first click would wait for.
                    long w0 = Stopwatch.GetTimestamp();
                    GlWarmup.Run(art.Current, renderer, view, Bars);
                    if (_o.Stats) _log.Log($"stats: shaders warmed in {Stopwatch.GetElapsedTime(w0).TotalMilliseconds:0} ms");
                }
                if (firstFrame < 0)
                {
                    firstFrame = _clock.Elapsed.TotalSeconds;
                    Native.ReleaseStartupMemory();
                    _signals?.FindWindow();
                    if (_o.Stats)
                    {
                        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                        _log.Log($"stats: art {artDone * 1000:0} ms after Main, first frame {sinceStart:0} ms after process start");
                    }
                }
                if (firstFrame >= 0 && now > firstFrame + 1) longestLoop = Math.Max(longestLoop, _clock.Elapsed.TotalSeconds - now);
                if (exitNow) break;
                double wait = framePeriod - (_clock.Elapsed.TotalSeconds - now);
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else
            {
                if (firstFrame >= 0 && now > firstFrame + 1) longestLoop = Math.Max(longestLoop, _clock.Elapsed.TotalSeconds - now);
                if (exitNow) break;
                double untilWake = engine.NextWakeTime - engine.Time;
                double wait = Math.Clamp(untilWake, 0.001, IdleSleep);
                if (_o.ExitAfter.HasValue) wait = Math.Min(wait, Math.Max(0.001, loopStart + _o.ExitAfter.Value - now));
                if (script < _o.Keys.Count) wait = Math.Min(wait, Math.Max(0.001, scriptAt - now));
                // A gamepad sends no window events, so with one connected the loop polls instead of waiting.
                bool nothingDue = double.IsPositiveInfinity(engine.NextWakeTime) && !audio.NeedsPumping && !pad.Connected && !art.Busy && now >= wholeUntil
                    && !_o.ExitAfter.HasValue && script >= _o.Keys.Count;
                if (nothingDue)
                {
                    // Nothing scheduled and no music to feed: sleep in the window system until input comes.
                    Raylib.EnableEventWaiting();
                    Raylib.PollInputEvents();
                    Raylib.DisableEventWaiting();
                    CloseAsked();
                    last = _clock.Elapsed.TotalSeconds;
                }
                else
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                    Raylib.PollInputEvents();
                    CloseAsked();
                }
            }
        }
        if (_o.CheckRedraw)
            _log.Log($"redraw check: {_checked} partly repainted frames compared with whole ones, {_checkedBad} differed, {_badPixels} pixels in all, by at most {_largestDiff} in a channel");
        if (_o.Stats)
        {
            var p = Process.GetCurrentProcess();
            _log.Log($"stats: {frames} frames drawn in {loops} loops, {(_clock.Elapsed.TotalSeconds - loopStart):0.0} s, longest loop {longestLoop * 1000:0.0} ms, CPU {p.TotalProcessorTime.TotalMilliseconds:0} ms, peak RSS {p.PeakWorkingSet64 / (1 << 20)} MiB");
            if (frames > 0)
                _log.Log($"stats: {fullFrames} frames drawn whole, the others {repainted / (double)Math.Max(1, frames - fullFrames) / (winW * (double)winH) * 100:0.0} % of the window on average");
            if (frames > 0)
                _log.Log($"stats: per drawn frame {Stopwatch.GetElapsedTime(0, planTicks).TotalMilliseconds / Math.Max(1, plans):0.00} ms comparing the scene with the last frame, {Stopwatch.GetElapsedTime(0, drawTicks).TotalMilliseconds / frames:0.00} ms building, {Stopwatch.GetElapsedTime(0, swapTicks).TotalMilliseconds / frames:0.00} ms drawing and swapping, {renderer.DrawnNodes} nodes, {renderer.Batches} texture changes");
        }
        return 0;
    }

    CloseSignals? _signals;
    bool _closeAsked;

    // Raylib keeps a close request only until the next poll of events; every poll is followed by
    // this, so none is lost whatever the loop was doing in between.
    void CloseAsked() => _closeAsked |= Raylib.WindowShouldClose();

    bool Closing()
    {
        CloseAsked();
        return _closeAsked || _signals?.Requested == true;
    }

    static void DrawWhole(Renderer renderer, View view)
    {
        Raylib.BeginScissorMode((int)view.OffsetX, (int)view.OffsetY, view.Width, view.Height);
        renderer.Draw();
        Raylib.EndScissorMode();
    }

    readonly (int X, int Y, int W, int H)[] _shown = new (int, int, int, int)[Damage.Max];
    readonly int[] _shownBox = new int[Damage.Max];
    long _checked, _checkedBad, _badPixels;
    // A stale pixel is off by far more than the driver's rounding, which blends into a texture and
    // into the window a step apart at some scales.
    int _largestDiff;

    /// <summary>Draws the frame again whole over the partly repainted one and counts the pixels that differ.</summary>
    unsafe void CheckRedraw(Renderer renderer, Engine engine, View view)
    {
        Rlgl.DrawRenderBatchActive();
        var part = Raylib.LoadImageFromScreen();
        Raylib.ClearBackground(Bars);
        DrawWhole(renderer, view);
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        long n = (long)part.Width * part.Height, bad = 0;
        var a = (uint*)part.Data; var b = (uint*)whole.Data;
        int w = part.Width, bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = -1, by1 = -1;
        for (long i = 0; i < n; i++)
        {
            if (a[i] == b[i]) continue;
            bad++;
            for (int c = 0; c < 32; c += 8)
                _largestDiff = Math.Max(_largestDiff, Math.Abs((int)((a[i] >> c) & 0xff) - (int)((b[i] >> c) & 0xff)));
            int x = (int)(i % w), y = (int)(i / w);
            bx0 = Math.Min(bx0, x); by0 = Math.Min(by0, y); bx1 = Math.Max(bx1, x); by1 = Math.Max(by1, y);
        }
        if (bad > 0) _log.Log($"redraw check: the frame at {engine.Time:0.00} s differs in {bad} pixels within ({bx0},{by0})-({bx1},{by1})");
        Raylib.UnloadImage(part);
        Raylib.UnloadImage(whole);
        _checked++;
        if (bad > 0) { _checkedBad++; _badPixels += bad; }
    }

    IntPtr _xWindow;

    /// <summary>The X window GLFW opened, found by its process id (Raylib hands out GLFW's own handle only).</summary>
    IntPtr XWindow() => _xWindow != IntPtr.Zero ? _xWindow : _xWindow = WindowPicture.OwnWindow();

    /// <summary>At the last frame: what the X server shows against the frame drawn whole.</summary>
    unsafe void CheckScreen(Renderer renderer, View view, int winW, int winH)
    {
        var shown = WindowPicture.Read(XWindow(), winW, winH, out int w, out int h);
        if (shown == null) { _log.Log("screen check: the X server gave no picture of the window"); return; }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bars);
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(view.OffsetX, view.OffsetY), Zoom = view.Scale });
        DrawWhole(renderer, view);
        Raylib.EndMode2D();
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        var px = (uint*)whole.Data;
        int ww = whole.Width;
        // Read back as RGBA bytes: 0xAABBGGRR words.
        var (bad, largest) = WindowPicture.Compare(shown, w, h, (x, y) => { uint p = px[y * ww + x]; return (p & 0xFF) << 16 | (p & 0xFF00) | (p >> 16 & 0xFF); });
        Raylib.UnloadImage(whole);
        Raylib.EndDrawing();
        _log.Log($"screen check: {bad} pixels of {w} x {h} on screen differ from the frame drawn whole, by at most {largest} in a channel");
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
        var place = WindowPlace.Choose(prefs, screen);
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

    void ArtStats(string what, Assets a)
    {
        if (_o.Stats) _log.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stats: {what} for scale {a.Scale:0.##}, {a.TexturePixels} texture pixels, fonts at {a.FontSize} px in {a.Bold.Texture.Width} x {a.Bold.Texture.Height}"));
    }

    void Phase(string name)
    {
        if (!_o.Stats) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        _log.Log($"stats: {name} {now - _lastPhase:0} ms, RSS {Environment.WorkingSet >> 20} MiB");
        _lastPhase = now;
    }

    void Screenshot(string path)
    {
        // A screenshot that cannot be written is said, and the game carries on.
        string? why = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { why = e.Message; }
        if (why == null)
        {
            var img = Raylib.LoadImageFromScreen();
            if (!Raylib.ExportImage(img, path)) why = "the file could not be written";
            Raylib.UnloadImage(img);
        }
        if (why != null) Console.Error.WriteLine($"Boxfall: could not write the screenshot {path} ({why}).");
    }
}
