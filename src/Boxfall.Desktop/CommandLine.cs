using System.Globalization;

namespace Boxfall.Desktop;

public static class CommandLine
{
    public const string Usage =
        "Usage: boxfall [options]\n" +
        "  --data-dir DIR     where the game keeps its progress (default $XDG_DATA_HOME/boxfall,\n" +
        "                     else ~/.local/share/boxfall)\n" +
        "  --seed N           seed the random generator, for reproducible boards\n" +
        "  --window WxH       window size in pixels (default: as it was last closed; the first\n" +
        "                     time 9:16 at 85 % of the screen height)\n" +
        "  --ads fill|none    simulated ads: every request loads (fill, default) or none does\n" +
        "  --renderer cpu|gl  draw on the CPU or through OpenGL (default: the CPU when there is no\n" +
        "                     GPU; BOXFALL_RENDERER does the same)\n" +
        "  --solve FILE       print the best line found for each board of FILE (one row a line,\n" +
        "                     top row first, colours 0 to 7; a blank line between boards) and exit;\n" +
        "                     with --rules standard|boxfall (default standard), --seconds S a board\n" +
        "                     (default 10), --threads N (default: every processor), --seed N\n" +
        "  --deal N           print board number N (1 to 2147483647) and exit; with --size WxH\n" +
        "                     (5 to 30 each, default 15x15) and --colours K (2 to 8, default 5)\n" +
        "  --custom WxH       start a Custom game of that size (5 to 30 each); with --colours K\n" +
        "                     (2 to 8, default 5), --number N (default: a random board) and\n" +
        "                     --rules standard|boxfall (default standard); --clearable deals\n" +
        "                     only a board the solver has cleared\n" +
        "  --board FILE       start a Custom game on the first board of FILE (as for --solve,\n" +
        "                     5 to 30 each side); with --rules standard|boxfall\n" +
        "  --help             show this text\n" +
        "  --version          show the version\n";

    public const string Hint = "Try '--help' for the options.";

    public static ParseResult Parse(string[] args, Func<string, string?>? env = null, string? home = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        env ??= Environment.GetEnvironmentVariable;
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = null;
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 0) { value = a[(eq + 1)..]; a = a[..eq]; }

            // A next argument that is an option is not taken as the value: "--data-dir --stats" would
            // otherwise make a folder named --stats. "--data-dir=--stats" still says it on purpose.
            bool TakesValue([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? v)
            {
                if (value != null) { v = value; return true; }
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { v = args[++i]; return true; }
                v = null;
                return false;
            }

            ParseResult Missing(string what)
            {
                bool option = i + 1 < args.Length && args[i + 1].StartsWith("--", StringComparison.Ordinal);
                return Fail(option ? $"{a} needs {what}, not the option '{args[i + 1]}' (write {a}={args[i + 1]} if that is the value)."
                                   : $"{a} needs {what}.");
            }

            switch (a)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--check-redraw":
                    o.CheckRedraw = true;
                    break;
                case "--data-dir":
                {
                    if (!TakesValue(out var v) || v.Length == 0) return Missing("a directory");
                    o.DataDir = Path.GetFullPath(v);
                    break;
                }
                case "--seed":
                {
                    if (!TakesValue(out var v)) return Missing("a number");
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed: '{v}' is not a whole number between -2147483648 and 2147483647.");
                    o.Seed = seed;
                    break;
                }
                case "--window":
                {
                    if (!TakesValue(out var v)) return Missing("a size such as 540x960");
                    if (!TryParseSize(v, out o.WindowWidth, out o.WindowHeight))
                        return Fail($"--window: '{v}' is not a size such as 540x960 (each side 100 to 10000 pixels).");
                    break;
                }
                case "--ads":
                {
                    if (!TakesValue(out var v)) return Missing("'fill' or 'none'");
                    if (v == "fill") o.AdsFill = true;
                    else if (v == "none") o.AdsFill = false;
                    else return Fail($"--ads: '{v}' is not 'fill' or 'none'.");
                    break;
                }
                case "--renderer":
                {
                    if (!TakesValue(out var v)) return Missing("'cpu' or 'gl'");
                    if (RendererChoice.Parse(v) == null && v != "auto") return Fail($"--renderer: '{v}' is not 'cpu' or 'gl'.");
                    o.Renderer = v == "auto" ? null : v;
                    break;
                }
                case "--screenshot":
                {
                    if (!TakesValue(out var v) || v.Length == 0) return Missing("a file name");
                    o.Screenshot = Path.GetFullPath(v);
                    break;
                }
                case "--exit-after":
                {
                    if (!TakesValue(out var v)) return Missing("a number of seconds");
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0) || s > 86400)
                        return Fail($"--exit-after: '{v}' is not a number of seconds.");
                    o.ExitAfter = s;
                    break;
                }
                case "--write-icons":
                {
                    if (!TakesValue(out var v) || v.Length == 0) return Fail("--write-icons needs a directory.");
                    o.WriteIcons = Path.GetFullPath(v);
                    break;
                }
                case "--keys":
                {
                    if (!TakesValue(out var v)) return Fail("--keys needs a script such as \"1 wait2 esc\".");
                    var err = ParseScript(v, o.Keys);
                    if (err != null) return Fail("--keys: " + err);
                    break;
                }
                case "--solve":
                {
                    if (!TakesValue(out var v) || v.Length == 0) return Missing("a board file");
                    o.Solve = v;
                    break;
                }
                case "--rules":
                {
                    if (!TakesValue(out var v)) return Missing("'standard' or 'boxfall'");
                    if (!Boxfall.Scoring.TryParse(v, out o.Rules)) return Fail($"--rules: '{v}' is not 'standard' or 'boxfall'.");
                    break;
                }
                case "--seconds":
                {
                    if (!TakesValue(out var v)) return Missing("a number of seconds");
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 86400)
                        return Fail($"--seconds: '{v}' is not a number of seconds above 0 (at most 86400).");
                    o.SolveSeconds = s;
                    break;
                }
                case "--threads":
                {
                    if (!TakesValue(out var v)) return Missing("a number");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int t) || t < 1 || t > 256)
                        return Fail($"--threads: '{v}' is not a thread count from 1 to 256.");
                    o.SolveThreads = t;
                    break;
                }
                case "--deal":
                {
                    if (!TakesValue(out var v)) return Missing("a board number");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int d) || d < 1)
                        return Fail($"--deal: '{v}' is not a board number from 1 to 2147483647.");
                    o.Deal = d;
                    break;
                }
                case "--size":
                {
                    if (!TakesValue(out var v)) return Missing("a board size such as 15x15");
                    if (!TryParseBoardSize(v, out o.BoardWidth, out o.BoardHeight))
                        return Fail($"--size: '{v}' is not a board size such as 15x15 (each side 5 to 30).");
                    break;
                }
                case "--colours":
                case "--colors":
                {
                    if (!TakesValue(out var v)) return Missing("a number of colours");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k < 2 || k > 8)
                        return Fail($"{a}: '{v}' is not a colour count from 2 to 8.");
                    o.Colours = k;
                    break;
                }
                case "--custom":
                {
                    if (!TakesValue(out var v)) return Missing("a board size such as 15x15");
                    if (!TryParseBoardSize(v, out o.BoardWidth, out o.BoardHeight))
                        return Fail($"--custom: '{v}' is not a board size such as 15x15 (each side 5 to 30).");
                    o.Custom = true;
                    break;
                }
                case "--number":
                {
                    if (!TakesValue(out var v)) return Missing("a board number");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--number: '{v}' is not a board number from 1 to 2147483647.");
                    o.Number = n;
                    break;
                }
                case "--clearable":
                    o.Clearable = true;
                    break;
                case "--board":
                {
                    if (!TakesValue(out var v) || v.Length == 0) return Missing("a board file");
                    o.BoardFile = v;
                    break;
                }
                default:
                    return Fail(a.StartsWith('-') ? $"Unknown option '{a}'." : $"Unexpected argument '{a}'.");
            }
        }
        if (o.Custom && o.BoardFile != null) return Fail("--custom and --board each start a game: give one of them.");
        if (o.Number != null && !o.Custom) return Fail("--number goes with --custom WxH.");
        if (o.Clearable && !o.Custom) return Fail("--clearable goes with --custom WxH.");
        if (o.Clearable && o.Number != null) return Fail("--clearable looks for a random board; --number names one: give one of them.");
        if (o.Screenshot != null && o.ExitAfter == null) o.ExitAfter = 3;
        if (o.DataDir.Length == 0) o.DataDir = DefaultDataDir(env, home);
        return new ParseResult { Options = o };
    }

    static ParseResult Fail(string message) => new() { Error = message };

    public static string DefaultDataDir(Func<string, string?> env, string home)
    {
        ArgumentNullException.ThrowIfNull(env);
        var xdg = env("XDG_DATA_HOME");
        // The XDG rules ignore a relative path.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "boxfall");
        return Path.Combine(home, ".local", "share", "boxfall");
    }

    public static bool TryParseBoardSize(string s, out int w, out int h)
    {
        ArgumentNullException.ThrowIfNull(s);
        w = h = 0;
        int x = s.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0
            || !int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int bw)
            || !int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int bh)
            || bw < 5 || bh < 5 || bw > 30 || bh > 30) return false;
        (w, h) = (bw, bh);
        return true;
    }

    public static bool TryParseSize(string s, out int w, out int h)
    {
        ArgumentNullException.ThrowIfNull(s);
        w = h = 0;
        int x = s.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0) return false;
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
        if (!int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
        if (w < 100 || h < 100 || w > 10000 || h > 10000) { w = h = 0; return false; }
        return true;
    }

    /// <summary>Script tokens: a key name (1-9, a-z, enter, esc, space, up, f1, ...), waitS (seconds), tap:X,Y (canvas), size:WxH (window).</summary>
    public static string? ParseScript(string script, List<ScriptStep> into)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(into);
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var t = token.ToLowerInvariant();
            if (t.StartsWith("wait", StringComparison.Ordinal))
            {
                if (!double.TryParse(t.AsSpan(4), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0))
                    return $"'{token}' is not a wait such as wait1.5.";
                into.Add(new ScriptStep(Platform.Key.None, s, 0, 0, false));
            }
            else if (t.StartsWith("tap:", StringComparison.Ordinal))
            {
                var parts = t[4..].Split(',');
                if (parts.Length != 2
                    || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                    return $"'{token}' is not a tap such as tap:540,960.";
                into.Add(new ScriptStep(Platform.Key.None, 0, x, y, true));
            }
            else if (t.StartsWith("size:", StringComparison.Ordinal))
            {
                if (!TryParseSize(t[5..], out int w, out int h)) return $"'{token}' is not a window size such as size:1080x1920.";
                into.Add(new ScriptStep(Platform.Key.None, 0, w, h, false, IsResize: true));
            }
            else
            {
                var key = KeyFromName(t);
                if (key == Platform.Key.None) return $"'{token}' is not a key name.";
                into.Add(new ScriptStep(key, 0, 0, 0, false));
            }
        }
        return null;
    }

    public static Platform.Key KeyFromName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 1 && name[0] >= '1' && name[0] <= '9') return Platform.Key.D1 + (name[0] - '1');
        switch (name)
        {
            case "esc": return Platform.Key.Escape;
            case "return": return Platform.Key.Enter;
        }
        // Enum parsing would take numbers and the digit names "d1".."d9" too.
        if (name.Length == 0 || !char.IsLetter(name[0]) || (name.Length == 2 && name[0] == 'd' && char.IsDigit(name[1]))) return Platform.Key.None;
        return Enum.TryParse<Platform.Key>(name, true, out var k) && k != Platform.Key.None && Enum.IsDefined(k) ? k : Platform.Key.None;
    }
}
