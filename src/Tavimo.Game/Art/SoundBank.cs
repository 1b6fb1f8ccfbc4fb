using Tavimo.Engine.Audio;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Art;

/// <summary>
/// The game's sounds, synthesized in code: 44100 Hz mono float samples, each clip made on first
/// use and kept. Effects are short and soft-edged; the music is a calm chord loop whose notes
/// are written round the loop, so its end flows into its start with no click.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    /// <summary>No sample goes above this, leaving headroom for overlapping one-shots.</summary>
    public const float EffectPeak = 0.8f;

    public const float MusicPeak = 0.55f;

    /// <summary>Every sound the game plays.</summary>
    public static readonly AudioClipType[] PlayedTypes =
    [
        AudioClipType.AC_MAIN_MUSIC,
        AudioClipType.AC_MATCH_1, AudioClipType.AC_MATCH_2, AudioClipType.AC_MATCH_3,
        AudioClipType.AC_MATCH_4, AudioClipType.AC_MATCH_5,
        AudioClipType.AC_TAKE_BLOCK, AudioClipType.AC_PUT_BLOCK, AudioClipType.AC_BUTTON,
        AudioClipType.AC_LOSE_EFFECT, AudioClipType.AC_LOSE, AudioClipType.AC_WIN,
    ];

    private static readonly Dictionary<AudioClipType, AudioClip> Cache = [];
    private static readonly Lock CacheLock = new();

    /// <summary>The clip of a sound the game plays; null for the types nothing plays.</summary>
    public static AudioClip? Get(AudioClipType type)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(type, out var clip)) return clip;
            // Samples are made when the sound device first asks for them, never without one (the
            // music is 5.6 MB of them, the effects together about 2 MB).
            if (type == AudioClipType.AC_MAIN_MUSIC)
                clip = new AudioClip(type.ToString(), MusicSamples, Music, SampleRate);
            else if (Seconds(type) is { } seconds)
                clip = new AudioClip(type.ToString(), SampleCount(seconds), () => Make(type, Buffer(seconds)), SampleRate);
            else
                return null;
            Cache[type] = clip;
            return clip;
        }
    }

    /// <summary>The clip list the audio component is set up with: one entry per played sound.</summary>
    public static List<AudioStruct> BuildAudioStructs()
    {
        var list = new List<AudioStruct>(PlayedTypes.Length);
        foreach (var type in PlayedTypes) list.Add(new AudioStruct(type, Get(type)!));
        return list;
    }

    /// <summary>How long each effect is, known before its samples are made; null for the types nothing plays.</summary>
    private static float? Seconds(AudioClipType type) => type switch
    {
        AudioClipType.AC_MATCH_1 => MatchSeconds(1),
        AudioClipType.AC_MATCH_2 => MatchSeconds(2),
        AudioClipType.AC_MATCH_3 => MatchSeconds(3),
        AudioClipType.AC_MATCH_4 => MatchSeconds(4),
        AudioClipType.AC_MATCH_5 => MatchSeconds(5),
        AudioClipType.AC_TAKE_BLOCK => 0.12f,
        AudioClipType.AC_PUT_BLOCK => 0.16f,
        AudioClipType.AC_BUTTON => 0.12f,
        AudioClipType.AC_LOSE_EFFECT => LoseEffectSeconds,
        AudioClipType.AC_LOSE => 2.1f,
        AudioClipType.AC_WIN => 2.2f,
        _ => null,
    };

    /// <summary>The effect's samples written into <paramref name="buf"/>, as long as <see cref="Seconds"/> says.</summary>
    private static float[] Make(AudioClipType type, float[] buf) => type switch
    {
        AudioClipType.AC_MATCH_1 => Match(buf, 1),
        AudioClipType.AC_MATCH_2 => Match(buf, 2),
        AudioClipType.AC_MATCH_3 => Match(buf, 3),
        AudioClipType.AC_MATCH_4 => Match(buf, 4),
        AudioClipType.AC_MATCH_5 => Match(buf, 5),
        AudioClipType.AC_TAKE_BLOCK => TakeBlock(buf),
        AudioClipType.AC_PUT_BLOCK => PutBlock(buf),
        AudioClipType.AC_BUTTON => Button(buf),
        AudioClipType.AC_LOSE_EFFECT => LoseEffect(buf),
        AudioClipType.AC_LOSE => LoseJingle(buf),
        _ => WinJingle(buf),
    };

    // ---- effects ----

    // C major pentatonic from C5: any run of it sounds bright and never clashes.
    private static readonly int[] Pentatonic = [72, 74, 76, 79, 81, 84, 86, 88, 91, 93];

    /// <summary>More lines, more and higher notes: a run of n + 1 chimes starting n - 1 steps up the scale.</summary>
    private const float MatchStep = 0.065f;

    private static float MatchSeconds(int lines) => MatchStep * (lines + 1) + 0.75f;

    private static float[] Match(float[] buf, int lines)
    {
        const float step = MatchStep;
        var notes = lines + 1;
        for (var i = 0; i < notes; i++)
        {
            var f = Hz(Pentatonic[lines - 1 + i]);
            var last = i == notes - 1;
            var amp = 0.55f + 0.08f * i;
            Chime(buf, step * i, last ? 0.7f : 0.4f, f, amp, last ? 4.5f : 7f);
        }
        return Finish(buf, EffectPeak);
    }

    private static float[] TakeBlock(float[] buf)
    {
        Sweep(buf, 0f, 0.11f, 430f, 660f, 0.8f, attack: 0.006f, decay: 22f);
        return Finish(buf, EffectPeak * 0.8f);
    }

    private static float[] PutBlock(float[] buf)
    {
        Sweep(buf, 0f, 0.15f, 240f, 130f, 1f, attack: 0.003f, decay: 28f);
        Chime(buf, 0f, 0.05f, 1800f, 0.12f, 90f);
        return Finish(buf, EffectPeak * 0.85f);
    }

    private static float[] Button(float[] buf)
    {
        Chime(buf, 0f, 0.07f, 988f, 0.6f, 55f);
        Chime(buf, 0.025f, 0.08f, 1480f, 0.45f, 50f);
        return Finish(buf, EffectPeak * 0.7f);
    }

    /// <summary>A slow fall with a soft wobble, for the board fading away.</summary>
    private const float LoseEffectSeconds = 1.4f;

    private static float[] LoseEffect(float[] buf)
    {
        const float length = LoseEffectSeconds;
        var phase = 0.0;
        var n = buf.Length;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var k = t / length;
            var f = 520f * MathF.Pow(130f / 520f, k) * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 5.5f * t));
            phase += 2.0 * Math.PI * f / SampleRate;
            var p = (float)phase;
            var env = MathF.Min(1f, t / 0.02f) * (1f - k) * (1f - k);
            buf[i] += env * (MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) + 0.12f * MathF.Sin(3f * p));
        }
        return Finish(buf, EffectPeak * 0.8f);
    }

    private static float[] LoseJingle(float[] buf)
    {
        int[] notes = [67, 63, 62, 60];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            Pluck(buf, 0.26f * i, last ? 1.3f : 0.5f, Hz(notes[i]), 0.6f, last ? 2.2f : 5f);
        }
        Pluck(buf, 0.78f, 1.3f, Hz(48), 0.35f, 2f);
        return Finish(buf, EffectPeak * 0.9f);
    }

    private static float[] WinJingle(float[] buf)
    {
        int[] run = [72, 76, 79, 84];
        for (var i = 0; i < run.Length; i++) Chime(buf, 0.11f * i, 0.45f, Hz(run[i]), 0.55f, 6f);
        foreach (var m in (int[])[72, 76, 79, 84, 88]) Chime(buf, 0.48f, 1.6f, Hz(m), 0.3f, 2.2f);
        Pluck(buf, 0.48f, 1.6f, Hz(48), 0.4f, 1.8f);
        return Finish(buf, EffectPeak);
    }

    // ---- music ----

    private const float Beat = 1f;
    private const int BeatsPerChord = 4;

    // Bass note, then four chord tones, per chord: Cmaj7, Am7, Fmaj7, G6, Cmaj7, Em7, Fmaj7, Gsus.
    private static readonly int[][] Progression =
    [
        [36, 60, 64, 67, 71],
        [45, 57, 60, 64, 67],
        [41, 57, 60, 64, 65],
        [43, 55, 59, 62, 64],
        [36, 60, 64, 67, 71],
        [40, 55, 59, 62, 64],
        [41, 57, 60, 64, 69],
        [43, 55, 60, 62, 67],
    ];

    private static readonly int[] ArpPattern = [1, 2, 3, 4, 3, 2, 3, 4];

    private static int MusicSamples => (int)(Beat * BeatsPerChord * Progression.Length * SampleRate);

    /// <summary>Eight chords of four slow beats, 32 seconds; every note is written round the loop.</summary>
    private static float[] Music()
    {
        var chordSeconds = Beat * BeatsPerChord;
        var buf = new float[MusicSamples];
        for (var c = 0; c < Progression.Length; c++)
        {
            var chord = Progression[c];
            var start = c * chordSeconds;
            LoopNote(buf, start, chordSeconds, Hz(chord[0]), 0.22f, Voice.Bass);
            for (var i = 1; i < chord.Length; i++)
                LoopNote(buf, start, chordSeconds, Hz(chord[i]), 0.07f, Voice.Pad);
            for (var s = 0; s < ArpPattern.Length; s++)
            {
                var note = chord[ArpPattern[s]] + 12;
                var accent = s % 4 == 0 ? 1f : 0.7f;
                LoopNote(buf, start + s * Beat / 2f, 0f, Hz(note), 0.09f * accent, Voice.Pluck);
            }
        }
        Normalize(buf, MusicPeak);
        return buf;
    }

    private enum Voice { Pad, Bass, Pluck }

    /// <summary>
    /// Adds a note to a looping buffer; samples past its end wrap to the start. The music is long,
    /// so the oscillators are rotating phasors and the decays running products, not a sine and an
    /// exponential per sample.
    /// </summary>
    private static void LoopNote(float[] buf, float start, float hold, float freq, float amp, Voice voice)
    {
        var (attack, release) = voice switch
        {
            Voice.Pad => (1.2f, 1.8f),
            Voice.Bass => (0.04f, 1.0f),
            _ => (0.004f, 1.6f),
        };
        var total = hold + release;
        var n = (int)(total * SampleRate);
        var first = (int)(start * SampleRate);
        var osc = new Phasor(freq);
        var wobble = new Phasor(0.5f);
        var decay = voice switch
        {
            Voice.Pluck => Math.Exp(-3.0 / SampleRate),
            Voice.Bass => Math.Exp(-1.5 / SampleRate),
            _ => 1.0,
        };
        var overtoneDecay = Math.Exp(-4.0 / SampleRate);
        double fall = 1.0, overtone = 1.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var (sp, cp) = (osc.Sin, osc.Cos);
            var sin2 = 2.0 * sp * cp;
            var sin3 = sp * (3.0 - 4.0 * sp * sp);
            double value;
            switch (voice)
            {
                case Voice.Pluck:
                    value = MathF.Min(1f, t / attack) * fall * Tail(t, total, 0.3f) * (sp + 0.25 * sin2 * overtone);
                    break;
                case Voice.Bass:
                    value = MathF.Min(1f, t / attack) * (0.55 + 0.45 * fall) * Release(t, hold, release) * (sp + 0.2 * sin2);
                    break;
                default:
                    value = Smooth(MathF.Min(1f, t / attack)) * Release(t, hold, release) * (1.0 + 0.08 * wobble.Sin) * (sp + 0.12 * sin2 + 0.05 * sin3);
                    break;
            }
            buf[(first + i) % buf.Length] += (float)(amp * value);
            osc.Step();
            wobble.Step();
            fall *= decay;
            overtone *= overtoneDecay;
        }
    }

    /// <summary>A sine oscillator advanced by rotation; renormalised now and then so it never drifts.</summary>
    private struct Phasor(float freq)
    {
        private readonly double cw = Math.Cos(2.0 * Math.PI * freq / SampleRate);
        private readonly double sw = Math.Sin(2.0 * Math.PI * freq / SampleRate);
        private int steps;

        public double Cos { get; private set; } = 1.0;
        public double Sin { get; private set; }

        public void Step()
        {
            (Cos, Sin) = (Cos * cw - Sin * sw, Sin * cw + Cos * sw);
            if (++steps % 4096 == 0)
            {
                var k = 1.0 / Math.Sqrt(Cos * Cos + Sin * Sin);
                Cos *= k;
                Sin *= k;
            }
        }
    }

    private static float Release(float t, float hold, float release) =>
        t <= hold ? 1f : Smooth(MathF.Max(0f, 1f - (t - hold) / release));

    private static float Tail(float t, float total, float fade) =>
        t < total - fade ? 1f : MathF.Max(0f, (total - t) / fade);

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    // ---- voices for effects ----

    /// <summary>A bell-like tone: a fundamental with slightly inharmonic upper partials.</summary>
    private static void Chime(float[] buf, float start, float length, float freq, float amp, float decay)
    {
        var first = (int)(start * SampleRate);
        var n = Math.Min((int)(length * SampleRate), buf.Length - first);
        var w = 2f * MathF.PI * freq / SampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * decay) * Tail(t, length, 0.03f);
            var p = w * i;
            buf[first + i] += amp * env * (MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) * MathF.Exp(-t * 6f) + 0.12f * MathF.Sin(3.01f * p) * MathF.Exp(-t * 10f));
        }
    }

    /// <summary>A soft plucked tone, rounder than a chime.</summary>
    private static void Pluck(float[] buf, float start, float length, float freq, float amp, float decay)
    {
        var first = (int)(start * SampleRate);
        var n = Math.Min((int)(length * SampleRate), buf.Length - first);
        var w = 2f * MathF.PI * freq / SampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t * decay) * Tail(t, length, 0.05f);
            var p = w * i;
            buf[first + i] += amp * env * (MathF.Sin(p) + 0.2f * MathF.Sin(2f * p) * MathF.Exp(-t * 3f));
        }
    }

    /// <summary>A tone gliding from one pitch to another (pick-up and put-down).</summary>
    private static void Sweep(float[] buf, float start, float length, float fromHz, float toHz, float amp, float attack, float decay)
    {
        var first = (int)(start * SampleRate);
        var n = Math.Min((int)(length * SampleRate), buf.Length - first);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var f = fromHz * MathF.Pow(toHz / fromHz, t / length);
            phase += 2.0 * Math.PI * f / SampleRate;
            var p = (float)phase;
            var env = MathF.Min(1f, t / attack) * MathF.Exp(-t * decay) * Tail(t, length, 0.02f);
            buf[first + i] += amp * env * (MathF.Sin(p) + 0.15f * MathF.Sin(2f * p));
        }
    }

    // ---- helpers ----

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static int SampleCount(float seconds) => (int)(seconds * SampleRate);

    private static float[] Buffer(float seconds) => new float[SampleCount(seconds)];

    /// <summary>Scales to the peak and fades both edges, so a clip never starts or stops on a jump.</summary>
    private static float[] Finish(float[] buf, float peak)
    {
        Normalize(buf, peak);
        var fadeIn = Math.Min(buf.Length / 2, SampleRate * 2 / 1000);
        var fadeOut = Math.Min(buf.Length / 2, SampleRate * 15 / 1000);
        for (var i = 0; i < fadeIn; i++) buf[i] *= i / (float)fadeIn;
        for (var i = 0; i < fadeOut; i++) buf[buf.Length - 1 - i] *= i / (float)fadeOut;
        return buf;
    }

    private static void Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] *= k;
    }
}
