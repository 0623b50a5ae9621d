namespace Hexhold.Game.Presentation;

/// <summary>
/// Lays parts of a looping track onto a dry bus and a reverb send, then renders the loop. Whatever rings past the
/// loop's end (releases, drum tails, the room) is folded back onto its start, so the loop repeats without a seam.
/// </summary>
public sealed class SoundSong
{
    /// <summary>How long tails may ring past the loop's end before they are folded onto its start.</summary>
    public const double TailSeconds = 3.0;

    readonly Synth syn;
    readonly double stepSeconds;
    readonly float[] dry, send;
    readonly Dictionary<string, float[]> hits = new(StringComparer.Ordinal);
    uint seed = 1;

    public int StepsPerBar { get; }
    public int Bars { get; }
    public int LoopSamples { get; }
    public double Bpm { get; }
    /// <summary>Folds the tail back onto the start; off only to show what the fold prevents.</summary>
    public bool FoldTail { get; init; } = true;

    public SoundSong(Synth syn, double bpm, int stepsPerBar, int bars)
    {
        this.syn = syn;
        Bpm = bpm;
        StepsPerBar = stepsPerBar;
        Bars = bars;
        stepSeconds = 15.0 / bpm;
        LoopSamples = (int)Math.Round(bars * stepsPerBar * stepSeconds * syn.Rate);
        dry = new float[LoopSamples + syn.Samples(TailSeconds)];
        send = new float[dry.Length];
    }

    public Synth Synth => syn;

    int SampleAt(double step) => (int)Math.Round(step * stepSeconds * syn.Rate);

    public double Seconds(double steps) => steps * stepSeconds;

    // One buffer for every note of the song: a render allocates its buses, not a note at a time.
    float[] scratch = new float[1];

    void PutNote(Patch patch, double hz, double hold, float velocity, double step, float gain, float reverb)
    {
        int n = syn.NoteLength(patch, hold);
        if (scratch.Length < n) scratch = new float[Math.Max(n, scratch.Length * 2)];
        n = syn.NoteInto(scratch, patch, hz, hold, velocity, seed: seed++);
        Put(scratch.AsSpan(0, n), step, gain, reverb);
    }

    void Put(ReadOnlySpan<float> sound, double step, float gain, float reverb)
    {
        int at = SampleAt(step);
        Synth.Add(dry, sound, at, gain);
        if (reverb > 0) Synth.Add(send, sound, at, gain * reverb);
    }

    /// <summary>A melody from <paramref name="bar"/> on; <paramref name="legato"/> is the share of each note held before its release.</summary>
    public void Melody(Patch patch, string notes, int bar, float gain, float reverb, int transpose = 0, float legato = 0.9f, float accent = 0.15f)
    {
        foreach (var n in SoundScore.Melody(notes, StepsPerBar, transpose))
        {
            bool strong = n.Start % 4 == 0;
            float vel = strong ? 1f : 1f - accent;
            PutNote(patch, Synth.Hz(n.Pitch), Seconds(n.Length) * legato, vel, bar * StepsPerBar + n.Start, gain, reverb);
        }
    }

    /// <summary>Held chords around <paramref name="center"/>, voice-led from one to the next.</summary>
    public void Pad(Patch patch, string chords, int bar, float gain, float reverb, int center = 62)
    {
        int[]? last = null;
        foreach (var c in SoundScore.Chords(chords, StepsPerBar))
        {
            last = SoundScore.Voice(c, center, last);
            foreach (var p in last)
            {
                PutNote(patch, Synth.Hz(p), Seconds(c.Length) * 0.97, 1f / last.Length * 2f, bar * StepsPerBar + c.Start, gain, reverb);
            }
        }
    }

    /// <summary>
    /// A bass line from a per-bar pattern: R root, 3 third, 5 fifth, 7 seventh, o root an octave up, - hold, . rest.
    /// </summary>
    public void Bass(Patch patch, string chords, string pattern, int bar, float gain, float reverb, int octave = 2)
        => Line(patch, chords, pattern, bar, gain, reverb, (c, ch) =>
        {
            int root = 12 * (octave + 1) + c.Root;
            return ch switch
            {
                'R' => root,
                'o' => root + 12,
                '3' => root + c.Intervals[1 % c.Intervals.Length],
                '5' => root + (c.Intervals.Contains(7) ? 7 : c.Intervals[^1]),
                '7' => root + (c.Intervals.Length > 3 ? c.Intervals[3] : 10),
                'L' => root - 12 + (c.Intervals.Contains(7) ? 7 : c.Intervals[^1]),
                _ => -1,
            };
        });

    /// <summary>An arpeggio: digits pick chord tones of a voicing near <paramref name="center"/> (0 the lowest, 3+ the next octave).</summary>
    public void Arp(Patch patch, string chords, string pattern, int bar, float gain, float reverb, int center = 64)
    {
        int[]? last = null;
        ScoreChord? voiced = null;
        Line(patch, chords, pattern, bar, gain, reverb, (c, ch) =>
        {
            if (ch < '0' || ch > '9') return -1;
            if (voiced != c) { last = SoundScore.Voice(c, center, last); voiced = c; }
            int k = ch - '0';
            return last![k % last.Length] + 12 * (k / last.Length);
        });
    }

    /// <summary>Chord hits: x full, o soft, - hold, . rest.</summary>
    public void Stabs(Patch patch, string chords, string pattern, int bar, float gain, float reverb, int center = 60)
    {
        Check(pattern);
        var list = SoundScore.Chords(chords, StepsPerBar);
        int bars = list[^1].Start / StepsPerBar + 1;
        int[]? last = null;
        for (int b = 0; b < bars; b++)
            for (int st = 0; st < StepsPerBar; st++)
            {
                int step = b * StepsPerBar + st;
                char ch = pattern[step % pattern.Length];
                if (ch != 'x' && ch != 'o') continue;
                int len = Held(pattern, step, st);
                var c = SoundScore.At(list, step);
                last = SoundScore.Voice(c, center, last);
                foreach (var p in last)
                {
                    PutNote(patch, Synth.Hz(p), Seconds(len) * 0.8, (ch == 'x' ? 1f : 0.6f) / last.Length * 2f, bar * StepsPerBar + step, gain, reverb);
                }
            }
    }

    void Line(Patch patch, string chords, string pattern, int bar, float gain, float reverb, Func<ScoreChord, char, int> pitch)
    {
        Check(pattern);
        var list = SoundScore.Chords(chords, StepsPerBar);
        int bars = list[^1].Start / StepsPerBar + 1;
        for (int b = 0; b < bars; b++)
            for (int st = 0; st < StepsPerBar; st++)
            {
                int step = b * StepsPerBar + st;
                char ch = pattern[step % pattern.Length];
                int p = pitch(SoundScore.At(list, step), ch);
                if (p < 0) continue;
                int len = Held(pattern, step, st);
                PutNote(patch, Synth.Hz(p), Seconds(len) * 0.85, 1f, bar * StepsPerBar + step, gain, reverb);
            }
    }

    // A pattern fills whole bars or divides one evenly; anything else is a slip of the pen.
    void Check(string pattern)
    {
        if (pattern.Length == 0 || (pattern.Length % StepsPerBar != 0 && StepsPerBar % pattern.Length != 0))
            throw new FormatException($"pattern '{pattern}' is {pattern.Length} steps, which does not fit bars of {StepsPerBar}");
    }

    // Steps a note lasts: itself and the holds after it, never past the bar.
    int Held(string pattern, int step, int inBar)
    {
        int len = 1;
        while (inBar + len < StepsPerBar && pattern[(step + len) % pattern.Length] == '-') len++;
        return len;
    }

    /// <summary>A drum hit on a pattern over <paramref name="bars"/> bars: x full, o soft, . none. A pattern longer than a bar spans bars.</summary>
    public void Drum(string name, Func<float[]> make, string pattern, int bar, int bars, float gain, float reverb = 0.1f)
    {
        Check(pattern);
        if (!hits.TryGetValue(name, out var hit)) hits[name] = hit = make();
        int total = bars * StepsPerBar;
        for (int st = 0; st < total; st++)
        {
            char ch = pattern[st % pattern.Length];
            if (ch == '.' || ch == '-') continue;
            float vel = ch switch { 'x' => 1f, 'X' => 1.25f, 'o' => 0.45f, _ => 0.7f };
            Put(hit, bar * StepsPerBar + st, gain * vel, reverb);
        }
    }

    /// <summary>A one-off sound at a step.</summary>
    public void At(float[] sound, int bar, double step, float gain, float reverb = 0.2f) => Put(sound, bar * StepsPerBar + step, gain, reverb);

    /// <summary>Mixes the room into the dry bus, folds the tail onto the start and brings the loop to a common level.</summary>
    public float[] Render(float rms = 0.16f, float peak = 0.89f, float room = 0.82f)
    {
        syn.Reverb(send, dry, room, 0.4f, 0.9f);
        var loop = new float[LoopSamples];
        Array.Copy(dry, loop, LoopSamples);
        if (FoldTail)
            for (int i = LoopSamples; i < dry.Length; i++) loop[(i - LoopSamples) % LoopSamples] += dry[i];
        // One gain for the whole loop (a limiter would bend the fold): its mean level to rms, no peak past peak.
        double sum = 0;
        foreach (var v in loop) sum += (double)v * v;
        float level = (float)Math.Sqrt(sum / loop.Length), top = Synth.Peak(loop);
        if (level > 0 && top > 0)
        {
            float gain = Math.Min(rms / level, peak / top);
            for (int i = 0; i < loop.Length; i++) loop[i] *= gain;
        }
        return loop;
    }
}
