namespace Hexhold.Game.Presentation;

/// <summary>Oscillator shapes of a <see cref="Patch"/>.</summary>
public enum Wave { None, Sine, Triangle, Saw, Square, Pulse }

/// <summary>
/// One synthesizer voice: up to two oscillators and a sub, optional FM, a resonant low-pass with its own envelope,
/// vibrato and breath noise. Times are seconds; the release is the time to fall 60 dB.
/// </summary>
public sealed record Patch
{
    public Wave Wave { get; init; } = Wave.Saw;
    public Wave Wave2 { get; init; } = Wave.None;
    /// <summary>Second oscillator's offset in semitones (cents as fractions).</summary>
    public double Offset2 { get; init; }
    public float Mix2 { get; init; } = 0.5f;
    /// <summary>Sine an octave below.</summary>
    public float Sub { get; init; }
    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.2f;
    public float Sustain { get; init; } = 0.7f;
    public float Release { get; init; } = 0.15f;
    /// <summary>Low-pass cut-off in Hz; 0 leaves the voice unfiltered.</summary>
    public float Cutoff { get; init; }
    /// <summary>How far the cut-off follows the note: 1 keeps it a fixed ratio to the pitch (against 261.6 Hz).</summary>
    public float KeyTrack { get; init; }
    /// <summary>Octaves the filter opens at the attack, falling with <see cref="FilterDecay"/>.</summary>
    public float FilterEnv { get; init; }
    public float FilterDecay { get; init; } = 0.2f;
    public float Resonance { get; init; } = 0.7f;
    public float VibratoCents { get; init; }
    public float VibratoRate { get; init; } = 5f;
    public float VibratoDelay { get; init; } = 0.2f;
    /// <summary>FM on the first oscillator (a sine then): modulator ratio and index, the index falling with its decay.</summary>
    public float FmRatio { get; init; } = 1f;
    public float FmIndex { get; init; }
    public float FmDecay { get; init; } = 0.5f;
    public float FmSustain { get; init; }
    public float Noise { get; init; }
    public float Gain { get; init; } = 1f;
}

/// <summary>A small deterministic noise source (xorshift), so that every render is the same.</summary>
public struct Noise(uint seed)
{
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (int)s * (1f / int.MaxValue);
    }

    public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);
}

/// <summary>Zero-delay state-variable filter: low, band and high outputs of one stage.</summary>
public struct Svf
{
    float ic1, ic2, g, k, a1, a2, a3;
    int rate;

    public Svf(int rate, float hz, float q = 0.7071f) { this.rate = rate; ic1 = ic2 = 0; g = k = a1 = a2 = a3 = 0; Set(hz, q); }

    public void Set(float hz, float q = 0.7071f)
    {
        hz = Math.Clamp(hz, 10f, rate * 0.45f);
        g = MathF.Tan(MathF.PI * hz / rate);
        k = 1f / Math.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Low(float x) { Tick(x, out var lo, out _); return lo; }
    public float Band(float x) { Tick(x, out _, out var bp); return bp; }
    public float High(float x) { Tick(x, out var lo, out var bp); return x - k * bp - lo; }

    void Tick(float x, out float lo, out float bp)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        lo = v2; bp = v1;
    }
}

/// <summary>
/// The game's synthesizer: notes of a <see cref="Patch"/>, drum hits and a room reverb, each rendered into
/// plain sample arrays at one rate. Everything is deterministic: the same call gives the same samples.
/// </summary>
public sealed class Synth(int rate)
{
    public int Rate { get; } = rate;

    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public float[] New(double seconds) => new float[Math.Max(1, Samples(seconds))];

    /// <summary>Adds src × gain into dst from offset on, cut at dst's end.</summary>
    public static void Add(float[] dst, ReadOnlySpan<float> src, int offset, float gain = 1f)
    {
        int from = Math.Max(0, -offset), to = Math.Min(src.Length, dst.Length - offset);
        for (int i = from; i < to; i++) dst[i + offset] += src[i] * gain;
    }

    // ---- oscillators (band-limited edges on saw and square, so high notes do not alias into noise) ----

    const int SineSize = 4096;
    // One sine cycle, read with linear interpolation: error below 1e-6, a fraction of the cost of Math.Sin.
    static readonly float[] SineTable = MakeSine();

    static float[] MakeSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2πp) for any phase p in cycles.</summary>
    public static float Sine(double p)
    {
        p -= Math.Floor(p);
        double x = p * SineSize;
        int i = (int)x;
        float f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    static float Osc(Wave w, double p, double dt)
    {
        switch (w)
        {
            case Wave.Sine: return Sine(p);
            case Wave.Triangle: return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case Wave.Saw: return (float)(2 * p - 1 - Blep(p, dt));
            case Wave.Square:
            {
                double v = (p < 0.5 ? 1 : -1) + Blep(p, dt) - Blep((p + 0.5) % 1, dt);
                return (float)v;
            }
            case Wave.Pulse:
            {
                double v = (p < 0.25 ? 1 : -1) + Blep(p, dt) - Blep((p + 0.75) % 1, dt);
                return (float)(v + 0.5);
            }
            default: return 0;
        }
    }

    /// <summary>
    /// One note: held for <paramref name="hold"/> seconds, then released; the result includes the release tail.
    /// The pitch glides from <paramref name="hz"/> to <paramref name="toHz"/> over <paramref name="glide"/> seconds.
    /// </summary>
    public float[] Note(Patch p, double hz, double hold, float velocity = 1f, double toHz = 0, double glide = 0, uint seed = 1)
    {
        var s = new float[NoteLength(p, hold)];
        NoteInto(s, p, hz, hold, velocity, toHz, glide, seed);
        return s;
    }

    /// <summary>Samples a note of this patch takes, its release included.</summary>
    public int NoteLength(Patch p, double hold) => Samples(Math.Max(hold, p.Attack)) + Samples(p.Release) + 1;

    /// <summary>
    /// <see cref="Note"/> written over the start of <paramref name="s"/> (at least <see cref="NoteLength"/> long),
    /// so that a whole score can reuse one buffer instead of allocating a note at a time.
    /// </summary>
    public int NoteInto(Span<float> s, Patch p, double hz, double hold, float velocity = 1f, double toHz = 0, double glide = 0, uint seed = 1)
    {
        hold = Math.Max(hold, p.Attack);
        int holdN = Samples(hold), total = holdN + Samples(p.Release) + 1;
        var noise = new Noise(seed * 2654435761u + 17);
        var filter = new Svf(Rate, p.Cutoff > 0 ? p.Cutoff : 1000, p.Resonance);
        double ph1 = 0, ph2 = 0, phs = 0, phm = 0;
        double dtS = 1.0 / Rate;
        float env = 0, relFrom = 0;
        float relK = MathF.Exp(-6.9f / (Math.Max(p.Release, 0.005f) * Rate));
        float decK = MathF.Exp(-1f / (Math.Max(p.Decay, 0.001f) * Rate));
        float fenvK = MathF.Exp(-1f / (Math.Max(p.FilterDecay, 0.001f) * Rate));
        float fmK = MathF.Exp(-1f / (Math.Max(p.FmDecay, 0.001f) * Rate));
        float fenv = 1, fm = 1;
        double ratio2 = Math.Pow(2, p.Offset2 / 12.0);
        double keyTrack = p.KeyTrack == 0 ? 1 : Math.Pow(hz / 261.63, p.KeyTrack);
        float decay = 1;
        int fadeN = Math.Min(Samples(0.004), total / 4);
        bool vibrato = p.VibratoCents > 0;
        double dt = hz * dtS;
        for (int i = 0; i < total; i++)
        {
            double t = i * dtS;
            // Pitch moves (glide, vibrato) are slow: every eighth sample is plenty.
            if ((i & 7) == 0)
            {
                double f = hz;
                if (toHz > 0)
                {
                    double g = glide <= 0 ? 1 : Math.Min(1, t / glide);
                    f = hz * Math.Pow(toHz / hz, g);
                }
                if (vibrato && t > p.VibratoDelay)
                {
                    double depth = Math.Min(1, (t - p.VibratoDelay) / 0.3) * p.VibratoCents;
                    f *= Math.Pow(2, depth * Math.Sin(2 * Math.PI * p.VibratoRate * (t - p.VibratoDelay)) / 1200.0);
                }
                dt = f * dtS;
            }

            // Envelope: linear attack, exponential fall to the sustain, exponential release after the hold.
            if (i < holdN)
            {
                float a = p.Attack <= 0 ? 1 : Math.Min(1f, (float)(t / p.Attack));
                if (t >= p.Attack) decay *= decK;
                env = a * (p.Sustain + (1 - p.Sustain) * decay);
                relFrom = env;
            }
            else
            {
                relFrom *= relK;
                env = relFrom;
            }
            if (i >= total - fadeN) env *= (total - 1 - i) / (float)fadeN;

            float v;
            if (p.FmIndex > 0)
            {
                fm *= fmK;
                double index = p.FmIndex * (p.FmSustain + (1 - p.FmSustain) * fm);
                double mod = Sine(phm) * index;
                v = Sine(ph1 + mod / (2 * Math.PI));
                phm += dt * p.FmRatio; if (phm >= 1) phm -= Math.Floor(phm);
            }
            else v = Osc(p.Wave, ph1, dt);
            if (p.Wave2 != Wave.None) v = v * (1 - p.Mix2) + Osc(p.Wave2, ph2, dt * ratio2) * p.Mix2;
            if (p.Sub > 0) v += p.Sub * Sine(phs);
            if (p.Noise > 0) v += p.Noise * noise.Next();
            ph1 += dt; if (ph1 >= 1) ph1 -= Math.Floor(ph1);
            ph2 += dt * ratio2; if (ph2 >= 1) ph2 -= Math.Floor(ph2);
            phs += dt * 0.5; if (phs >= 1) phs -= Math.Floor(phs);

            if (p.Cutoff > 0)
            {
                if ((i & 15) == 0)
                {
                    float cut = (float)(p.Cutoff * keyTrack) * MathF.Pow(2, p.FilterEnv * fenv);
                    filter.Set(cut, p.Resonance);
                }
                v = filter.Low(v);
                fenv *= fenvK;
            }
            s[i] = v * env * velocity * p.Gain;
        }
        return total;
    }

    // ---- drums ----

    /// <summary>A bass drum: a sine falling from a punch to its body, with a short click.</summary>
    public float[] Kick(float body = 52, float punch = 150, float decay = 0.32f, uint seed = 3)
    {
        var s = New(decay * 1.6);
        var n = new Noise(seed);
        var lp = new Svf(Rate, 3000);
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = body + (punch - body) * Math.Exp(-t / 0.035);
            ph += f / Rate;
            float amp = (float)Math.Exp(-t / (decay * 0.45)) * Math.Min(1f, i / (Rate * 0.001f));
            float click = lp.Low(n.Next()) * (float)Math.Exp(-t / 0.004) * 0.5f;
            s[i] = ((float)Math.Sin(2 * Math.PI * ph) * amp + click) * Tail(i, s.Length);
        }
        return s;
    }

    /// <summary>A snare: two drum-head tones and band-passed wires.</summary>
    public float[] Snare(float tone = 185, float decay = 0.16f, float wires = 0.8f, uint seed = 5)
    {
        var s = New(decay * 2.2);
        var n = new Noise(seed);
        var bp = new Svf(Rate, 3200, 0.6f);
        var hp = new Svf(Rate, 900);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float head = (float)(Math.Sin(2 * Math.PI * tone * t) * 0.6 + Math.Sin(2 * Math.PI * tone * 1.78 * t) * 0.3) * (float)Math.Exp(-t / 0.045);
            float x = n.Next();
            float wire = (bp.Band(x) * 1.2f + hp.High(x) * 0.5f) * (float)Math.Exp(-t / (decay * 0.5)) * wires;
            float a = Math.Min(1f, i / (Rate * 0.0007f));
            s[i] = (head + wire) * a * Tail(i, s.Length);
        }
        return s;
    }

    /// <summary>A hand clap: three quick bursts and a short tail.</summary>
    public float[] Clap(uint seed = 7)
    {
        var s = New(0.3);
        var n = new Noise(seed);
        var bp = new Svf(Rate, 1300, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double local = t < 0.03 ? t % 0.01 : t - 0.02;
            float env = (float)Math.Exp(-local / (t < 0.03 ? 0.003 : 0.06));
            s[i] = bp.Band(n.Next()) * 2.2f * env * Math.Min(1f, i / (Rate * 0.0005f)) * Tail(i, s.Length);
        }
        return s;
    }

    /// <summary>A hi-hat (closed with a short decay, open with a long one): high-passed noise and metal partials.</summary>
    public float[] Hat(float decay = 0.045f, float tone = 8000, uint seed = 11)
    {
        var s = New(decay * 4);
        var n = new Noise(seed);
        var hp = new Svf(Rate, Math.Min(tone, Rate * 0.4f));
        var bp = new Svf(Rate, Math.Min(tone * 1.3f, Rate * 0.42f), 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float x = n.Next();
            float env = (float)Math.Exp(-t / decay) * Math.Min(1f, i / (Rate * 0.0005f));
            s[i] = (hp.High(x) * 0.7f + bp.Band(x) * 0.6f) * env * Tail(i, s.Length);
        }
        return s;
    }

    /// <summary>A shaker: band-passed noise with a soft rise.</summary>
    public float[] Shaker(uint seed = 13)
    {
        var s = New(0.09);
        var n = new Noise(seed);
        var bp = new Svf(Rate, Math.Min(6500, Rate * 0.4f), 1.1f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float env = (float)(Math.Min(1, t / 0.012) * Math.Exp(-Math.Max(0, t - 0.012) / 0.022));
            s[i] = bp.Band(n.Next()) * env * Tail(i, s.Length);
        }
        return s;
    }

    /// <summary>A tom: a sine falling a fifth onto its pitch, with a touch of skin noise.</summary>
    public float[] Tom(float hz, float decay = 0.28f, uint seed = 17)
    {
        var s = New(decay * 1.8);
        var n = new Noise(seed);
        var lp = new Svf(Rate, 1800);
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = hz * (1 + 0.5 * Math.Exp(-t / 0.05));
            ph += f / Rate;
            float amp = (float)Math.Exp(-t / (decay * 0.5)) * Math.Min(1f, i / (Rate * 0.001f));
            s[i] = ((float)Math.Sin(2 * Math.PI * ph) + lp.Low(n.Next()) * 0.25f * (float)Math.Exp(-t / 0.02)) * amp * Tail(i, s.Length);
        }
        return s;
    }

    /// <summary>A wood block: two inharmonic partials and a tick; the clock of the timed battles.</summary>
    public float[] Block(float hz = 1600, float decay = 0.05f)
    {
        var s = New(decay * 3);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float env = (float)Math.Exp(-t / (decay * 0.5)) * Math.Min(1f, i / (Rate * 0.0004f));
            s[i] = (float)(Math.Sin(2 * Math.PI * hz * t) * 0.8 + Math.Sin(2 * Math.PI * hz * 2.71 * t) * 0.25 * Math.Exp(-t / 0.01)) * env * Tail(i, s.Length);
        }
        return s;
    }

    /// <summary>A crash cymbal: noisy metal, bright at first, ringing out.</summary>
    public float[] Crash(float decay = 1.1f, uint seed = 19)
    {
        var s = New(decay * 1.5);
        var n = new Noise(seed);
        var hp = new Svf(Rate, 4500);
        var bp = new Svf(Rate, Math.Min(7000, Rate * 0.4f), 0.9f);
        double[] partials = [297, 425, 597, 817, 1093, 1349];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float metal = 0;
            foreach (var f in partials) metal += (2 * (float)((f * 2.3 * t) % 1) - 1) * 0.08f;
            float x = n.Next() + metal;
            float env = (float)Math.Exp(-t / (decay * 0.35)) * Math.Min(1f, i / (Rate * 0.001f));
            s[i] = (hp.High(x) * 0.6f + bp.Band(x) * 0.5f) * env * Tail(i, s.Length);
        }
        return s;
    }

    /// <summary>Filtered noise whose band sweeps from one frequency to another, swelling in and fading out.</summary>
    public float[] Sweep(double seconds, float fromHz, float toHz, float q = 1.5f, float attack = 0.5f, float release = 0.1f, uint seed = 23)
    {
        var s = New(seconds);
        var n = new Noise(seed);
        var bp = new Svf(Rate, fromHz, q);
        int relN = Math.Max(1, Samples(Math.Min(release, seconds * 0.5)));
        for (int i = 0; i < s.Length; i++)
        {
            float x = i / (float)s.Length;
            if ((i & 15) == 0) bp.Set(fromHz * MathF.Pow(toHz / fromHz, x), q);
            float env = Math.Min(1f, x / Math.Max(attack, 0.001f)) * Math.Min(1f, (s.Length - 1 - i) / (float)relN);
            s[i] = bp.Band(n.Next()) * env;
        }
        return s;
    }

    // Ends every drum at exactly zero, over its last few milliseconds.
    float Tail(int i, int n)
    {
        int fade = Math.Min(Samples(0.004), n / 4);
        return i < n - fade ? 1f : (n - 1 - i) / (float)Math.Max(1, fade);
    }

    // ---- effects on whole buffers ----

    /// <summary>A mono room: four damped combs into two all-passes (the classic Schroeder layout), added to dst.</summary>
    public void Reverb(float[] input, float[] dst, float size = 0.82f, float damp = 0.35f, float wet = 1f)
    {
        double scale = Rate / 44100.0;
        int[] combLen = [Len(1116), Len(1277), Len(1356), Len(1491)];
        int[] apLen = [Len(556), Len(341)];
        var combs = new float[4][];
        var combAt = new int[4];
        var combLp = new float[4];
        for (int c = 0; c < 4; c++) combs[c] = new float[combLen[c]];
        var aps = new float[2][];
        var apAt = new int[2];
        for (int a = 0; a < 2; a++) aps[a] = new float[apLen[a]];
        for (int i = 0; i < input.Length; i++)
        {
            float x = input[i] * 0.25f, sum = 0;
            for (int c = 0; c < 4; c++)
            {
                var line = combs[c];
                float y = line[combAt[c]];
                combLp[c] = y * (1 - damp) + combLp[c] * damp;
                line[combAt[c]] = x + combLp[c] * size;
                if (++combAt[c] == line.Length) combAt[c] = 0;
                sum += y;
            }
            for (int a = 0; a < 2; a++)
            {
                var line = aps[a];
                float b = line[apAt[a]];
                line[apAt[a]] = sum + b * 0.5f;
                sum = b - sum * 0.5f;
                if (++apAt[a] == line.Length) apAt[a] = 0;
            }
            dst[i] += sum * wet;
        }

        int Len(int at44k) => Math.Max(1, (int)(at44k * scale));
    }

    public static float Peak(float[] s)
    {
        float p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Root-mean-square level of the loudest window of the given length (the whole clip when shorter).</summary>
    public static float LoudestRms(float[] s, int window)
    {
        window = Math.Clamp(window, 1, Math.Max(1, s.Length));
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
            if (i >= window) sum -= (double)s[i - window] * s[i - window];
            if (i >= window - 1) best = Math.Max(best, sum);
        }
        if (s.Length < window) best = sum;
        return (float)Math.Sqrt(Math.Max(0, best) / window);
    }

    /// <summary>
    /// Loudness of a short sound: the RMS of its loudest 100 ms after a 120 Hz high-pass, since the ear (and a
    /// small speaker) barely counts the sub-bass that would otherwise dominate the figure.
    /// </summary>
    public float Loudness(float[] s)
    {
        var hp = new Svf(Rate, 120);
        var w = new float[s.Length];
        for (int i = 0; i < s.Length; i++) w[i] = hp.High(s[i]);
        return LoudestRms(w, Samples(0.1));
    }

    /// <summary>Scales s so its <see cref="Loudness"/> reaches <paramref name="rms"/>, unless that would push a peak past <paramref name="peak"/>.</summary>
    public float[] Normalize(float[] s, float rms, float peak)
    {
        float loud = Loudness(s), top = Peak(s);
        if (loud <= 0 || top <= 0) return s;
        float gain = Math.Min(rms / loud, peak / top);
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Short linear fades at both ends, so a clip starts and stops at zero.</summary>
    public float[] Fade(float[] s, double inSeconds = 0.002, double outSeconds = 0.01)
    {
        int a = Math.Min(Samples(inSeconds), s.Length / 2), b = Math.Min(Samples(outSeconds), s.Length / 2);
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
        return s;
    }
}
