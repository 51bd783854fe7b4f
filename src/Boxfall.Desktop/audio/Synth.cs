using Boxfall.Platform;
using Names = Boxfall.Scene.Art;

namespace Boxfall.Desktop.Audio;

/// <summary>Synthesises every clip of the game as 16-bit mono samples of exactly the clip's length.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public static short[] Make(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var buf = new float[(int)MathF.Round(clip.Length * Rate)];
        if (clip == Names.Break) Pop(buf);
        else if (clip == Names.Click) Tick(buf);
        else if (clip == Names.GameStart) Notes(buf, new[] { 72, 76, 79, 84 }, 0.12f, 0.5f, 2, 0.42f);
        else if (clip == Names.GameOver) Notes(buf, new[] { 67, 64, 60, 55 }, 0.26f, 0.6f, 1, 0.42f, vibrato: true);
        else if (clip == Names.Reward) Sparkle(buf);
        else if (clip == Names.Music) Music(buf);
        else
        {
            int level = Array.IndexOf(Names.ComboClips, clip);
            if (level >= 0) Combo(buf, level);
        }
        return ToPcm(buf);
    }

    static short[] ToPcm(float[] buf)
    {
        // Short fades at both ends so no clip clicks.
        int edge = Math.Min(buf.Length / 4, Rate / 400);
        for (int i = 0; i < edge; i++) { float k = i / (float)edge; buf[i] *= k; buf[^(i + 1)] *= k; }
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)(Math.Clamp(buf[i], -1, 1) * 32000);
        return pcm;
    }

    static float Freq(float midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>A soft bell-like tone: a few decaying partials, brighter with more harmonics.</summary>
    static void Tone(float[] buf, float start, float freq, float length, float gain, int harmonics, bool vibrato = false)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.006f) * MathF.Exp(-t * 5.5f / length);
            float f = vibrato ? freq * (1 + 0.006f * MathF.Sin(t * MathF.Tau * 5.5f)) : freq;
            float v = 0;
            for (int h = 1; h <= harmonics; h++) v += MathF.Sin(MathF.Tau * f * h * t) / (h * h);
            buf[s0 + i] += v * env * gain;
        }
    }

    static void Pop(float[] buf)
    {
        // A pitch-dropping sine with a tiny noise click on top.
        float phase = 0;
        var rng = new Random(3);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 380 + 700 * MathF.Exp(-t * 38);
            phase += MathF.Tau * f / Rate;
            float env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 26);
            float click = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 400) * 0.35f;
            buf[i] = (MathF.Sin(phase) * 0.6f + MathF.Sin(phase * 2) * 0.12f) * env + click;
        }
    }

    static void Tick(float[] buf)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            buf[i] = MathF.Sin(MathF.Tau * 1800 * t) * MathF.Exp(-t * 90) * 0.45f;
        }
    }

    static void Notes(float[] buf, int[] notes, float step, float tail, int harmonics, float gain, bool vibrato = false)
    {
        float total = buf.Length / (float)Rate;
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * step;
            bool last = i == notes.Length - 1;
            float len = last ? total - start : step + tail;
            Tone(buf, start, Freq(notes[i]), len, gain, harmonics + (last ? 1 : 0), vibrato);
            // A fifth below on the last note makes it land.
            if (last) Tone(buf, start, Freq(notes[i] - 12), len, gain * 0.5f, 1, vibrato);
        }
    }

    static void Combo(float[] buf, int level)
    {
        // Rising arpeggios: more notes, higher and brighter with each level.
        int[] scale = { 0, 4, 7, 12, 16, 19, 24 };
        int count = 3 + level;
        int root = 67 + level * 2;
        float total = buf.Length / (float)Rate;
        float step = MathF.Min(0.07f, total * 0.5f / count);
        for (int i = 0; i < count; i++)
        {
            float start = i * step;
            Tone(buf, start, Freq(root + scale[Math.Min(i, scale.Length - 1)]), total - start, 0.3f, 1 + level, false);
        }
    }

    static void Sparkle(float[] buf)
    {
        var rng = new Random(11);
        int[] notes = { 84, 88, 91, 96, 100, 103, 108 };
        float total = buf.Length / (float)Rate;
        for (int i = 0; i < 12; i++)
        {
            float start = i * 0.045f + (float)rng.NextDouble() * 0.02f;
            if (start > total - 0.1f) break;
            Tone(buf, start, Freq(notes[rng.Next(notes.Length)]), MathF.Min(0.35f, total - start), 0.16f, 2);
        }
    }

    static void Music(float[] buf)
    {
        // 8 bars of 2 s: C  Am  F  G, twice. Soft pad, bass and a plucked arpeggio. Bars are made in
        // parallel, each with room for its tails, then laid in; tails past the end wrap to the start
        // so the loop is seamless.
        int n = buf.Length;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        const float bar = 2f, beat = 0.5f;
        var bars = new float[8][];
        Parallel.For(0, 8, b =>
        {
            var local = new float[(int)((bar + 1.2f) * Rate)];
            var ch = chords[b % 4];
            for (int v = 0; v < 3; v++) Pad(local, 0, Freq(ch[v]), bar, 0.05f);
            Pluck(local, 0, Freq(ch[0] - 24), 0.9f, 0.16f);
            Pluck(local, 2 * beat, Freq(ch[0] - 24), 0.7f, 0.12f);
            int[] pattern = { 0, 1, 2, 1, 2, 0, 1, 2 };
            for (int k = 0; k < 8; k++)
            {
                int note = ch[pattern[k]] + 12 + (k == 7 && b % 2 == 1 ? 2 : 0);
                Pluck(local, k * beat / 2, Freq(note), 0.45f, k % 2 == 0 ? 0.07f : 0.05f);
            }
            bars[b] = local;
        });
        for (int b = 0; b < 8; b++)
        {
            int at = (int)(b * bar * Rate);
            var local = bars[b];
            for (int i = 0; i < local.Length; i++) buf[(at + i) % n] += local[i];
        }
    }

    static void Pad(float[] buf, float start, float freq, float length, float gain)
    {
        int s0 = (int)(start * Rate), count = (int)((length + 0.3f) * Rate);
        for (int i = 0; i < count && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.4f) * MathF.Min(1, MathF.Max(0, (length + 0.3f - t) / 0.5f));
            float v = MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * freq * 2.003f * t);
            buf[s0 + i] += v * env * gain;
        }
    }

    static void Pluck(float[] buf, float start, float freq, float length, float gain)
    {
        int s0 = (int)(start * Rate), count = (int)(length * Rate);
        for (int i = 0; i < count && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t * 6 / length);
            float v = MathF.Sin(MathF.Tau * freq * t) + 0.25f * MathF.Sin(MathF.Tau * freq * 2 * t) * MathF.Exp(-t * 12);
            buf[s0 + i] += v * env * gain;
        }
    }
}
