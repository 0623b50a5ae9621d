namespace Hexhold.Game.Presentation;

/// <summary>
/// Recipes of the battle effects, menu effects and character voices. tools/SoundGen writes them to content/Sounds
/// as 22.05 kHz mono WAV; each is brought to the same loudness, so the sound table's volumes alone set the mix.
/// </summary>
public static class SoundEffects
{
    public const int Rate = 22050;
    /// <summary>Level of every effect's loudest 100 ms (about -14 dBFS).</summary>
    public const float TargetRms = 0.2f;
    /// <summary>No effect peaks above this (-1 dBFS).</summary>
    public const float PeakLimit = 0.89f;

    static readonly Synth S = new(Rate);

    /// <summary>Every effect by table folder ("Battle", "Menu", "Dialogue") and name.</summary>
    public static readonly (string Folder, string Name, Func<float[]> Make)[] All =
    [
        ("Battle", "AttackTower", AttackTower), ("Battle", "Booster1", Plague), ("Battle", "Booster2", Meteorite),
        ("Battle", "Booster3", TowerLimit), ("Battle", "Booster4", Speed), ("Battle", "Booster5", Production),
        ("Battle", "Booster6", Shield), ("Battle", "EarningCoin", EarningCoin), ("Battle", "FireCracker", FireCracker),
        ("Battle", "FullTower", FullTower), ("Battle", "Loose", Loose), ("Battle", "LooseTower", LooseTower),
        ("Battle", "SelectBooster", SelectBooster), ("Battle", "SelectTower", SelectTower), ("Battle", "StartGame", StartGame),
        ("Battle", "Trap", Trap), ("Battle", "Win", Win), ("Battle", "WinTower", WinTower),
        ("Menu", "Battle", MenuBattle), ("Menu", "Building", Building), ("Menu", "CloseButton", CloseButton),
        ("Menu", "Cloud", Cloud), ("Menu", "Lock", Lock), ("Menu", "OpenButton", OpenButton), ("Menu", "Select", Select),
        ("Dialogue", "Voice1", () => Voice(1.25, 165, 1.0, 1)), ("Dialogue", "Voice2", () => Voice(1.1, 255, 1.17, 2)),
        ("Dialogue", "Voice3", () => Voice(1.35, 112, 0.9, 3)),
    ];

    /// <summary>The finished clip: faded at both ends and brought to the common level.</summary>
    public static float[] Render(string folder, string name)
    {
        foreach (var e in All)
            if (e.Folder == folder && e.Name == name) return S.Normalize(S.Fade(Trim(e.Make())), TargetRms, PeakLimit);
        throw new ArgumentException($"no effect {folder}/{name}");
    }

    static double Hz(string pitch) => Synth.Hz(SoundScore.Pitch(pitch));

    // At least the given length, and long enough for every part to ring out.
    static float[] Mix(double seconds, params (float[] Sound, double At, float Gain)[] parts)
    {
        int n = S.Samples(seconds);
        foreach (var (sound, at, _) in parts) n = Math.Max(n, S.Samples(at) + sound.Length);
        var s = new float[n];
        foreach (var (sound, at, gain) in parts) Synth.Add(s, sound, S.Samples(at), gain);
        return s;
    }

    // A little room, with time for it to die away.
    static float[] Roomy(float[] dry, float amount = 0.25f, float size = 0.75f)
    {
        var s = new float[dry.Length + S.Samples(0.8)];
        dry.CopyTo(s, 0);
        var wet = new float[s.Length];
        S.Reverb(s, wet, size, 0.4f, amount);
        for (int i = 0; i < s.Length; i++) s[i] += wet[i];
        return s;
    }

    /// <summary>Cuts the clip where it has fallen 60 dB below its peak, so it ends where its sound does.</summary>
    static float[] Trim(float[] s)
    {
        float floor = Synth.Peak(s) * 0.001f;
        int end = s.Length;
        while (end > 1 && Math.Abs(s[end - 1]) < floor) end--;
        return end == s.Length ? s : s[..Math.Min(s.Length, end + S.Samples(0.005))];
    }

    // ---- instruments of the effects ----

    static readonly Patch Bell = new() { Wave = Wave.Sine, FmRatio = 3.5f, FmIndex = 1.8f, FmDecay = 0.12f, Attack = 0.002f, Decay = 0.35f, Sustain = 0f, Release = 0.35f };
    static readonly Patch Chime = new() { Wave = Wave.Sine, FmRatio = 2f, FmIndex = 0.9f, FmDecay = 0.1f, Attack = 0.002f, Decay = 0.3f, Sustain = 0f, Release = 0.3f };
    static readonly Patch Wood = new() { Wave = Wave.Sine, FmRatio = 4f, FmIndex = 1.4f, FmDecay = 0.015f, Attack = 0.001f, Decay = 0.07f, Sustain = 0f, Release = 0.08f };
    static readonly Patch Metal = new() { Wave = Wave.Sine, FmRatio = 1.41f, FmIndex = 3.5f, FmDecay = 0.08f, FmSustain = 0.15f, Attack = 0.001f, Decay = 0.18f, Sustain = 0f, Release = 0.2f };
    static readonly Patch Horn = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Saw, Offset2 = 0.1, Mix2 = 0.45f, Attack = 0.02f, Decay = 0.3f, Sustain = 0.75f, Release = 0.18f,
        Cutoff = 850, KeyTrack = 0.6f, FilterEnv = 1.5f, FilterDecay = 0.18f, Resonance = 0.8f, VibratoCents = 10, VibratoDelay = 0.25f,
    };
    static readonly Patch Stab = Horn with { Decay = 0.15f, Sustain = 0.3f, Release = 0.2f, VibratoCents = 0, FilterEnv = 2f, FilterDecay = 0.1f };
    static readonly Patch SoftPad = new()
    {
        Wave = Wave.Triangle, Wave2 = Wave.Sine, Offset2 = 12.08, Mix2 = 0.3f, Attack = 0.15f, Decay = 0.6f, Sustain = 0.7f, Release = 0.5f,
        VibratoCents = 8, VibratoRate = 5.5f, VibratoDelay = 0.05f,
    };
    static readonly Patch Blip = new() { Wave = Wave.Sine, Attack = 0.002f, Decay = 0.06f, Sustain = 0.2f, Release = 0.04f };
    static readonly Patch Drone = new() { Wave = Wave.Saw, Wave2 = Wave.Saw, Offset2 = 1.1, Mix2 = 0.5f, Attack = 0.25f, Decay = 0.6f, Sustain = 0.8f, Release = 0.35f, Cutoff = 420, Resonance = 2.5f };
    static readonly Patch Dull = new() { Wave = Wave.Square, Attack = 0.002f, Decay = 0.06f, Sustain = 0.3f, Release = 0.05f, Cutoff = 700, Resonance = 0.8f };

    // ---- battle ----

    // Sent once per tower of an order, each a tenth higher: short and rhythmic, a drum "hup" with a brass bite.
    static float[] AttackTower() => Mix(0.2,
        (S.Tom(170, 0.1f), 0, 0.55f),
        (S.Note(Stab, Hz("G4"), 0.05), 0.004, 0.35f),
        (S.Sweep(0.09, 1500, 4000, 1.2f, 0.3f, 0.05f), 0, 0.2f));

    // A wooden tap, tuned so its pitch steps read as notes while the player adds towers.
    static float[] SelectTower() => Mix(0.14,
        (S.Note(Wood, Hz("E5"), 0.03), 0, 0.7f),
        (S.Block(2400, 0.012f), 0, 0.25f));

    static float[] FullTower() => Mix(0.55,
        (S.Note(Chime, Hz("E6"), 0.05), 0, 0.45f),
        (S.Note(Chime, Hz("B6"), 0.05), 0.07, 0.35f));

    // The player takes a tower: a quick rising brass call and a sparkle.
    static float[] WinTower() => Roomy(Mix(0.8,
        (S.Note(Horn, Hz("C5"), 0.07), 0, 0.4f),
        (S.Note(Horn, Hz("G5"), 0.22), 0.09, 0.45f),
        (S.Note(Stab, Hz("E5"), 0.2), 0.09, 0.2f),
        (S.Note(Bell, Hz("C7"), 0.03), 0.1, 0.12f),
        (S.Note(Bell, Hz("E7"), 0.03), 0.15, 0.1f),
        (S.Note(Bell, Hz("G7"), 0.03), 0.2, 0.09f),
        (S.Hat(0.12f, 9000), 0.09, 0.08f)), 0.18f, 0.6f);

    // The player loses a tower: a falling minor third over a dull thud.
    static float[] LooseTower() => Roomy(Mix(0.75,
        (S.Kick(48, 110, 0.3f), 0, 0.5f),
        (S.Note(Horn, Hz("Eb4"), 0.14), 0, 0.35f),
        (S.Note(Horn with { VibratoCents = 0 }, Hz("C4"), 0.25, toHz: Hz("B3"), glide: 0.35), 0.16, 0.4f)), 0.15f);

    static float[] Win()
    {
        var parts = new List<(float[], double, float)>
        {
            (S.Note(Horn, Hz("G4"), 0.1), 0, 0.3f),
            (S.Note(Horn, Hz("C5"), 0.1), 0.13, 0.3f),
            (S.Note(Horn, Hz("E5"), 0.1), 0.26, 0.3f),
            (S.Note(Horn, Hz("G5"), 0.22), 0.39, 0.32f),
            (S.Note(Horn, Hz("E5"), 0.1), 0.65, 0.28f),
            (S.Note(Horn, Hz("G5"), 1.0), 0.78, 0.34f),
            (S.Note(Horn, Hz("C5"), 1.0), 0.78, 0.22f),
            (S.Note(Horn, Hz("E5"), 1.0), 0.78, 0.2f),
            (S.Note(SoftPad, Hz("C4"), 1.1), 0.78, 0.25f),
            (S.Note(SoftPad, Hz("C6"), 1.0), 0.78, 0.08f),
            (S.Crash(1.4f), 0.78, 0.16f),
            (S.Kick(50, 120, 0.5f), 0.78, 0.45f),
        };
        // A timpani-like roll into the last chord.
        for (int k = 0; k < 6; k++) parts.Add((S.Tom(98, 0.25f, (uint)(60 + k)), 0.39 + k * 0.065, 0.12f + k * 0.03f));
        foreach (var (n, at) in new[] { ("C7", 0.85), ("G6", 0.95), ("E7", 1.05), ("C7", 1.2) }) parts.Add((S.Note(Bell, Hz(n), 0.03), at, 0.07f));
        return Roomy(Mix(2.6, parts.ToArray()), 0.3f, 0.82f);
    }

    static float[] Loose()
    {
        var sad = Horn with { Cutoff = 600, VibratoCents = 18, VibratoRate = 4.5f, VibratoDelay = 0.15f };
        return Roomy(Mix(2.5,
            (S.Note(sad, Hz("G4"), 0.26), 0, 0.34f),
            (S.Note(sad, Hz("Eb4"), 0.26), 0.3, 0.34f),
            (S.Note(sad, Hz("D4"), 0.26), 0.6, 0.34f),
            (S.Note(sad, Hz("C4"), 1.1), 0.9, 0.38f),
            (S.Note(SoftPad, Hz("C3"), 1.5), 0.0, 0.2f),
            (S.Note(SoftPad, Hz("G3"), 1.5), 0.0, 0.12f),
            (S.Note(SoftPad, Hz("Eb3"), 0.9), 0.9, 0.12f),
            (S.Tom(73, 0.45f), 0.9, 0.3f)), 0.3f, 0.8f);
    }

    // The battle begins: two drum hits and a horn call.
    static float[] StartGame() => Roomy(Mix(1.5,
        (S.Tom(110, 0.3f), 0, 0.45f),
        (S.Tom(110, 0.3f, 71), 0.16, 0.35f),
        (S.Note(Horn, Hz("G4"), 0.12), 0.32, 0.32f),
        (S.Note(Horn, Hz("C5"), 0.12), 0.46, 0.32f),
        (S.Note(Horn, Hz("G5"), 0.55), 0.6, 0.36f),
        (S.Note(Horn, Hz("C5"), 0.55), 0.6, 0.2f),
        (S.Kick(50, 130, 0.4f), 0.6, 0.4f),
        (S.Crash(1.0f, 73), 0.6, 0.14f)), 0.28f, 0.8f);

    // A rocket whistles up, bursts and crackles.
    static float[] FireCracker()
    {
        var whistle = new Patch { Wave = Wave.Sine, Attack = 0.05f, Decay = 0.5f, Sustain = 0.8f, Release = 0.05f, Noise = 0.15f, Cutoff = 5000 };
        var parts = new List<(float[], double, float)>
        {
            (S.Note(whistle, 1100, 0.42, toHz: 2600, glide: 0.42), 0, 0.18f),
            (S.Kick(42, 150, 0.45f), 0.47, 0.55f),
            (S.Sweep(0.5, 2500, 500, 0.7f, 0.01f, 0.4f, 81), 0.47, 0.7f),
        };
        var n = new Noise(83);
        for (int k = 0; k < 22; k++)
        {
            double at = 0.55 + k * 0.035 + n.Range(0, 0.03f);
            parts.Add((S.Hat(0.012f, n.Range(3000, 7000), (uint)(90 + k)), at, 0.5f * (1f - k / 26f)));
        }
        return Roomy(Mix(1.5, parts.ToArray()), 0.3f, 0.8f);
    }

    // The coin count: a bright ching every 70 ms for as long as the count runs, two pitches in turn.
    static float[] EarningCoin()
    {
        var coin = new Patch { Wave = Wave.Sine, FmRatio = 2.01f, FmIndex = 1.2f, FmDecay = 0.03f, Attack = 0.001f, Decay = 0.05f, Sustain = 0f, Release = 0.06f };
        const int ticks = 40;
        var parts = new (float[], double, float)[ticks];
        for (int k = 0; k < ticks; k++) parts[k] = (S.Note(coin, Hz(k % 2 == 0 ? "B6" : "E7"), 0.02), k * 0.07, 0.4f);
        return Mix(ticks * 0.07 + 0.12, parts);
    }

    static float[] SelectBooster() => Roomy(Mix(0.4,
        (S.Note(Bell, Hz("E6"), 0.04), 0, 0.35f),
        (S.Note(Bell, Hz("A6"), 0.06), 0.06, 0.35f),
        (S.Note(Blip, 700, 0.05, toHz: 1400, glide: 0.06), 0, 0.25f)), 0.2f);

    // Plague: a sick, wavering drone with bubbles rising through it.
    static float[] Plague()
    {
        var parts = new List<(float[], double, float)>
        {
            (S.Note(Drone with { VibratoCents = 40, VibratoRate = 3f, VibratoDelay = 0f }, Hz("C3"), 1.0), 0, 0.5f),
            (S.Note(Drone, Hz("Db3"), 0.9), 0.05, 0.35f),
            (S.Sweep(1.3, 300, 1200, 3f, 0.4f, 0.5f, 91), 0, 0.35f),
        };
        var n = new Noise(97);
        for (int k = 0; k < 14; k++)
        {
            double f = n.Range(250, 700);
            parts.Add((S.Note(Blip, f, 0.03, toHz: f * 2.2, glide: 0.05), 0.1 + k * 0.075 + n.Range(0, 0.03f), 0.2f));
        }
        return Roomy(Mix(1.45, parts.ToArray()), 0.25f);
    }

    // Meteorite: a falling whistle and rush, then a deep impact and its rumble.
    static float[] Meteorite() => Roomy(Mix(1.9,
        (S.Note(new Patch { Wave = Wave.Sine, Attack = 0.1f, Sustain = 1f, Release = 0.03f, Noise = 0.1f, Cutoff = 4000 }, 1700, 0.55, toHz: 350, glide: 0.55), 0, 0.15f),
        (S.Sweep(0.62, 5000, 700, 1.2f, 0.9f, 0.05f, 101), 0, 0.5f),
        (S.Kick(38, 130, 0.9f), 0.6, 0.7f),
        (S.Sweep(1.2, 1800, 120, 0.6f, 0.01f, 0.9f, 103), 0.6, 0.9f),
        (S.Crash(0.8f, 107), 0.6, 0.08f)), 0.3f, 0.8f);

    // Tower limit: a rising arpeggio into a held shimmer.
    static float[] TowerLimit()
    {
        string[] up = ["C5", "E5", "G5", "C6", "E6"];
        var parts = new List<(float[], double, float)>();
        for (int k = 0; k < up.Length; k++) parts.Add((S.Note(Bell, Hz(up[k]), 0.05), k * 0.06, 0.3f));
        parts.Add((S.Note(SoftPad, Hz("C5"), 0.45), 0.28, 0.22f));
        parts.Add((S.Note(SoftPad, Hz("G5"), 0.45), 0.28, 0.18f));
        parts.Add((S.Note(Chime, Hz("C7"), 0.1), 0.3, 0.12f));
        return Roomy(Mix(1.0, parts.ToArray()), 0.3f, 0.78f);
    }

    // Speed: a whoosh that climbs.
    static float[] Speed() => Mix(0.65,
        (S.Sweep(0.55, 500, 7000, 1.4f, 0.6f, 0.12f, 109), 0, 0.9f),
        (S.Note(new Patch { Wave = Wave.Saw, Attack = 0.02f, Sustain = 1f, Release = 0.08f, Cutoff = 1400 }, 220, 0.4, toHz: 880, glide: 0.4), 0.05, 0.18f),
        (S.Note(Blip, Hz("A6"), 0.04), 0.45, 0.12f));

    // Production: two hammer blows on an anvil, then three quick rising notes.
    static float[] Production() => Roomy(Mix(1.0,
        (S.Note(Metal, 1250, 0.03), 0, 0.3f),
        (S.Tom(200, 0.08f), 0, 0.25f),
        (S.Note(Metal, 1250, 0.03), 0.17, 0.3f),
        (S.Tom(200, 0.08f, 113), 0.17, 0.25f),
        (S.Note(Chime, Hz("G5"), 0.05), 0.36, 0.3f),
        (S.Note(Chime, Hz("B5"), 0.05), 0.44, 0.3f),
        (S.Note(Chime, Hz("D6"), 0.15), 0.52, 0.32f)), 0.2f);

    // Shield: a bright chord swells around a low hum.
    static float[] Shield() => Roomy(Mix(1.35,
        (S.Note(new Patch { Wave = Wave.Sine, Attack = 0.25f, Decay = 0.5f, Sustain = 0.8f, Release = 0.4f }, 110, 0.6), 0, 0.4f),
        (S.Note(SoftPad, Hz("A4"), 0.6), 0.03, 0.2f),
        (S.Note(SoftPad, Hz("C#5"), 0.6), 0.06, 0.18f),
        (S.Note(SoftPad, Hz("E5"), 0.6), 0.09, 0.18f),
        (S.Note(Bell, Hz("A6"), 0.05), 0.12, 0.12f),
        (S.Note(Bell, Hz("E7"), 0.05), 0.22, 0.09f),
        (S.Sweep(0.9, 2000, 9000, 2f, 0.5f, 0.4f, 127), 0.05, 0.1f)), 0.3f, 0.8f);

    // A trap snaps: a sharp crack, a clang of iron jaws and a thud.
    static float[] Trap() => Mix(0.45,
        (S.Hat(0.015f, 5000, 131), 0, 0.9f),
        (S.Note(Metal, 620, 0.04), 0.005, 0.4f),
        (S.Note(Metal, 930, 0.03), 0.01, 0.25f),
        (S.Kick(60, 180, 0.15f), 0, 0.35f));

    // ---- menu ----

    static float[] MenuBattle() => Roomy(Mix(1.0,
        (S.Tom(82, 0.5f), 0, 0.55f),
        (S.Kick(45, 120, 0.5f), 0, 0.35f),
        (S.Note(Stab, Hz("D4"), 0.18), 0.01, 0.25f),
        (S.Note(Stab, Hz("F4"), 0.18), 0.01, 0.22f),
        (S.Note(Stab, Hz("A4"), 0.18), 0.01, 0.22f),
        (S.Note(Stab, Hz("D5"), 0.18), 0.01, 0.18f),
        (S.Crash(0.7f, 137), 0, 0.1f)), 0.25f);

    // Building: three hammer knocks and a pleased little chime.
    static float[] Building()
    {
        var parts = new List<(float[], double, float)>();
        for (int k = 0; k < 3; k++)
        {
            parts.Add((S.Block(720, 0.05f), k * 0.18, 0.45f));
            parts.Add((S.Tom(190, 0.08f, (uint)(140 + k)), k * 0.18, 0.3f));
        }
        foreach (var (n, at) in new[] { ("C6", 0.62), ("E6", 0.72), ("G6", 0.82), ("C7", 0.92) }) parts.Add((S.Note(Chime, Hz(n), 0.05), at, 0.3f));
        return Roomy(Mix(1.45, parts.ToArray()), 0.22f);
    }

    static float[] CloseButton() => Mix(0.12,
        (S.Note(Blip, 900, 0.04, toHz: 480, glide: 0.05), 0, 0.6f),
        (S.Block(1800, 0.008f), 0, 0.15f));

    static float[] OpenButton() => Mix(0.14,
        (S.Note(Blip, 480, 0.045, toHz: 980, glide: 0.05), 0, 0.6f),
        (S.Note(Chime, Hz("B6"), 0.02), 0.04, 0.1f));

    // Clouds drifting across: a soft rush of air that swells and settles.
    static float[] Cloud() => Mix(1.4,
        (S.Sweep(1.35, 350, 1400, 0.8f, 0.45f, 0.6f, 151), 0, 0.8f),
        (S.Sweep(1.2, 2500, 900, 1.5f, 0.5f, 0.55f, 157), 0.1, 0.25f));

    // Locked: two dull low knocks, "not yet".
    static float[] Lock() => Mix(0.32,
        (S.Note(Dull, Hz("D3"), 0.06), 0, 0.5f),
        (S.Note(Dull, Hz("A2"), 0.09), 0.11, 0.5f),
        (S.Block(500, 0.03f), 0, 0.2f));

    static float[] Select() => Mix(0.1,
        (S.Note(Wood, Hz("A5"), 0.02), 0, 0.6f),
        (S.Block(2600, 0.01f), 0, 0.2f));

    // ---- voices ----

    // Vowel formants (Hz) of a, e, i, o, u.
    static readonly float[][] Vowels = [[800, 1200, 2500], [500, 1850, 2500], [320, 2300, 3000], [500, 900, 2400], [350, 750, 2300]];

    /// <summary>
    /// A character's babble: syllables of a buzzing voice through three moving formants, with the odd consonant,
    /// a phrase melody that falls to its end, and short pauses between words. Not words of any language.
    /// </summary>
    static float[] Voice(double seconds, double pitch, double formantScale, uint seed)
    {
        var n = new Noise(seed * 7919);
        var s = S.New(seconds);
        int rate = Rate;
        var f = new[] { new Svf(rate, 500, 6), new Svf(rate, 1500, 10), new Svf(rate, 2500, 14) };
        float[] gain = [1f, 0.55f, 0.25f];
        var fric = new Svf(rate, 4500, 1.2f);
        float[] cur = [.. Vowels[0]];
        double phase = 0, f0 = pitch;
        int at = S.Samples(0.02);
        float smooth = MathF.Exp(-1f / (0.025f * rate)), pSmooth = MathF.Exp(-1f / (0.04f * rate));
        while (at < s.Length - S.Samples(0.12))
        {
            int syl = S.Samples(n.Range(0.085f, 0.14f));
            var vowel = Vowels[(int)(n.Range(0, 4.999f))];
            int consonant = (int)n.Range(0, 3.999f); // 0 none, 1 a plosive burst, 2 a hiss, 3 a hum
            double progress = at / (double)s.Length;
            double target = pitch * Math.Pow(2, (n.Range(-2.5f, 3.5f) - progress * 3) / 12.0);
            int conN = consonant switch { 1 => S.Samples(0.012), 2 => S.Samples(0.04), 3 => S.Samples(0.03), _ => 0 };
            for (int i = 0; i < syl && at + i < s.Length; i++)
            {
                for (int k = 0; k < 3; k++) cur[k] = cur[k] * smooth + vowel[k] * (float)formantScale * (1 - smooth);
                if ((i & 7) == 0) for (int k = 0; k < 3; k++) f[k].Set(cur[k], cur[k] / (60f + 30f * k));
                f0 = f0 * pSmooth + target * (1 - pSmooth);
                phase += f0 * (1 + 0.004 * Math.Sin(i * 0.002)) / rate;
                phase -= Math.Floor(phase);
                float buzz = (float)(2 * phase - 1);
                float voiced = 0;
                for (int k = 0; k < 3; k++) voiced += f[k].Band(buzz) * gain[k];
                float t = i / (float)syl;
                float env = Math.Min(1f, i / (rate * 0.015f)) * Math.Min(1f, (syl - i) / (rate * 0.03f));
                float v;
                if (i < conN && consonant == 2) v = fric.Band(n.Next()) * 0.5f * (1 - i / (float)conN);
                else if (i < conN && consonant == 1) v = fric.Band(n.Next()) * 0.8f * (1 - i / (float)conN);
                else if (i < conN) v = voiced * 0.4f;
                else v = voiced * (1 - 0.3f * t);
                s[at + i] += v * env;
            }
            at += syl;
            if (n.Range(0, 1) < 0.28f) at += S.Samples(n.Range(0.05f, 0.1f)); // a word ends
        }
        return s;
    }
}
