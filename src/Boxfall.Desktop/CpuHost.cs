using System.Diagnostics;
using System.Numerics;
using Boxfall.Desktop.Audio;
using Boxfall.Desktop.Painting;
using Boxfall.Platform;
using Boxfall.Scene;
using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>
/// The window and its loop without GL: an Xlib window, the scene composed on the CPU into the
/// window's image, and only the rectangles that changed sent to the server. Raylib is used for
/// fonts, images and sound only, none of which opens GL.
/// </summary>
public sealed class CpuHost
{
    static readonly Color Bars = new(14, 11, 34, 255);
    const int SoftwareFps = 30;
    const double IdleSleep = 0.03;
    const int PadScanMs = 2000;

    readonly Options _o;
    readonly IDebugLog _log;
    readonly Stopwatch _clock;
    readonly StartChoice _start;
    readonly DataDirLock? _dirLock;

    public CpuHost(Options options, IDebugLog log, Stopwatch clock, DataDirLock? dirLock)
    {
        _o = options; _log = log; _clock = clock; _dirLock = dirLock;
        _start = new StartChoice(log);
    }

    public int Run(string why)
    {
        int w0 = _o.WindowWidth > 0 ? _o.WindowWidth : 540, h0 = _o.WindowHeight > 0 ? _o.WindowHeight : 960;
        using var window = X11Window.Open(w0, h0, AppInfo.Command, out var problem);
        if (window == null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        var screen = window.Monitor();
        // Raylib only plays the sound here, but its device lines would still reach the terminal.
        RaylibLog.Install();
        var textures = new CpuTextures();
        Assets? assets = null;
        RaylibAudio? audio = null;
        IPrefs? prefs = null;
        string? notice = null;
        Paint[]? icons = null;
        var opened = Task.Run(() => prefs = GameStore.Open(_o.DataDir, _dirLock, out notice));
        var prepare = Task.Run(() => Parallel.Invoke(
            () =>
            {
                var size = new WindowRect(0, 0, w0, h0);
                _start.Guess();
                if (_o.WindowWidth == 0 && screen.Height > 0) { opened.Wait(); size = WindowPlace.Choose(prefs!, screen); }
                float scale = Assets.ScaleFor(new View(size.Width, size.Height).Scale, exact: true);
                assets = new Assets(scale, textures);
                assets.Prepare();
                opened.Wait();
                // Painted again only when the stored settings want another language or look.
                if (!_start.Apply(prefs!))
                {
                    assets.DiscardImages();
                    assets = new Assets(scale, textures);
                    assets.Prepare();
                }
            },
            () => icons = IconSet.WindowPaints(),
            () => audio = new RaylibAudio(_log),
            opened.Wait));
        window.SetTitle(AppInfo.Title);
        try { prepare.Wait(); }
        catch (AggregateException e) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.Flatten().InnerExceptions[0]).Throw(); }
        window.SetIcons(icons!.Select(p => (p.W, p.H, p.ToArgb())));
        using (audio) return RunWindow(window, textures, assets!, audio!, prefs!, notice, screen, why);
    }

    int RunWindow(X11Window window, CpuTextures textures, Assets assets, RaylibAudio audio, IPrefs prefs, string? notice, WindowRect screen, string why)
    {
        var place = _o.WindowWidth == 0 && screen.Height > 0 ? WindowPlace.Choose(prefs, screen) : new WindowRect(0, 0, window.Width, window.Height);
        window.SetPlace(place.X, place.Y, place.Width, place.Height, _o.WindowWidth == 0 && screen.Height > 0, WindowPlace.MinWidth, WindowPlace.MinHeight);
        window.Show();
        Phase("window and preparation");
        if (_o.Stats) _log.Log(GameStore.Describe(prefs));
        assets.Upload();
        var target = new CpuTarget(textures);
        var renderer = new Renderer(assets, target, CpuFrame.NewDamage());
        using var art = new ArtRefresh(assets, _log);
        double artDone = _clock.Elapsed.TotalSeconds;
        Phase("upload");
        ArtStats("art made", assets);
        if (!string.IsNullOrEmpty(notice)) Console.Error.WriteLine(notice);
        var setup = GameLaunch.Setup(_o, _start, prefs!, _log, GameLaunch.Trace(), audio!, new X11Clipboard(window), notice);
        var engine = Scenes.Build(setup, _o.Demo);
        Phase("scene");
        // A signal closes the game as the window's close button does (see CloseSignals).
        using var signals = new CloseSignals();
        _signals = signals;
        try { return Loop(window, engine, renderer, target, art, audio, artDone, why); }
        finally
        {
            engine.Close();
            if (_o.WindowWidth == 0 && !window.Fullscreen && window.Mapped)
            {
                var (x, y) = window.Position();
                WindowPlace.Save(prefs, new WindowRect(x, y, window.Width, window.Height));
            }
            renderer.Dispose();
            (prefs as IDisposable)?.Dispose();
        }
    }

    readonly CpuFrame _frame = new();
    long _checked, _checkedBad, _badPixels;
    int _largestDiff;

    unsafe int Loop(X11Window window, Engine engine, Renderer renderer, CpuTarget target, ArtRefresh art, RaylibAudio audio, double artDone, string why)
    {
        int winW = window.Width, winH = window.Height;
        var view = new View(winW, winH);
        bool force = true, pointerHeld = false, exposed = false;
        bool onScreen = false;
        var mouse = new Vector2(-1, -1);
        var held = new HashSet<int>();
        using var pad = new LinuxJoystick();
        var presses = new List<PadButton>();
        double last = _clock.Elapsed.TotalSeconds, loopStart = last, firstFrame = -1;
        // The length of the sleep towards the game's wake-up just taken: game time to catch up on.
        double timerSleep = 0;
        Action<float> stepEngine = engine.Step;
        int script = 0;
        double scriptAt = loopStart;
        long stepTicks = 0, frameStart = 0;
        // The longest loop's own work, once the first frames' art and shaders are behind it: a frame
        // that waited on something (the disk, a lock) shows here.
        double longestLoop = 0;
        long frames = 0, loops = 0, drawTicks = 0, swapTicks = 0, planTicks = 0, plans = 0, fullFrames = 0;
        int fps = int.TryParse(Environment.GetEnvironmentVariable("BOXFALL_FPS"), out int f0) && f0 >= 10 && f0 <= 240 ? f0 : SoftwareFps;
        double framePeriod = 1.0 / fps;
        bool focused = window.Focused;
        if (_o.Stats) _log.Log($"stats: CPU renderer ({why}), repainting what changed, shown by {(window.Shm ? "shared-memory images" : "images sent to the X server")}, {fps} frames a second while moving, {Pixels.Width} blending");

        var cost = LoopCost.Enabled ? new LoopCost() : null;
        while (!window.CloseRequested && _signals?.Requested != true)
        {
            cost?.Lap(LoopCost.Part.Sleep);
            cost?.Loop();
            _start.PollDesktopMotion();
            double now = _clock.Elapsed.TotalSeconds;
            loops++;
            bool input = false, moved = false;
            while (window.Next(out var e))
            {
                switch (e.Type)
                {
                    case X11Window.MotionNotify:
                        mouse = new Vector2(e.Word(64), e.Word(68)); onScreen = true; moved = true;
                        break;
                    case X11Window.EnterNotify:
                        mouse = new Vector2(e.Word(64), e.Word(68)); onScreen = true; moved = true;
                        break;
                    case X11Window.LeaveNotify:
                        onScreen = false; moved = true;
                        break;
                    case X11Window.ButtonPress when e.Word(84) == 1:
                    {
                        var m = new Vector2(e.Word(64), e.Word(68));
                        if (view.Contains(m)) { engine.PointerDown(view.WindowToCanvas(m)); pointerHeld = true; input = true; }
                        break;
                    }
                    case X11Window.ButtonRelease when e.Word(84) == 1 && pointerHeld:
                        engine.PointerUp(view.WindowToCanvas(new Vector2(e.Word(64), e.Word(68))));
                        pointerHeld = false; input = true;
                        break;
                    case X11Window.KeyPress:
                    {
                        // A key held down repeats as presses alone: the first one counts.
                        if (!held.Add(e.Word(84))) break;
                        input = true;
                        var k = XKeys.ToRaylib(X11Window.Keysym(ref e));
                        if (k == KeyboardKey.F11) { window.ToggleFullscreen(); force = true; break; }
                        // The key event's modifier state: Shift 1, Control 4.
                        uint mods = (uint)e.Word(80);
                        var key = KeyMap.FromRaylib(k, (mods & 4) != 0, (mods & 1) != 0);
                        if (key != Key.None) engine.PressKey(key);
                        break;
                    }
                    case X11Window.KeyRelease:
                        held.Remove(e.Word(84));
                        break;
                    case X11Window.Expose:
                        exposed = true;
                        break;
                }
            }
            // A window manager sends its close and then nothing: going on to wait for the next event
            // would leave the close unheard until the pointer or a key moved something.
            if (window.CloseRequested) break;
            cost?.Lap(LoopCost.Part.Events);
            presses.Clear();
            if (pad.Poll(now, presses))
            {
                foreach (var b in presses) engine.PressPad(b);
                input = true;
            }
            cost?.Lap(LoopCost.Part.Pad);
            if (moved)
            {
                if (onScreen && view.Contains(mouse)) engine.PointerMove(view.WindowToCanvas(mouse));
                else engine.PointerLeave();
            }
            if (script < _o.Keys.Count && now >= scriptAt)
            {
                var step = _o.Keys[script++];
                if (step.Wait > 0) scriptAt = now + step.Wait;
                else if (step.IsTap) engine.Tap(new Vector2(step.X, step.Y));
                else if (step.IsResize) window.Resize((int)step.X, (int)step.Y);
                else engine.PressKey(step.Key);
                input = true;
            }
            if (window.Width != winW || window.Height != winH)
            {
                winW = window.Width; winH = window.Height;
                view = new View(winW, winH);
                force = true;
            }
            if (art.Update(view.Scale, now, renderer))
            {
                force = true;
                target.ForgetScaled();
                ArtStats("art made again", art.Current);
            }
            if (window.Focused != focused) { focused = window.Focused; force = true; }

            double behind = now - last;
            last = now;
            long t0 = Stopwatch.GetTimestamp();
            cost?.Lap(LoopCost.Part.Other);
            SleepSteps.Take(behind, timerSleep, stepEngine);
            timerSleep = 0;
            audio.Update();
            stepTicks += Stopwatch.GetTimestamp() - t0;
            cost?.Lap(LoopCost.Part.Step);

            bool exitNow = _o.ExitAfter.HasValue && now - loopStart >= _o.ExitAfter.Value;
            bool shoot = exitNow && _o.Screenshot != null;
            bool draw = engine.Dirty || force || input || shoot;
            if (draw)
            {
                long p0 = Stopwatch.GetTimestamp();
                renderer.Plan(engine, full: force, view);
                planTicks += Stopwatch.GetTimestamp() - p0;
                plans++;
                engine.ClearDirty();
                draw = renderer.Damage.Count > 0 || shoot;
                cost?.Lap(LoopCost.Part.Plan);
            }
            if (!draw && exposed)
            {
                // Uncovered: the image still holds the frame.
                window.Present([(0, 0, winW, winH)]);
                exposed = false;
            }
            if (draw)
            {
                bool full = force;
                window.EnsureImage();
                target.SetFrame(window.Pixels, window.ImageWidth, window.ImageHeight, window.Stride);
                long d0 = Stopwatch.GetTimestamp();
                _frame.Draw(renderer, target, view, winW, winH, Bars, full);
                if (!full)
                {
                    var damage = renderer.Damage;
                    if (_o.CheckRedraw) CheckRedraw(renderer, target, engine, view, window);
                    if (Renderer.LogDamage) _log.Log($"{engine.Time:0.00} repaint {string.Join(' ', Enumerable.Range(0, damage.Count).Select(i => damage[i]))}");
                }
                drawTicks += Stopwatch.GetTimestamp() - d0;
                cost?.Lap(LoopCost.Part.Draw);
                if (shoot && _o.Screenshot != null) Screenshot(window, _o.Screenshot);
                if (shoot && _o.CheckRedraw) CheckScreen(renderer, target, view, window, _frame.Shown);
                long s0 = Stopwatch.GetTimestamp();
                if (exposed) { _frame.ShowWhole(winW, winH); exposed = false; }
                window.Present(_frame.Shown);
                long s1 = Stopwatch.GetTimestamp();
                swapTicks += s1 - s0;
                cost?.Lap(LoopCost.Part.Send);
                cost?.Frame();
                if (LogFrames)
                {
                    long area = 0;
                    foreach (var r in _frame.Shown) area += (long)r.W * r.H;
                    _log.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"frame {engine.Time:0.000}: {loops - _loopsAt} loops, step {Ms(stepTicks - frameStart):0.00} ms, build {Ms(s0 - d0):0.00}, send {Ms(s1 - s0):0.00}; {_frame.Count} rects {area} px; copied {target.RowPixels - _rows}, scaled {target.ScaledPixels - _scaledPx} ({target.ScaledMade - _made} made), filtered {target.SampledPixels - _sampled}; {(GC.GetAllocatedBytesForCurrentThread() - _allocated) >> 10} KiB allocated"));
                    _allocated = GC.GetAllocatedBytesForCurrentThread();
                    _rows = target.RowPixels; _scaledPx = target.ScaledPixels; _made = target.ScaledMade; _sampled = target.SampledPixels;
                    frameStart = stepTicks;
                    _loopsAt = loops;
                }
                force = false;
                _restTrim.Drew(now);
                frames++;
                if (full) fullFrames++;
                if (firstFrame < 0)
                {
                    firstFrame = _clock.Elapsed.TotalSeconds;
                    _signals?.FindWindow();
                    Phase("the first picture drawn");
                    Native.ReleaseStartupMemory();
                    _restTrim.Trimmed();
                    if (_o.Stats)
                    {
                        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                        _log.Log($"stats: art {artDone * 1000:0} ms after Main, first frame {sinceStart:0} ms after process start");
                    }
                }
                if (firstFrame >= 0 && now > firstFrame + 1) longestLoop = Math.Max(longestLoop, _clock.Elapsed.TotalSeconds - now);
                if (exitNow) break;
                double wait = framePeriod - (_clock.Elapsed.TotalSeconds - now);
                // Input that comes meanwhile is taken at the next frame, as it would be anyway.
                cost?.Lap(LoopCost.Part.Other);
                if (wait > 0.001) { cost?.Woke(); window.Pause((int)(wait * 1000), pad.Descriptor); }
            }
            else
            {
                if (firstFrame >= 0 && now > firstFrame + 1) longestLoop = Math.Max(longestLoop, _clock.Elapsed.TotalSeconds - now);
                if (exitNow) break;
                double untilWake = engine.NextWakeTime - engine.Time;
                // Sound being played and art being made want the loop often; a timer of the game alone
                // does not: the sleep goes on to it (waking every 90 ms only to step a still scene cost
                // a click about 20 wake-ups), and its time is stepped after (SleepSteps).
                double wait = Math.Clamp(untilWake, 0.001, audio.NeedsPumping || art.Busy ? IdleSleep : PadScanMs / 1000.0);
                if (_o.ExitAfter.HasValue) wait = Math.Min(wait, Math.Max(0.001, loopStart + _o.ExitAfter.Value - now));
                if (script < _o.Keys.Count) wait = Math.Min(wait, Math.Max(0.001, scriptAt - now));
                bool nothingDue = double.IsPositiveInfinity(engine.NextWakeTime) && !audio.NeedsPumping && !art.Busy
                    && !_o.ExitAfter.HasValue && script >= _o.Keys.Count;
                if (pad.Holding) wait = Math.Min(wait, 0.05);
                _restTrim.Idle(now);
                cost?.Lap(LoopCost.Part.Other);
                cost?.Woke();
                if (nothingDue && !pad.Holding)
                {
                    if (cost?.Rest(_clock.Elapsed.TotalSeconds) is { } spent) _log.Log(spent);
                    // With a pad, or a watch on where one would appear, its events wake the wait; else a
                    // look for one now and then.
                    window.Wait(pad.Connected || pad.Watching ? -1 : PadScanMs, pad.Descriptor);
                    last = _clock.Elapsed.TotalSeconds;
                }
                else
                {
                    window.Wait(Math.Max(1, (int)(wait * 1000)), pad.Descriptor);
                    timerSleep = wait;
                }
            }
        }
        if (_o.CheckRedraw)
            _log.Log($"redraw check: {_checked} partly repainted frames compared with whole ones, {_checkedBad} differed, {_badPixels} pixels in all, by at most {_largestDiff} in a channel");
        if (_o.Stats)
        {
            var p = Process.GetCurrentProcess();
            _log.Log($"stats: {frames} frames drawn in {loops} loops, {(_clock.Elapsed.TotalSeconds - loopStart):0.0} s, longest loop {longestLoop * 1000:0.0} ms, CPU {p.TotalProcessorTime.TotalMilliseconds:0} ms, peak RSS {p.PeakWorkingSet64 / (1 << 20)} MiB");
            var gc = GC.GetGCMemoryInfo();
            _log.Log($"stats: managed heap {gc.HeapSizeBytes >> 20} MiB, {gc.TotalCommittedBytes >> 20} MiB committed, {gc.FragmentedBytes >> 20} MiB of it free; {GC.GetTotalAllocatedBytes() >> 20} MiB allocated in all, collections {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}; textures {target.TextureBytes >> 20} MiB; given back at rest {_restTrim.Trims} times in {_restTrim.Spent.TotalMilliseconds:0.0} ms");
            if (frames > 0)
                _log.Log($"stats: {target.RowPixels} pixels by row copies and blends, {target.ScaledPixels} copied from {target.ScaledMade} scaled samples ({target.ScaledHeld} pixels kept, dropped {target.ScaledDropped} times, {target.SpareReused} made in a dropped one's array), {target.SampledPixels} filtered");
            if (frames > 0)
                _log.Log($"stats: {fullFrames} frames drawn whole, the others {_frame.Repainted / (double)Math.Max(1, frames - fullFrames) / (winW * (double)winH) * 100:0.0} % of the window on average");
            if (frames > 0)
                _log.Log($"stats: per drawn frame {Stopwatch.GetElapsedTime(0, planTicks).TotalMilliseconds / Math.Max(1, plans):0.00} ms comparing the scene with the last frame, {Stopwatch.GetElapsedTime(0, drawTicks).TotalMilliseconds / frames:0.00} ms building, {Stopwatch.GetElapsedTime(0, swapTicks).TotalMilliseconds / frames:0.00} ms sending to the X server ({window.WaitedForServer} frames waited for it), {renderer.DrawnNodes} nodes, {renderer.Batches} texture changes");
        }
        return 0;
    }

    /// <summary>BOXFALL_FRAME_LOG=1 writes what each drawn frame cost and drew (development).</summary>
    static readonly bool LogFrames = Environment.GetEnvironmentVariable("BOXFALL_FRAME_LOG") == "1";
    long _rows, _scaledPx, _made, _sampled, _loopsAt, _allocated;
    readonly RestTrim _restTrim = new();
    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    uint[] _part = [];

    /// <summary>Draws the frame again whole over the partly repainted one and counts the pixels that differ.</summary>
    unsafe void CheckRedraw(Renderer renderer, CpuTarget target, Engine engine, View view, X11Window window)
    {
        int w = window.ImageWidth, h = window.ImageHeight, stride = window.Stride;
        if (_part.Length < w * h) _part = new uint[w * h];
        uint* px = window.Pixels;
        for (int y = 0; y < h; y++) new ReadOnlySpan<uint>(px + (long)y * stride, w).CopyTo(_part.AsSpan(y * w, w));
        CpuFrame.DrawWhole(renderer, target, view, Bars);
        long bad = 0;
        int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = -1, by1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint a = _part[y * w + x] & 0xFFFFFF, b = px[(long)y * stride + x] & 0xFFFFFF;
                if (a == b) continue;
                bad++;
                for (int c = 0; c < 24; c += 8)
                    _largestDiff = Math.Max(_largestDiff, Math.Abs((int)((a >> c) & 0xff) - (int)((b >> c) & 0xff)));
                bx0 = Math.Min(bx0, x); by0 = Math.Min(by0, y); bx1 = Math.Max(bx1, x); by1 = Math.Max(by1, y);
            }
        if (bad > 0) _log.Log($"redraw check: the frame at {engine.Time:0.00} s differs in {bad} pixels within ({bx0},{by0})-({bx1},{by1})");
        _checked++;
        if (bad > 0) { _checkedBad++; _badPixels += bad; }
    }

    /// <summary>
    /// At the last frame: what the X server shows against the frame drawn whole, so a picture left
    /// on screen from an old size or a missed rectangle is found where the player would see it.
    /// </summary>
    unsafe void CheckScreen(Renderer renderer, CpuTarget target, View view, X11Window window, ReadOnlySpan<(int X, int Y, int W, int H)> pending)
    {
        window.Present(pending);
        var shown = window.ReadBack(out int w, out int h);
        if (shown == null) { _log.Log("screen check: the X server gave no picture of the window"); return; }
        CpuFrame.DrawWhole(renderer, target, view, Bars);
        uint* px = window.Pixels;
        int stride = window.Stride;
        var (bad, largest) = WindowPicture.Compare(shown, w, h, (x, y) => px[(long)y * stride + x]);
        _log.Log($"screen check: {bad} pixels of {w} x {h} on screen differ from the frame drawn whole, by at most {largest} in a channel");
    }

    CloseSignals? _signals;

    unsafe void Screenshot(X11Window window, string path)
    {
        int w = window.ImageWidth, h = window.ImageHeight;
        byte* data = (byte*)Raylib.MemAlloc((uint)(w * h * 4));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint p = window.Pixels[(long)y * window.Stride + x];
                byte* q = data + ((long)y * w + x) * 4;
                q[0] = (byte)(p >> 16); q[1] = (byte)(p >> 8); q[2] = (byte)p; q[3] = 255;
            }
        var img = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // A screenshot that cannot be written is said, and the game carries on.
        string? failed = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { failed = e.Message; }
        if (failed == null && !Raylib.ExportImage(img, path)) failed = "the file could not be written";
        Raylib.UnloadImage(img);
        if (failed != null) Console.Error.WriteLine($"Boxfall: could not write the screenshot {path} ({failed}).");
    }

    double _lastPhase;

    void ArtStats(string what, Assets a)
    {
        if (_o.Stats) _log.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stats: {what} for scale {a.Scale:0.##}, {a.TexturePixels} texture pixels ({a.Cpu?.Bytes / (1 << 20)} MiB with their mip levels), fonts at {a.FontSize} px in {a.Bold.Texture.Width} x {a.Bold.Texture.Height}"));
    }

    void Phase(string name)
    {
        if (!_o.Stats) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        _log.Log($"stats: {name} {now - _lastPhase:0} ms, RSS {Environment.WorkingSet >> 20} MiB (peak {Process.GetCurrentProcess().PeakWorkingSet64 >> 20})");
        _lastPhase = now;
    }
}
