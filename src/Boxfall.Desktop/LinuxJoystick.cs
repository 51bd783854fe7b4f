using System.Runtime.InteropServices;
using Boxfall.Platform;

namespace Boxfall.Desktop;

/// <summary>
/// A gamepad for the CPU path, which has no Raylib window to ask: the kernel's joystick device
/// (/dev/input/js*), read without blocking. Its 8-byte events are turned into the pad controls by
/// the layout of the xpad driver, which Xbox-style pads and most others in their X-input mode
/// report; a stick or hat pushed past half way is the d-pad, repeating while held as a key does.
/// </summary>
public sealed partial class LinuxJoystick : IDisposable
{
    const int ORdOnly = 0, ONonBlock = 0x800, EAgain = 11;
    const byte ButtonEvent = 0x01, AxisEvent = 0x02, InitialState = 0x80;
    const double RepeatDelay = 0.35, RepeatEvery = 0.12, Rescan = 2.0;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);
    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
    [LibraryImport("libc", EntryPoint = "inotify_init1")]
    private static partial int InotifyInit(int flags);
    [LibraryImport("libc", EntryPoint = "inotify_add_watch", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int InotifyAddWatch(int fd, string path, uint mask);
    const int InNonBlock = 0x800, InCloExec = 0x80000;
    const uint InAttrib = 0x4, InMovedTo = 0x80, InCreate = 0x100;

    /// <summary>Buttons by number in the xpad layout (with its d-pad as buttons 11-14 where the driver is set so).</summary>
    public static readonly PadButton[] ButtonLayout =
    {
        PadButton.A, PadButton.B, PadButton.X, PadButton.Y, PadButton.LeftShoulder, PadButton.RightShoulder,
        PadButton.Back, PadButton.Start, PadButton.None, PadButton.None, PadButton.None,
        PadButton.DPadLeft, PadButton.DPadRight, PadButton.DPadUp, PadButton.DPadDown,
    };
    const int LeftX = 0, LeftY = 1, LeftTriggerAxis = 2, RightTriggerAxis = 5, HatX = 6, HatY = 7;

    readonly string[] _paths;
    int _fd = -1;
    /// <summary>A watch on the devices' folder (-1 when none): a pad plugged in wakes the wait, so nothing is scanned for one meanwhile.</summary>
    int _watch = -1;
    bool _scanned;
    double _nextScan;
    readonly float[] _axes = new float[8];
    bool _leftTrigger, _rightTrigger;
    PadButton _stick, _hat;
    double _nextRepeat;

    /// <param name="paths">The devices to try, first found first (tests give a file of events).</param>
    public LinuxJoystick(params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        _paths = paths.Length > 0 ? paths : ["/dev/input/js0", "/dev/input/js1", "/dev/input/js2", "/dev/input/js3"];
        try
        {
            var dir = Path.GetDirectoryName(_paths[0]);
            _watch = string.IsNullOrEmpty(dir) ? -1 : InotifyInit(InNonBlock | InCloExec);
            // A device made, or given its permissions a moment later by udev.
            if (_watch >= 0 && InotifyAddWatch(_watch, dir!, InCreate | InAttrib | InMovedTo) < 0)
            {
                _ = Close(_watch);
                _watch = -1;
            }
        }
        catch (EntryPointNotFoundException) { _watch = -1; }
    }

    /// <summary>No pad, but one plugged in wakes a wait on <see cref="Descriptor"/>: no look for one is due meanwhile.</summary>
    public bool Watching => _fd < 0 && _watch >= 0;

    /// <summary>A pad is open: the loop must wake now and then to read it.</summary>
    public bool Connected => _fd >= 0;

    /// <summary>A direction is held: its repeats are due without any event, so the loop must not sleep long.</summary>
    public bool Holding => _stick != PadButton.None || _hat != PadButton.None;

    /// <summary>The open device's file descriptor, else the watch's (-1 when neither), so a wait can wake on either.</summary>
    public int Descriptor => _fd >= 0 ? _fd : _watch;

    /// <summary>Reads what the pad sent since the last call into <paramref name="presses"/>; true when there were any.</summary>
    public unsafe bool Poll(double now, List<PadButton> presses)
    {
        ArgumentNullException.ThrowIfNull(presses);
        if (_fd < 0)
        {
            if (_watch >= 0)
            {
                // Only one of the pad's names made or given its permissions calls for another look.
                if (!Drain(_watch, _paths) && _scanned) return false;
            }
            else if (now < _nextScan) return false;
            _scanned = true;
            _nextScan = now + Rescan;
            foreach (var p in _paths)
            {
                _fd = Open(p, ORdOnly | ONonBlock);
                if (_fd >= 0) break;
            }
            if (_fd < 0) return false;
        }
        int before = presses.Count;
        byte* buf = stackalloc byte[8 * 32];
        while (true)
        {
            nint n = Read(_fd, buf, 8 * 32);
            // Nothing more for now (a file of events has its end); any other failure (the pad
            // unplugged) closes it until a rescan finds one.
            if (n == 0 || (n < 0 && Marshal.GetLastPInvokeError() == EAgain)) break;
            if (n < 0)
            {
                _ = Close(_fd);
                _fd = -1;
                _nextScan = now + Rescan;
                break;
            }
            Feed(new ReadOnlySpan<byte>(buf, (int)n), now, presses);
            if (n < 8 * 32) break;
        }
        Repeat(now, presses);
        return presses.Count > before;
    }

    /// <summary>
    /// Reads the watch empty; true when an event named one of <paramref name="paths"/>' files (the
    /// folder's other devices, a mouse's say, change all the time).
    /// </summary>
    static unsafe bool Drain(int fd, string[] paths)
    {
        const int Size = 4096;
        byte* buf = stackalloc byte[Size];
        bool ours = false;
        nint n;
        while ((n = Read(fd, buf, Size)) > 0)
        {
            // struct inotify_event: wd, mask, cookie, len, then a name of len bytes padded with NULs.
            for (nint i = 0; i + 16 <= n;)
            {
                int len = *(int*)(buf + i + 12);
                var raw = new ReadOnlySpan<byte>(buf + i + 16, (int)Math.Min(len, n - i - 16));
                int end = raw.IndexOf((byte)0);
                var name = System.Text.Encoding.UTF8.GetString(end < 0 ? raw : raw[..end]);
                foreach (var p in paths) if (Path.GetFileName(p) == name) ours = true;
                i += 16 + len;
            }
        }
        return ours;
    }

    /// <summary>Turns whole events (8 bytes each: time, value, type, number) into presses.</summary>
    public void Feed(ReadOnlySpan<byte> events, double now, List<PadButton> presses)
    {
        ArgumentNullException.ThrowIfNull(presses);
        for (int i = 0; i + 8 <= events.Length; i += 8)
        {
            short value = (short)(events[i + 4] | events[i + 5] << 8);
            byte type = events[i + 6], number = events[i + 7];
            // The state a pad reports on opening is no press.
            bool initial = (type & InitialState) != 0;
            type &= unchecked((byte)~InitialState);
            if (type == ButtonEvent)
            {
                if (!initial && value != 0 && number < ButtonLayout.Length && ButtonLayout[number] != PadButton.None) presses.Add(ButtonLayout[number]);
            }
            else if (type == AxisEvent && number < _axes.Length)
            {
                _axes[number] = value / 32767f;
                if (number == LeftTriggerAxis) Trigger(ref _leftTrigger, PadButton.LeftTrigger, initial, presses);
                else if (number == RightTriggerAxis) Trigger(ref _rightTrigger, PadButton.RightTrigger, initial, presses);
                else if (number is LeftX or LeftY) Direction(ref _stick, GamepadMap.StickDirection(_axes[LeftX], _axes[LeftY]), initial, now, presses);
                else if (number is HatX or HatY) Direction(ref _hat, GamepadMap.StickDirection(_axes[HatX], _axes[HatY]), initial, now, presses);
            }
        }
    }

    void Trigger(ref bool held, PadButton button, bool initial, List<PadButton> presses)
    {
        // An analogue trigger rests at -1 and is pulled towards +1: past the middle is a press.
        bool down = _axes[button == PadButton.LeftTrigger ? LeftTriggerAxis : RightTriggerAxis] > 0;
        if (down && !held && !initial) presses.Add(button);
        held = down;
    }

    void Direction(ref PadButton held, PadButton dir, bool initial, double now, List<PadButton> presses)
    {
        if (dir == held) return;
        held = dir;
        _nextRepeat = now + RepeatDelay;
        if (dir != PadButton.None && !initial) presses.Add(dir);
    }

    void Repeat(double now, List<PadButton> presses)
    {
        var dir = _stick != PadButton.None ? _stick : _hat;
        if (dir == PadButton.None || now < _nextRepeat) return;
        _nextRepeat = now + RepeatEvery;
        presses.Add(dir);
    }

    public void Dispose()
    {
        if (_fd >= 0) _ = Close(_fd);
        if (_watch >= 0) _ = Close(_watch);
        _fd = _watch = -1;
    }
}
