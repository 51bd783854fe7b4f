using System.Diagnostics;
using System.Runtime.InteropServices;
using Boxfall.Platform;
using Raylib_cs;
using Names = Boxfall.Scene.Art;

namespace Boxfall.Desktop.Audio;

/// <summary>
/// Sound through Raylib: each clip is synthesised once and played through a few pooled aliases;
/// a looped clip (the music) streams from an in-memory WAV so it loops without a gap.
/// Without an audio device every call still answers and nothing is heard.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    sealed class Entry
    {
        public Sound Master;
        public Sound[] Voices;
        public int[] VoiceIds;
        public int Next;
        public Music Music;
        public bool HasMusic;
        public int MusicId;
        public IntPtr WavMemory;
        public short[] Pcm;
    }

    readonly Dictionary<string, Entry> _clips = new();
    readonly List<(AudioClip Clip, Task<short[]> Pcm)> _late = new();
    /// <summary>A loop asked for before its clip was ready: (clip name, voice).</summary>
    readonly List<(string Name, int Voice)> _pending = new();
    readonly List<Entry> _entries = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    int _ids;
    double _lastBreak = -1;
    float _breakPitch = 1;

    public bool Ready { get; }

    public RaylibAudio(IDebugLog log)
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Log("No audio device found: the game runs silently.");
            return;
        }
        // Music sub-buffers long enough for a host that polls every 50 ms.
        Raylib.SetAudioStreamBufferSizeDefault(8192);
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

    Entry Find(AudioClip clip) => clip != null && _clips.TryGetValue(clip.Name, out var e) ? e : null;

    public int Play(AudioClip clip, bool loop)
    {
        int id = ++_ids;
        if (!Ready) return id;
        var e = Find(clip);
        if (e == null)
        {
            if (loop && clip != null) _pending.Add((clip.Name, id));
            return id;
        }
        if (loop || e.Voices.Length == 0)
        {
            if (!e.HasMusic) LoadMusic(e);
            Raylib.StopMusicStream(e.Music);
            Raylib.PlayMusicStream(e.Music);
            e.MusicId = id;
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

    void LoadMusic(Entry e)
    {
        var wav = Synth.Wav(e.Pcm);
        e.WavMemory = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, e.WavMemory, wav.Length);
        // The stream reads from this memory while it plays, so it stays allocated.
        fixed (byte* ext = ".wav\0"u8)
            e.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)e.WavMemory, wav.Length);
        e.Music.Looping = true;
        e.HasMusic = true;
    }

    public void Stop(int voice)
    {
        if (!Ready || voice == 0) return;
        for (int i = 0; i < _pending.Count; i++) if (_pending[i].Voice == voice) { _pending.RemoveAt(i); return; }
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.HasMusic && e.MusicId == voice) { Raylib.StopMusicStream(e.Music); e.MusicId = 0; return; }
            for (int v = 0; v < e.VoiceIds.Length; v++)
                if (e.VoiceIds[v] == voice) { Raylib.StopSound(e.Voices[v]); e.VoiceIds[v] = 0; return; }
        }
    }

    /// <summary>Feeds the music streams; the host calls it every loop, drawn or not.</summary>
    /// <summary>True while a music stream plays or is still being made: the loop must keep feeding it.</summary>
    public bool NeedsPumping
    {
        get
        {
            if (!Ready) return false;
            if (_late.Count > 0) return true;
            for (int i = 0; i < _entries.Count; i++)
                if (_entries[i].HasMusic && _entries[i].MusicId != 0) return true;
            return false;
        }
    }

    public void Update()
    {
        if (!Ready) return;
        if (_late.Count > 0) LoadLate();
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].HasMusic && _entries[i].MusicId != 0) Raylib.UpdateMusicStream(_entries[i].Music);
    }

    void LoadLate()
    {
        for (int i = _late.Count - 1; i >= 0; i--)
        {
            var (clip, task) = _late[i];
            if (!task.IsCompleted) continue;
            _late.RemoveAt(i);
            var e = new Entry { Pcm = task.Result, Voices = Array.Empty<Sound>(), VoiceIds = Array.Empty<int>() };
            LoadMusic(e);
            _clips[clip.Name] = e;
            _entries.Add(e);
            for (int p = 0; p < _pending.Count; p++)
            {
                if (_pending[p].Name != clip.Name) continue;
                Raylib.PlayMusicStream(e.Music);
                e.MusicId = _pending[p].Voice;
                _pending.RemoveAt(p);
                break;
            }
        }
    }

    public bool MusicPlaying
    {
        get
        {
            for (int i = 0; i < _entries.Count; i++) if (_entries[i].HasMusic && _entries[i].MusicId != 0) return true;
            return false;
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var e in _entries)
        {
            if (e.HasMusic) { Raylib.UnloadMusicStream(e.Music); Marshal.FreeHGlobal(e.WavMemory); }
            for (int v = 1; v < e.Voices.Length; v++) Raylib.UnloadSoundAlias(e.Voices[v]);
            if (e.Voices.Length > 0) Raylib.UnloadSound(e.Master);
        }
        _entries.Clear();
        Raylib.CloseAudioDevice();
    }
}
