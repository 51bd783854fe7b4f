using System.Diagnostics;
using System.Runtime.InteropServices;
using Boxfall.Platform;
using Raylib_cs;
using Names = Boxfall.Scene.Art;

namespace Boxfall.Desktop.Audio;

/// <summary>
/// Sound through Raylib: each clip is synthesised once and played through a few pooled aliases;
/// a looped clip (the music) plays from a stream that the audio thread fills itself, so it loops
/// without a gap and the host never has to wake to feed it.
/// Without an audio device every call still answers and nothing is heard.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    sealed class Entry
    {
        public Sound Master;
        public Sound[] Voices = null!;
        public int[] VoiceIds = null!;
        public int Next;
        public short[]? Pcm;
        /// <summary>The clip as the loop stream reads it; null until it is first looped.</summary>
        public LoopData? Loop;
    }

    /// <summary>One immutable object, so the audio thread never sees a pointer with another clip's length.</summary>
    sealed class LoopData
    {
        public short* Pcm;
        public int Length;
    }

    // The loop stream's state, read by the audio thread. One loop plays at a time.
    static LoopData? _loopNow;
    static int _loopCursor, _loopRestart;

    readonly Dictionary<string, Entry> _clips = new();
    readonly List<(AudioClip Clip, Task<short[]> Pcm)> _late = new();
    /// <summary>A loop asked for before its clip was ready: (clip name, voice).</summary>
    readonly List<(string Name, int Voice)> _pending = new();
    readonly List<Entry> _entries = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    int _ids;
    AudioStream _loopStream;
    bool _hasLoopStream;
    Entry? _loopEntry;
    int _loopVoice;
    double _lastBreak = -1;
    float _breakPitch = 1;

    public bool Ready { get; }
    /// <summary>
    /// The device runs only while something plays: some devices (ALSA's null device) never block,
    /// and their mixing thread would spin a whole core over silence.
    /// </summary>
    bool _deviceOn = true;
    double _quietSince = -1;
    /// <summary>Seconds of silence before the device stops.</summary>
    const double QuietToStop = 1.5;

    public RaylibAudio(IDebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        QuietAlsa();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Log("No audio device found: the game runs silently.");
            return;
        }
        _loopStream = Raylib.LoadAudioStream(Synth.Rate, 16, 1);
        _hasLoopStream = Raylib.IsAudioStreamValid(_loopStream);
        if (_hasLoopStream) Raylib.SetAudioStreamCallback(_loopStream, &FillLoop);
        else log.Log("The music stream could not be opened: the game plays without music.");
        var clips = new List<AudioClip>();
        foreach (var c in Names.AllClips())
        {
            // Long clips (the music) are made in the background and loaded when ready.
            if (c.Length > 5) _late.Add((c, Task.Run(() => Synth.Make(c))));
            else clips.Add(c);
        }
        var pcms = new short[clips.Count][];
        Parallel.For(0, clips.Count, i => pcms[i] = Synth.Make(clips[i]));
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            var e = new Entry { Pcm = pcms[i], Voices = Array.Empty<Sound>(), VoiceIds = Array.Empty<int>() };
            _clips[clip.Name] = e;
            _entries.Add(e);
            fixed (short* data = e.Pcm)
            {
                var wave = new Wave { SampleCount = (uint)e.Pcm.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = data };
                e.Master = Raylib.LoadSoundFromWave(wave);
            }
            int count = clip == Names.Break ? 10 : 3;
            e.Voices = new Sound[count];
            e.VoiceIds = new int[count];
            e.Voices[0] = e.Master;
            for (int v = 1; v < count; v++) e.Voices[v] = Raylib.LoadSoundAlias(e.Master);
        }
    }

    /// <summary>Without a sound card libasound writes a page of errors to stderr; the game says it in one line.</summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&IgnoreAlsaError);
    }

    // The handler is variadic in C; ignoring every argument is safe on the C calling conventions.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>Runs on the audio thread under raylib's lock: must not call raylib nor allocate.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void FillLoop(void* buffer, uint frames)
    {
        var outp = (short*)buffer;
        int want = (int)frames;
        var loop = Volatile.Read(ref _loopNow);
        if (loop == null || loop.Length == 0)
        {
            new Span<short>(outp, want).Clear();
            return;
        }
        int c = Interlocked.Exchange(ref _loopRestart, 0) != 0 ? 0 : _loopCursor;
        if ((uint)c >= (uint)loop.Length) c = 0;
        while (want > 0)
        {
            int n = Math.Min(want, loop.Length - c);
            new ReadOnlySpan<short>(loop.Pcm + c, n).CopyTo(new Span<short>(outp, n));
            outp += n; want -= n; c += n;
            if (c == loop.Length) c = 0;
        }
        _loopCursor = c;
    }

    Entry? Find(AudioClip clip) => clip != null && _clips.TryGetValue(clip.Name, out var e) ? e : null;

    public int Play(AudioClip clip, bool loop)
    {
        int id = ++_ids;
        if (!Ready) return id;
        var e = Find(clip);
        if (e != null && !Wake()) return id;
        if (e == null)
        {
            if (loop && clip != null) _pending.Add((clip.Name, id));
            return id;
        }
        if (loop || e.Voices.Length == 0)
        {
            PlayLoop(e, id);
            return id;
        }
        int slot = -1;
        for (int v = 0; v < e.Voices.Length; v++)
            if (!Raylib.IsSoundPlaying(e.Voices[v])) { slot = v; break; }
        if (slot < 0) { slot = e.Next; e.Next = (e.Next + 1) % e.Voices.Length; }
        var s = e.Voices[slot];
        if (clip == Names.Break)
        {
            // Pieces of one group pop one after another; let them climb in pitch.
            double now = _clock.Elapsed.TotalSeconds;
            _breakPitch = now - _lastBreak < 0.3 ? MathF.Min(1.6f, _breakPitch * 1.04f) : 1;
            _lastBreak = now;
            Raylib.SetSoundPitch(s, _breakPitch);
        }
        Raylib.PlaySound(s);
        e.VoiceIds[slot] = id;
        return id;
    }

    void PlayLoop(Entry e, int id)
    {
        if (!_hasLoopStream || !Wake()) return;
        if (e.Loop == null && e.Pcm != null)
        {
            // Native memory: the audio thread reads it outside the managed heap's moves.
            var pcm = (short*)NativeMemory.Alloc((nuint)e.Pcm.Length, sizeof(short));
            e.Pcm.AsSpan().CopyTo(new Span<short>(pcm, e.Pcm.Length));
            e.Loop = new LoopData { Pcm = pcm, Length = e.Pcm.Length };
            if (e.Voices.Length == 0) e.Pcm = null;
        }
        Volatile.Write(ref _loopNow, e.Loop);
        Volatile.Write(ref _loopRestart, 1);
        _loopEntry = e;
        _loopVoice = id;
        if (!Raylib.IsAudioStreamPlaying(_loopStream)) Raylib.PlayAudioStream(_loopStream);
    }

    /// <summary>Starts the device again when a sound is due; false when it cannot start.</summary>
    bool Wake()
    {
        _quietSince = -1;
        if (_deviceOn) return true;
        // The sounds and the loop stream stay loaded while the device is closed; the new one mixes them.
        Raylib.InitAudioDevice();
        _deviceOn = Raylib.IsAudioDeviceReady();
        return _deviceOn;
    }

    bool AnythingPlaying()
    {
        if (_loopVoice != 0) return true;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            for (int v = 0; v < e.Voices.Length; v++)
                if (Raylib.IsSoundPlaying(e.Voices[v])) return true;
        }
        return false;
    }

    public void Stop(int voice)
    {
        if (!Ready || voice == 0) return;
        for (int i = 0; i < _pending.Count; i++) if (_pending[i].Voice == voice) { _pending.RemoveAt(i); return; }
        if (voice == _loopVoice)
        {
            if (_deviceOn) Raylib.StopAudioStream(_loopStream);
            _loopVoice = 0;
            _loopEntry = null;
            return;
        }
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            for (int v = 0; v < e.VoiceIds.Length; v++)
                if (e.VoiceIds[v] == voice) { if (_deviceOn) Raylib.StopSound(e.Voices[v]); e.VoiceIds[v] = 0; return; }
        }
    }

    /// <summary>
    /// True while a long clip is still being made, or while the device runs with nothing to play:
    /// the host must keep calling <see cref="Update"/>.
    /// </summary>
    public bool NeedsPumping => Ready && (_late.Count > 0 || (_deviceOn && _loopVoice == 0));

    /// <summary>Takes in the long clips once they are made and stops the device after a silence; the host calls it every loop, drawn or not.</summary>
    public void Update()
    {
        if (!Ready) return;
        if (_late.Count > 0) LoadLate();
        if (!_deviceOn || _pending.Count > 0) return;
        double now = _clock.Elapsed.TotalSeconds;
        if (AnythingPlaying()) { _quietSince = -1; return; }
        if (_quietSince < 0) { _quietSince = now; return; }
        if (now - _quietSince < QuietToStop) return;
        Raylib.CloseAudioDevice();
        _deviceOn = false;
    }

    void LoadLate()
    {
        for (int i = _late.Count - 1; i >= 0; i--)
        {
            var (clip, task) = _late[i];
            if (!task.IsCompleted) continue;
            _late.RemoveAt(i);
            var e = new Entry { Pcm = task.Result, Voices = Array.Empty<Sound>(), VoiceIds = Array.Empty<int>() };
            _clips[clip.Name] = e;
            _entries.Add(e);
            for (int p = 0; p < _pending.Count; p++)
            {
                if (_pending[p].Name != clip.Name) continue;
                PlayLoop(e, _pending[p].Voice);
                _pending.RemoveAt(p);
                break;
            }
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        Volatile.Write(ref _loopNow, null);
        // With the device closed nothing mixes; raylib's unloading would take its closed lock, and the
        // process is ending anyway.
        if (_deviceOn)
        {
            // Unloading takes the stream out of the mixer, so its memory can go after.
            if (_hasLoopStream) Raylib.UnloadAudioStream(_loopStream);
            foreach (var e in _entries)
            {
                for (int v = 1; v < e.Voices.Length; v++) Raylib.UnloadSoundAlias(e.Voices[v]);
                if (e.Voices.Length > 0) Raylib.UnloadSound(e.Master);
            }
            Raylib.CloseAudioDevice();
        }
        foreach (var e in _entries) if (e.Loop != null) NativeMemory.Free(e.Loop.Pcm);
        _entries.Clear();
    }
}
