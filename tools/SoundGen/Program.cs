// Writes the game's placeholder sounds: short synthesized blips, chords and loops as 16-bit mono WAV.
// Usage: dotnet run --project tools/SoundGen -- [content folder]   (default: ./content)

const int Rate = 22050;

var root = args.Length > 0 ? args[0] : "content";
var outDir = Path.Combine(root, "Sounds");

var battle = new Dictionary<string, Func<float[]>>
{
    ["AttackTower"] = () => Sweep(0.18f, 520, 880, Wave.Square, 0.35f),
    ["Booster1"] = () => Mix(Noise(0.6f, 0.25f, 3), Sweep(0.6f, 300, 120, Wave.Saw, 0.3f)),
    ["Booster2"] = () => Mix(Sweep(0.7f, 900, 80, Wave.Sine, 0.5f), Noise(0.7f, 0.35f, 1.5f)),
    ["Booster3"] = () => Arpeggio([60, 64, 67, 72], 0.09f, Wave.Triangle, 0.45f),
    ["Booster4"] = () => Sweep(0.45f, 300, 1400, Wave.Saw, 0.3f),
    ["Booster5"] = () => Arpeggio([67, 71, 74, 79], 0.08f, Wave.Square, 0.3f),
    ["Booster6"] = () => Mix(Tone(0.6f, 220, Wave.Sine, 0.4f, attack: 0.1f), Tone(0.6f, 330, Wave.Sine, 0.3f, attack: 0.1f)),
    ["EarningCoin"] = () => Repeat(Arpeggio([84, 88], 0.06f, Wave.Square, 0.3f), 6),
    ["FireCracker"] = () => Concat(Noise(0.12f, 0.6f, 20), Silence(0.08f), Noise(0.1f, 0.5f, 25), Silence(0.05f), Noise(0.15f, 0.6f, 15)),
    ["FullTower"] = () => Tone(0.15f, 660, Wave.Triangle, 0.35f),
    ["Loose"] = () => Arpeggio([67, 63, 60, 55], 0.22f, Wave.Triangle, 0.45f),
    ["LooseTower"] = () => Sweep(0.35f, 440, 180, Wave.Square, 0.3f),
    ["SelectBooster"] = () => Arpeggio([76, 81], 0.07f, Wave.Sine, 0.45f),
    ["SelectTower"] = () => Tone(0.08f, 740, Wave.Sine, 0.45f),
    ["StartGame"] = () => Arpeggio([60, 64, 67, 72, 76], 0.1f, Wave.Square, 0.3f),
    ["Trap"] = () => Mix(Noise(0.25f, 0.45f, 12), Sweep(0.25f, 200, 60, Wave.Square, 0.35f)),
    ["Win"] = () => Arpeggio([72, 76, 79, 84, 79, 84], 0.14f, Wave.Triangle, 0.45f),
    ["WinTower"] = () => Arpeggio([69, 76], 0.1f, Wave.Square, 0.3f),
};

var menu = new Dictionary<string, Func<float[]>>
{
    ["Battle"] = () => Mix(Sweep(0.4f, 150, 90, Wave.Saw, 0.35f), Noise(0.4f, 0.2f, 4)),
    ["Building"] = () => Concat(Noise(0.06f, 0.5f, 30), Silence(0.1f), Noise(0.06f, 0.5f, 30), Silence(0.1f), Arpeggio([64, 71], 0.12f, Wave.Triangle, 0.4f)),
    ["CloseButton"] = () => Sweep(0.1f, 700, 400, Wave.Sine, 0.45f),
    ["Cloud"] = () => Noise(0.9f, 0.3f, 1.2f, lowpass: 0.06f),
    ["Lock"] = () => Concat(Tone(0.05f, 300, Wave.Square, 0.35f), Silence(0.04f), Tone(0.07f, 220, Wave.Square, 0.35f)),
    ["OpenButton"] = () => Sweep(0.1f, 400, 700, Wave.Sine, 0.45f),
    ["Select"] = () => Tone(0.06f, 880, Wave.Triangle, 0.4f),
};

var music = new Dictionary<string, Func<float[]>>
{
    ["Battle1"] = () => Loop(120, [57, 60, 64, 62, 60, 57, 55, 57], [45, 45, 41, 43], Wave.Square),
    ["Battle2"] = () => Loop(132, [62, 65, 69, 67, 65, 62, 60, 64], [50, 46, 48, 45], Wave.Saw),
    ["Menu1"] = () => Loop(96, [72, 71, 67, 69, 67, 64, 65, 67], [48, 53, 55, 48], Wave.Triangle),
    ["Menu2"] = () => Loop(88, [67, 69, 72, 74, 72, 69, 67, 64], [48, 45, 53, 55], Wave.Sine),
    ["ModeThree"] = () => Loop(150, [64, 64, 67, 64, 70, 69, 67, 66], [40, 40, 43, 42], Wave.Square),
};

var voices = new Dictionary<string, Func<float[]>>
{
    ["Voice1"] = () => Babble(0.8f, 180, 1),
    ["Voice2"] = () => Babble(0.7f, 240, 2),
    ["Voice3"] = () => Babble(0.9f, 140, 3),
};

Write("Battle", battle);
Write("Menu", menu);
Write("Music", music);
Write("Dialogue", voices);
return 0;

void Write(string folder, Dictionary<string, Func<float[]>> sounds)
{
    var dir = Path.Combine(outDir, folder);
    Directory.CreateDirectory(dir);
    foreach (var (name, make) in sounds)
    {
        var path = Path.Combine(dir, name + ".wav");
        WriteWav(path, make());
        Console.WriteLine(path);
    }
}

static float Osc(Wave w, double phase)
{
    double p = phase - Math.Floor(phase);
    return w switch
    {
        Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
        Wave.Square => p < 0.5 ? 0.8f : -0.8f,
        Wave.Saw => (float)(2 * p - 1) * 0.8f,
        _ => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
    };
}

// Short attack, exponential-ish release; keeps clicks out of the ends.
static float Env(int i, int n, float attack = 0.005f)
{
    float t = i / (float)Rate, len = n / (float)Rate;
    float a = Math.Min(1f, t / Math.Max(attack, 1e-4f));
    float r = Math.Min(1f, (len - t) / Math.Min(0.03f, len * 0.5f));
    float decay = MathF.Exp(-2.5f * t / len);
    return a * Math.Max(0, r) * decay;
}

static float[] Tone(float seconds, double hz, Wave w, float gain, float attack = 0.005f)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    for (int i = 0; i < n; i++) s[i] = Osc(w, hz * i / Rate) * gain * Env(i, n, attack);
    return s;
}

static float[] Sweep(float seconds, double from, double to, Wave w, float gain)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    double phase = 0;
    for (int i = 0; i < n; i++)
    {
        double hz = from * Math.Pow(to / from, i / (double)n);
        phase += hz / Rate;
        s[i] = Osc(w, phase) * gain * Env(i, n);
    }
    return s;
}

static float[] Noise(float seconds, float gain, float decayRate, float lowpass = 0.5f)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    var rnd = new Random(n);
    float y = 0;
    for (int i = 0; i < n; i++)
    {
        y += lowpass * ((float)(rnd.NextDouble() * 2 - 1) - y);
        s[i] = y * gain * MathF.Exp(-decayRate * i / Rate) * Env(i, n) / MathF.Max(0.2f, MathF.Sqrt(lowpass));
    }
    return s;
}

static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

static float[] Arpeggio(int[] notes, float step, Wave w, float gain)
{
    var parts = new float[notes.Length][];
    for (int k = 0; k < notes.Length; k++) parts[k] = Tone(k == notes.Length - 1 ? step * 2.5f : step, Midi(notes[k]), w, gain);
    return Concat(parts);
}

static float[] Babble(float seconds, double baseHz, int seed)
{
    int n = (int)(seconds * Rate);
    var s = new float[n];
    var rnd = new Random(seed);
    double phase = 0, hz = baseHz;
    int syllable = 0;
    for (int i = 0; i < n; i++)
    {
        if (i >= syllable) { hz = baseHz * (0.8 + rnd.NextDouble() * 0.5); syllable = i + Rate / 9; }
        phase += hz / Rate;
        float syl = MathF.Sin(MathF.PI * ((i % (Rate / 9)) / (float)(Rate / 9)));
        s[i] = (Osc(Wave.Saw, phase) * 0.5f + Osc(Wave.Sine, phase * 2) * 0.3f) * syl * 0.4f * Env(i, n);
    }
    return s;
}

// Eight eighth notes over a bass line, played twice; ends where it starts so it loops.
static float[] Loop(int bpm, int[] lead, int[] bass, Wave w)
{
    float eighth = 30f / bpm;
    int stepN = (int)(eighth * Rate);
    int total = stepN * lead.Length * 2;
    var s = new float[total];
    for (int i = 0; i < total; i++)
    {
        int step = i / stepN, inStep = i % stepN;
        double t = i / (double)Rate;
        float le = MathF.Exp(-4f * inStep / stepN) * Math.Min(1f, inStep / 40f) * Math.Min(1f, (stepN - inStep) / 40f);
        int bassStep = step / 2 % bass.Length;
        int inBass = i % (stepN * 2);
        float be = MathF.Exp(-1.5f * inBass / (stepN * 2f)) * Math.Min(1f, inBass / 60f) * Math.Min(1f, (stepN * 2 - inBass) / 60f);
        s[i] = Osc(w, Midi(lead[step % lead.Length]) * t) * 0.22f * le + Osc(Wave.Triangle, Midi(bass[bassStep]) * t) * 0.35f * be;
    }
    return s;
}

static float[] Mix(params float[][] parts)
{
    int n = 0;
    foreach (var p in parts) n = Math.Max(n, p.Length);
    var s = new float[n];
    foreach (var p in parts) for (int i = 0; i < p.Length; i++) s[i] += p[i];
    return s;
}

static float[] Concat(params float[][] parts)
{
    var list = new List<float>();
    foreach (var p in parts) list.AddRange(p);
    return list.ToArray();
}

static float[] Repeat(float[] part, int times)
{
    var parts = new float[times][];
    for (int i = 0; i < times; i++) parts[i] = part;
    return Concat(parts);
}

static float[] Silence(float seconds) => new float[(int)(seconds * Rate)];

static void WriteWav(string path, float[] samples)
{
    using var f = File.Create(path);
    using var w = new BinaryWriter(f);
    int bytes = samples.Length * 2;
    w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(bytes);
    foreach (var v in samples) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue));
}

enum Wave { Sine, Square, Saw, Triangle }
