using System.Diagnostics;
using Hexhold.Engine;

namespace Hexhold.Game.Presentation;

/// <summary>
/// The game's music, written as short scores and rendered by <see cref="Synth"/> when the game starts: menu
/// tracks, battle tracks and the timed battle's music. Each is a loop of a few sections (melody, bass, harmony,
/// percussion) whose end runs into its start. Rendering is deterministic.
/// </summary>
public static class SoundMusic
{
    /// <summary>Sample rate of the rendered music: keeps the cymbals' top octave, at two thirds of CD memory.</summary>
    public const int Rate = 32000;

    public const string Menu1 = "Menu1", Menu2 = "Menu2", Battle1 = "Battle1", Battle2 = "Battle2", ModeThree = "ModeThree";

    public static readonly string[] Names = [Menu1, Menu2, Battle1, Battle2, ModeThree];

    /// <summary>Renders one track's loop. Throws for a name that is not a track.</summary>
    public static float[] Render(string name) => name switch
    {
        Menu1 => MarketMorning(),
        Menu2 => EveningLanterns(),
        Battle1 => BannersUp(),
        Battle2 => SkirmishLine(),
        ModeThree => AgainstTheClock(),
        _ => throw new ArgumentException($"no track named '{name}'", nameof(name)),
    };

    // ---- instruments ----

    static readonly Patch Flute = new()
    {
        Wave = Wave.Triangle, Wave2 = Wave.Sine, Offset2 = 12, Mix2 = 0.18f, Attack = 0.035f, Decay = 0.35f, Sustain = 0.75f,
        Release = 0.28f, Cutoff = 4500, VibratoCents = 14, VibratoRate = 5.2f, VibratoDelay = 0.22f, Noise = 0.035f,
    };

    static readonly Patch Marimba = new()
    {
        Wave = Wave.Sine, FmRatio = 4f, FmIndex = 1.6f, FmDecay = 0.025f, Attack = 0.002f, Decay = 0.22f, Sustain = 0f, Release = 0.25f,
    };

    static readonly Patch MusicBox = new()
    {
        Wave = Wave.Sine, FmRatio = 3f, FmIndex = 1.1f, FmDecay = 0.25f, Attack = 0.002f, Decay = 0.55f, Sustain = 0f, Release = 0.6f,
    };

    static readonly Patch WarmPad = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Saw, Offset2 = 0.09, Mix2 = 0.5f, Attack = 0.45f, Decay = 1.2f, Sustain = 0.8f, Release = 0.9f,
        Cutoff = 1500, Resonance = 0.6f, VibratoCents = 4, VibratoRate = 4.3f, VibratoDelay = 0.1f,
    };

    static readonly Patch Strings = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Saw, Offset2 = -0.12, Mix2 = 0.5f, Attack = 0.3f, Decay = 0.8f, Sustain = 0.85f, Release = 0.6f,
        Cutoff = 1700, Resonance = 0.6f, VibratoCents = 8, VibratoRate = 5.5f, VibratoDelay = 0.15f,
    };

    static readonly Patch RoundBass = new()
    {
        Wave = Wave.Triangle, Sub = 0.35f, Attack = 0.006f, Decay = 0.3f, Sustain = 0.6f, Release = 0.09f, Cutoff = 900,
    };

    static readonly Patch PizzBass = new()
    {
        Wave = Wave.Triangle, Sub = 0.45f, Attack = 0.004f, Decay = 0.28f, Sustain = 0f, Release = 0.25f, Cutoff = 1200,
    };

    static readonly Patch Harp = new()
    {
        Wave = Wave.Saw, Attack = 0.002f, Decay = 0.45f, Sustain = 0f, Release = 0.45f, Cutoff = 700, KeyTrack = 0.7f,
        FilterEnv = 2.2f, FilterDecay = 0.06f,
    };

    static readonly Patch Brass = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Saw, Offset2 = 0.1, Mix2 = 0.45f, Attack = 0.025f, Decay = 0.35f, Sustain = 0.7f, Release = 0.16f,
        Cutoff = 1000, KeyTrack = 0.6f, FilterEnv = 1.6f, FilterDecay = 0.22f, Resonance = 0.8f, VibratoCents = 10, VibratoDelay = 0.3f,
    };

    static readonly Patch BrassStab = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Square, Offset2 = -12, Mix2 = 0.3f, Attack = 0.012f, Decay = 0.18f, Sustain = 0.35f, Release = 0.14f,
        Cutoff = 900, FilterEnv = 1.6f, FilterDecay = 0.12f, Resonance = 0.9f,
    };

    static readonly Patch SawBass = new()
    {
        Wave = Wave.Saw, Sub = 0.3f, Attack = 0.004f, Decay = 0.16f, Sustain = 0.5f, Release = 0.06f, Cutoff = 420, FilterEnv = 1.6f,
        FilterDecay = 0.09f, Resonance = 1.1f,
    };

    static readonly Patch Pluck = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Square, Offset2 = 0.07, Mix2 = 0.35f, Attack = 0.002f, Decay = 0.18f, Sustain = 0f, Release = 0.2f,
        Cutoff = 650, KeyTrack = 0.5f, FilterEnv = 2.6f, FilterDecay = 0.07f, Resonance = 1.2f,
    };

    static readonly Patch ChipLead = new()
    {
        Wave = Wave.Pulse, Wave2 = Wave.Saw, Offset2 = 0.07, Mix2 = 0.4f, Attack = 0.01f, Decay = 0.25f, Sustain = 0.65f, Release = 0.12f,
        Cutoff = 2400, FilterEnv = 0.8f, FilterDecay = 0.15f, VibratoCents = 16, VibratoRate = 5.8f, VibratoDelay = 0.18f,
    };

    static readonly Patch OctBass = new()
    {
        Wave = Wave.Square, Sub = 0.3f, Attack = 0.003f, Decay = 0.12f, Sustain = 0.45f, Release = 0.05f, Cutoff = 480, FilterEnv = 2f,
        FilterDecay = 0.08f, Resonance = 1f,
    };

    static readonly Patch Marcato = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Saw, Offset2 = 0.12, Mix2 = 0.5f, Attack = 0.004f, Decay = 0.09f, Sustain = 0.25f, Release = 0.07f,
        Cutoff = 650, FilterEnv = 1.5f, FilterDecay = 0.06f, Resonance = 0.9f,
    };

    static readonly Patch DarkPad = WarmPad with { Cutoff = 750, Attack = 0.6f, Offset2 = 0.14 };
    static readonly Patch StaccatoBrass = Brass with { Release = 0.08f, Decay = 0.12f, Sustain = 0.55f, VibratoCents = 0 };

    // ---- tracks ----

    /// <summary>Menu: a bright market-morning tune in F major, flute over marimba.</summary>
    static float[] MarketMorning()
    {
        var syn = new Synth(Rate);
        var song = new SoundSong(syn, 104, 16, 28);
        const string a = "F | C | Dm | Bb | F | C | Bb C | F";
        const string b = "Bb | C | Am | Dm | Gm | Am | Bb | C";
        const string c = "Dm | Bb | F | C";
        const string tuneA = "A4:4 C5:4 F5:6 E5:2 | D5:4 C5:4 G4:8 | A4:4 D5:4 F5:4 E5:4 | D5:6 C5:2 Bb4:8 | " +
                             "A4:4 C5:4 F5:4 A5:4 | G5:6 F5:2 E5:4 C5:4 | D5:4 F5:4 E5:4 G5:4 | F5:12 r:4";
        const string tuneB = "F5:4 D5:4 F5:4 Bb5:4 | A5:6 G5:2 E5:8 | E5:4 A5:4 C6:6 B5:2 | A5:12 r:4 | " +
                             "Bb5:4 A5:4 G5:4 D5:4 | C5:4 E5:4 A5:8 | F5:4 G5:4 A5:4 Bb5:4 | G5:8 E5:4 C5:4";
        const string tuneC = "r:4 A5:4 F5:4 D5:4 | r:4 F5:4 D5:4 Bb4:4 | r:4 C6:4 A5:4 F5:4 | G5:4 E5:4 C5:4 r:4";

        Func<float[]> kick = () => syn.Kick(56, 120, 0.26f), rim = () => syn.Block(1900, 0.03f), shaker = () => syn.Shaker(),
            clap = () => syn.Clap();

        // A: the tune on the flute, a bouncing bass, a light groove.
        song.Melody(Flute, tuneA, 0, 0.48f, 0.35f);
        song.Pad(WarmPad, a, 0, 0.13f, 0.5f, 60);
        song.Bass(RoundBass, a, "R-----R-5---o---", 0, 0.36f, 0.05f);
        song.Drum("kick", kick, "x.......x.....o.", 0, 8, 0.4f);
        song.Drum("rim", rim, "....x.......x...", 0, 8, 0.2f);
        song.Drum("shaker", shaker, "o.x.o.x.o.x.o.x.", 0, 8, 0.2f);

        // B: the tune climbs, the bass walks, a clap on the backbeat.
        song.Melody(Flute, tuneB, 8, 0.48f, 0.4f);
        song.Arp(Marimba, b, "0.1.2.3.4.3.2.1.", 8, 0.13f, 0.3f, 67);
        song.Pad(WarmPad, b, 8, 0.14f, 0.5f, 62);
        song.Bass(RoundBass, b, "R---5---R---3---", 8, 0.36f, 0.05f);
        song.Drum("kick", kick, "x.......x.x.....", 8, 8, 0.4f);
        song.Drum("clap", clap, "....x.......x...", 8, 8, 0.2f);
        song.Drum("shaker", shaker, "oxoxoxoxoxoxoxox", 8, 8, 0.18f);

        // A again with the marimba running under it.
        song.Melody(Flute, tuneA, 16, 0.48f, 0.35f);
        song.Melody(Marimba, tuneA, 16, 0.1f, 0.3f, -12);
        song.Arp(Marimba, a, "0121312101213121", 16, 0.11f, 0.3f, 64);
        song.Pad(WarmPad, a, 16, 0.13f, 0.5f, 60);
        song.Bass(RoundBass, a, "R-----R-5---o---", 16, 0.36f, 0.05f);
        song.Drum("kick", kick, "x.......x.....o.", 16, 8, 0.4f);
        song.Drum("rim", rim, "....x.......x...", 16, 8, 0.2f);
        song.Drum("shaker", shaker, "oxoxoxoxoxoxoxox", 16, 8, 0.2f);

        // C: the band drops out; the marimba answers itself over the pad, then the groove returns.
        song.Melody(Marimba, tuneC, 24, 0.32f, 0.45f);
        song.Pad(WarmPad, c, 24, 0.16f, 0.6f, 62);
        song.Bass(RoundBass, c, "R-------5-------", 24, 0.32f, 0.05f);
        song.Drum("shaker", shaker, "o.x.o.x.o.x.o.x.", 24, 4, 0.16f);
        song.Drum("kick", kick, "x...............x...............x...............x.......x.x.x.x.", 24, 4, 0.35f);
        return song.Render(room: 0.8f);
    }

    /// <summary>Menu: a slow waltz in G major, a music box and harp over strings.</summary>
    static float[] EveningLanterns()
    {
        var syn = new Synth(Rate);
        var song = new SoundSong(syn, 138, 12, 32);
        const string a = "G | Em | C | D | G | Em | Am D | G";
        const string b = "C | D | Bm | Em | Am | D | G Em | D";
        const string tuneA = "B4:4 D5:4 G5:4 | F#5:6 E5:2 B4:4 | C5:4 E5:4 G5:4 | A5:6 F#5:2 D5:4 | " +
                             "B4:4 D5:4 B5:4 | A5:4 G5:4 E5:4 | C5:2 E5:2 A5:2 F#5:2 E5:2 D5:2 | G5:8 r:4";
        const string tuneB = "E5:4 G5:4 C6:4 | B5:6 A5:2 F#5:4 | F#5:4 B5:4 D6:4 | B5:12 | " +
                             "C6:4 B5:4 A5:4 | F#5:4 A5:4 D6:4 | B5:4 A5:2 G5:4 E5:2 | F#5:8 A4:4";
        Func<float[]> tom = () => syn.Tom(98, 0.35f), shaker = () => syn.Shaker(29);

        for (int half = 0; half < 2; half++)
        {
            int at = half * 16;
            bool full = half == 1;
            // The tune: music box alone the first time, flute with the box an octave up the second.
            if (full)
            {
                song.Melody(Flute, tuneA, at, 0.36f, 0.4f);
                song.Melody(MusicBox, tuneA, at, 0.13f, 0.45f, 12);
                song.Melody(Flute, tuneB, at + 8, 0.36f, 0.45f);
                song.Melody(MusicBox, tuneB, at + 8, 0.12f, 0.45f, 12);
                song.Arp(Harp, a, "0.1.2.3.2.1.", at, 0.12f, 0.35f, 67);
                song.Arp(Harp, b, "0.1.2.3.2.1.", at + 8, 0.12f, 0.35f, 67);
                song.Drum("shaker", shaker, "....x...x...", at, 16, 0.14f);
            }
            else
            {
                song.Melody(MusicBox, tuneA, at, 0.28f, 0.5f);
                song.Melody(MusicBox, tuneB, at + 8, 0.28f, 0.5f);
            }
            song.Pad(Strings, a, at, 0.12f, 0.55f, 62);
            song.Pad(Strings, b, at + 8, 0.13f, 0.55f, 64);
            song.Bass(PizzBass, a, "R-----------5-----------", at, 0.38f, 0.15f);
            song.Bass(PizzBass, b, "R-----------5-----------", at + 8, 0.38f, 0.15f);
            song.Stabs(Harp, a, "....x---x---", at, 0.08f, 0.3f, 60);
            song.Stabs(Harp, b, "....x---x---", at + 8, 0.08f, 0.3f, 60);
            song.Drum("tom", tom, "o...........", at, 16, 0.22f, 0.2f);
        }
        return song.Render(rms: 0.15f, room: 0.84f);
    }

    /// <summary>Battle: a marching tune in D minor, brass over a driving bass and drums.</summary>
    static float[] BannersUp()
    {
        var syn = new Synth(Rate);
        var song = new SoundSong(syn, 124, 16, 36);
        const string a = "Dm | Bb | C | Dm | Dm | Bb | Gm | A";
        const string d = "F | C | Bb | F | Gm | Dm | Bb | A";
        const string b = "Bb | C | Dm | Dm | Gm | A | Dm | A";
        const string c = "Dm | Bb | Gm | A";
        const string tuneA = "D5:6 A4:2 D5:4 E5:4 | F5:6 E5:2 D5:4 Bb4:4 | C5:4 E5:4 G5:6 F5:2 | E5:4 D5:4 A4:8 | " +
                             "D5:6 A4:2 D5:4 F5:4 | Bb5:6 A5:2 G5:4 F5:4 | G5:4 D5:4 Bb4:4 G5:4 | A5:12 r:4";
        const string tuneB = "F5:4 Bb5:4 A5:4 F5:4 | G5:4 C6:4 Bb5:4 G5:4 | A5:6 G5:2 F5:4 D5:4 | E5:4 F5:4 A5:8 | " +
                             "Bb5:6 A5:2 G5:4 D5:4 | C#5:4 E5:4 A5:8 | D6:6 C6:2 A5:4 F5:4 | E5:4 C#5:4 A4:8";
        const string tuneD = "A5:8 G5:4 F5:4 | E5:8 G5:8 | F5:6 D5:2 Bb4:8 | C5:4 F5:4 A5:8 | " +
                             "Bb5:8 A5:4 G5:4 | F5:8 A5:8 | D6:6 C6:2 Bb5:4 F5:4 | E5:8 C#5:4 E5:4";
        Func<float[]> kick = () => syn.Kick(50, 160, 0.3f), snare = () => syn.Snare(190, 0.17f), hat = () => syn.Hat(0.04f),
            crash = () => syn.Crash(), tomHi = () => syn.Tom(196), tomLo = () => syn.Tom(131);
        const string groove = "x.....x.x.......";
        const string hats = "xoxoxoxoxoxoxoxo";

        // A: the call to arms.
        song.Melody(Brass, tuneA, 0, 0.4f, 0.3f);
        song.Bass(SawBass, a, "R-R-R-R-R-R-o-R-", 0, 0.34f, 0.03f);
        song.Stabs(BrassStab, a, "......x.......x.", 0, 0.13f, 0.25f, 57);
        song.Drum("kick", kick, groove, 0, 8, 0.5f, 0.05f);
        song.Drum("snare", snare, "....x.......x...", 0, 8, 0.42f, 0.2f);
        song.Drum("hat", hat, hats, 0, 8, 0.2f, 0.05f);

        // B: higher, with strings and quarter stabs; a fill into the return.
        song.Melody(Brass, tuneB, 8, 0.4f, 0.32f);
        song.Pad(Strings, b, 8, 0.13f, 0.5f, 62);
        song.Bass(SawBass, b, "R-o-R-o-R-o-5-o-", 8, 0.34f, 0.03f);
        song.Stabs(BrassStab, b, "x-..x-..x-..x-..", 8, 0.12f, 0.25f, 57);
        song.Drum("kick", kick, groove, 8, 7, 0.5f, 0.05f);
        song.Drum("snare", snare, "....x.......x...", 8, 7, 0.42f, 0.2f);
        song.Drum("hat", hat, hats, 8, 8, 0.2f, 0.05f);
        song.Drum("kick", kick, "x.....x.x.......", 15, 1, 0.5f, 0.05f);
        song.Drum("snare", snare, "....x.......oxox", 15, 1, 0.42f, 0.2f);
        song.Drum("tomHi", tomHi, "........x.x.....", 15, 1, 0.35f, 0.2f);
        song.Drum("tomLo", tomLo, "..........x.x...", 15, 1, 0.35f, 0.2f);

        // A again, the tune doubled an octave down by the strings.
        song.Melody(Brass, tuneA, 16, 0.38f, 0.3f);
        song.Melody(Strings, tuneA, 16, 0.12f, 0.4f, -12);
        song.Pad(Strings, a, 16, 0.1f, 0.5f, 62);
        song.Bass(SawBass, a, "R-R-R-R-R-R-o-R-", 16, 0.34f, 0.03f);
        song.Stabs(BrassStab, a, "......x.......x.", 16, 0.13f, 0.25f, 57);
        song.Drum("kick", kick, groove, 16, 8, 0.5f, 0.05f);
        song.Drum("snare", snare, "....x.......x..o", 16, 8, 0.42f, 0.2f);
        song.Drum("hat", hat, hats, 16, 8, 0.2f, 0.05f);

        // D: a bridge in the relative major, broad and half-time, the horn singing over the strings.
        song.Melody(Brass, tuneD, 24, 0.4f, 0.38f);
        song.Melody(Strings, tuneD, 24, 0.1f, 0.45f, -12);
        song.Pad(Strings, d, 24, 0.15f, 0.55f, 62);
        song.Bass(SawBass, d, "R-------5-------", 24, 0.34f, 0.03f);
        song.Drum("kick", kick, "x.........x.....", 24, 8, 0.5f, 0.05f);
        song.Drum("snare", snare, "........x.......", 24, 8, 0.42f, 0.25f);
        song.Drum("hat", hat, "x.x.x.x.x.x.x.x.", 24, 8, 0.14f, 0.05f);

        // C: the drums gather for the next charge.
        song.Pad(Strings, c, 32, 0.15f, 0.55f, 62);
        song.Stabs(BrassStab, c, "x-------x-----x-", 32, 0.14f, 0.3f, 57);
        song.Bass(SawBass, c, "R-------R-----R-", 32, 0.34f, 0.03f);
        song.Drum("kick", kick, "x.......x.......x.......x.......x.......x.......x...x...x.x.x.x.", 32, 4, 0.5f, 0.05f);
        song.Drum("tomLo", tomLo, "..o...o...o...o...o...o...o...o...o...o...o...o.....x.......x...", 32, 4, 0.3f, 0.2f);
        song.Drum("snare", snare, "................................................o.o.o.o.xoxoxxxx", 32, 4, 0.42f, 0.2f);
        song.Drum("hat", hat, "x.x.x.x.x.x.x.x.", 32, 4, 0.16f, 0.05f);
        foreach (int bar in (int[])[0, 8, 16, 24, 32]) song.At(crash(), bar, 0, 0.2f, 0.2f);
        return song.Render(room: 0.78f);
    }

    /// <summary>Battle: a quick syncopated skirmish in E minor, a chip lead over plucked arpeggios.</summary>
    static float[] SkirmishLine()
    {
        var syn = new Synth(Rate);
        var song = new SoundSong(syn, 140, 16, 36);
        const string a = "Em | C | G | D | Em | C | Am | B";
        const string d = "G | D | C | G | Am | Em | C | B";
        const string b = "C | D | Em | Em | Am | B | C | B";
        const string c = "Em | C | Am | B";
        const string tuneA = "E5:3 G5:3 B5:2 A5:4 G5:4 | E5:3 G5:3 C6:2 B5:4 G5:4 | D5:3 G5:3 B5:2 D6:4 B5:4 | A5:6 F#5:2 D5:8 | " +
                             "E5:3 G5:3 B5:2 E6:4 D6:4 | C6:4 B5:4 G5:4 E5:4 | A5:3 C6:3 E6:2 D6:4 C6:4 | B5:8 F#5:4 D#5:4";
        const string tuneB = "G5:8 E5:4 G5:4 | A5:8 F#5:4 A5:4 | B5:6 A5:2 G5:4 E5:4 | B4:4 E5:4 G5:8 | " +
                             "C6:6 B5:2 A5:4 E5:4 | D#5:4 F#5:4 B5:8 | C6:4 G5:4 E5:4 G5:4 | F#5:12 r:4";
        const string tuneD = "B5:3 D6:3 B5:2 G5:8 | A5:3 F#5:3 D5:2 A5:8 | G5:3 E5:3 C5:2 E5:4 G5:4 | D5:4 G5:4 B5:8 | " +
                             "C6:3 B5:3 A5:2 E5:8 | G5:3 F#5:3 E5:2 B4:8 | E5:4 G5:4 C6:4 E6:4 | D#6:8 B5:4 F#5:4";
        Func<float[]> kick = () => syn.Kick(54, 170, 0.26f), snare = () => syn.Snare(205, 0.14f), clap = () => syn.Clap(31),
            hat = () => syn.Hat(0.035f, 8500), open = () => syn.Hat(0.18f, 7500, 37), crash = () => syn.Crash(1.0f, 41);
        const string arp = "0121312101213121";
        const string kicks = "x..x..x...x.....";
        const string bass = "R-.R-.R-R-.R-.o-";

        for (int pass = 0; pass < 2; pass++)
        {
            int at = pass * 16;
            song.Melody(ChipLead, tuneA, at, 0.36f, 0.28f, pass == 1 ? 0 : -12);
            if (pass == 1) song.Melody(ChipLead, tuneA, at, 0.12f, 0.28f, -12);
            song.Arp(Pluck, a, arp, at, 0.15f, 0.2f, 64);
            song.Bass(OctBass, a, bass, at, 0.32f, 0.02f);
            song.Drum("kick", kick, kicks, at, 8, 0.5f, 0.04f);
            song.Drum("snare", snare, "....x.......x...", at, 8, 0.4f, 0.18f);
            song.Drum("hat", hat, "xoxoxoxoxoxoxoxo", at, 8, 0.18f, 0.04f);
            song.At(crash(), at, 0, 0.18f);
        }
        // B: the lead sings out, the clap doubles the snare, open hats on the off-beats.
        song.Melody(ChipLead, tuneB, 8, 0.36f, 0.32f);
        song.Pad(WarmPad, b, 8, 0.12f, 0.5f, 62);
        song.Arp(Pluck, b, arp, 8, 0.13f, 0.2f, 64);
        song.Bass(OctBass, b, "R-oR-oR-R-oR-oR-", 8, 0.32f, 0.02f);
        song.Drum("kick", kick, "x..x..x...x..x..", 8, 8, 0.5f, 0.04f);
        song.Drum("snare", snare, "....x.......x...", 8, 7, 0.4f, 0.18f);
        song.Drum("snare", snare, "....x.......xxxx", 15, 1, 0.4f, 0.18f);
        song.Drum("clap", clap, "....x.......x...", 8, 8, 0.2f, 0.2f);
        song.Drum("hat", hat, "x.o.x.o.x.o.x.o.", 8, 8, 0.18f, 0.04f);
        song.Drum("open", open, "..x...x...x...x.", 8, 8, 0.13f, 0.05f);
        song.At(crash(), 8, 0, 0.18f);

        // D: the major side of the same fight, the lead skipping over a lighter groove.
        song.Melody(ChipLead, tuneD, 24, 0.36f, 0.32f);
        song.Pad(WarmPad, d, 24, 0.12f, 0.5f, 62);
        song.Arp(Pluck, d, "0.1.2.3.2.1.2.3.", 24, 0.14f, 0.25f, 64);
        song.Bass(OctBass, d, "R-------R---o---", 24, 0.32f, 0.02f);
        song.Drum("kick", kick, "x.......x.x.....", 24, 8, 0.46f, 0.04f);
        song.Drum("clap", clap, "....x.......x...", 24, 8, 0.22f, 0.2f);
        song.Drum("hat", hat, "x.x.x.x.x.x.x.x.", 24, 8, 0.16f, 0.04f);
        song.At(crash(), 24, 0, 0.18f);

        // C: breakdown, the arpeggio opening up over a four-to-the-floor kick and a rising wash.
        song.Pad(WarmPad, c, 32, 0.15f, 0.6f, 62);
        song.Arp(Pluck with { Cutoff = 1100 }, c, arp, 32, 0.16f, 0.3f, 64);
        song.Bass(OctBass, c, "R-------R-------", 32, 0.3f, 0.02f);
        song.Drum("kick", kick, "x...x...x...x...", 32, 4, 0.46f, 0.04f);
        song.Drum("hat", hat, "..x...x...x...x.", 32, 4, 0.18f, 0.04f);
        song.Drum("snare", snare, "................................................x.x.x.x.xxxxxxxx", 32, 4, 0.34f, 0.18f);
        song.At(syn.Sweep(song.Seconds(32), 400, 6000, 2f, 0.9f, 0.02f), 34, 0, 0.12f, 0.3f);
        return song.Render(room: 0.78f);
    }

    /// <summary>The timed battle: C minor at a run, a ticking clock, a heartbeat kick and a climbing brass line.</summary>
    static float[] AgainstTheClock()
    {
        var syn = new Synth(Rate);
        var song = new SoundSong(syn, 152, 16, 28);
        const string a = "Cm | Cm | Ab | Ab | Fm | Fm | G | G";
        const string b = "Ab | Bb | Cm | Cm | Ab | Bb | G | G";
        const string c = "Cm | Cm | Db | G";
        const string tuneA = "C5:2 r:2 C5:2 r:2 Eb5:4 D5:4 | C5:2 r:2 G4:4 Ab4:4 B4:4 | C5:2 r:2 C5:2 r:2 Eb5:4 F5:4 | Eb5:8 C5:8 | " +
                             "F5:2 r:2 F5:2 r:2 Ab5:4 G5:4 | F5:4 Eb5:4 D5:4 C5:4 | B4:4 D5:4 F5:4 Ab5:4 | G5:12 r:4";
        const string tuneB = "Eb5:4 Ab5:4 C6:4 Ab5:4 | D5:4 F5:4 Bb5:4 F5:4 | G5:6 Ab5:2 G5:4 Eb5:4 | C6:8 B5:4 G5:4 | " +
                             "C6:4 Eb6:4 C6:4 Ab5:4 | Bb5:4 D6:4 F5:4 Bb5:4 | B5:4 D6:4 Ab5:4 F5:4 | G5:4 Ab5:4 B5:8";
        Func<float[]> kick = () => syn.Kick(48, 140, 0.28f), snare = () => syn.Snare(180, 0.15f), tick = () => syn.Block(1750, 0.035f),
            tock = () => syn.Block(1240, 0.04f), hat = () => syn.Hat(0.03f, 9000), tom = () => syn.Tom(110, 0.3f), crash = () => syn.Crash(1.2f, 43);
        const string ostinato = "0102010301020103";

        // The clock never stops.
        song.Drum("tick", tick, "x.......x.......", 0, 28, 0.2f, 0.1f);
        song.Drum("tock", tock, "....x.......x...", 0, 28, 0.18f, 0.1f);
        song.Arp(Marcato, a, ostinato, 0, 0.2f, 0.15f, 50);
        song.Arp(Marcato, b, ostinato, 8, 0.2f, 0.15f, 52);
        song.Arp(Marcato, a, ostinato, 16, 0.2f, 0.15f, 50);
        song.Arp(Marcato, c, ostinato, 24, 0.22f, 0.15f, 50);

        // A: the motif, a pedal bass, the heartbeat on every beat.
        song.Melody(StaccatoBrass, tuneA, 0, 0.45f, 0.25f);
        song.Pad(DarkPad, a, 0, 0.1f, 0.5f, 60);
        song.Bass(SawBass, a, "R-R-R-R-R-R-R-R-", 0, 0.3f, 0.02f);
        song.Drum("kick", kick, "x...x...x...x...", 0, 8, 0.45f, 0.04f);
        song.Drum("hat", hat, "..x...x...x...x.", 0, 8, 0.15f, 0.04f);

        // B: it climbs; the snare joins and a wash rises into the return.
        song.Melody(StaccatoBrass, tuneB, 8, 0.45f, 0.28f);
        song.Pad(Strings, b, 8, 0.12f, 0.5f, 64);
        song.Bass(SawBass, b, "R-R-o-R-R-R-o-R-", 8, 0.3f, 0.02f);
        song.Drum("kick", kick, "x...x...x.x.x...", 8, 8, 0.45f, 0.04f);
        song.Drum("snare", snare, "....x.......x...", 8, 7, 0.38f, 0.18f);
        song.Drum("snare", snare, "....x...x.x.xxxx", 15, 1, 0.38f, 0.18f);
        song.Drum("hat", hat, "xoxoxoxoxoxoxoxo", 8, 8, 0.15f, 0.04f);
        song.At(syn.Sweep(song.Seconds(16), 500, 7000, 2f, 0.95f, 0.02f), 15, 0, 0.1f, 0.3f);

        // A again, the motif doubled an octave up.
        song.Melody(StaccatoBrass, tuneA, 16, 0.4f, 0.25f);
        song.Melody(StaccatoBrass, tuneA, 16, 0.16f, 0.25f, 12);
        song.Pad(DarkPad, a, 16, 0.1f, 0.5f, 60);
        song.Bass(SawBass, a, "R-R-R-R-R-R-R-R-", 16, 0.3f, 0.02f);
        song.Drum("kick", kick, "x...x...x...x...", 16, 8, 0.45f, 0.04f);
        song.Drum("snare", snare, "....x.......x...", 16, 8, 0.34f, 0.18f);
        song.Drum("hat", hat, "xoxoxoxoxoxoxoxo", 16, 8, 0.15f, 0.04f);

        // C: only the clock, the strings and drums: time is running out.
        song.Stabs(BrassStab, c, "x--.x--.x-.x-.x.", 24, 0.14f, 0.25f, 60);
        song.Bass(SawBass, c, "R-R-R-R-R-R-R-R-", 24, 0.3f, 0.02f);
        song.Drum("kick", kick, "x.x.x.x.x.x.x.x.", 24, 4, 0.45f, 0.04f);
        song.Drum("tom", tom, "......x.......x.......x.......x.......x.......x.....x.x.xxxxxxxx", 24, 4, 0.3f, 0.15f);
        song.Drum("tick", tick, "..x...x...x...x.", 24, 4, 0.12f, 0.1f);
        song.At(syn.Sweep(song.Seconds(16), 400, 8000, 2.2f, 0.95f, 0.02f), 27, 0, 0.12f, 0.3f);
        foreach (int bar in (int[])[0, 8, 16, 24]) song.At(crash(), bar, 0, 0.18f, 0.2f);
        return song.Render(rms: 0.17f, room: 0.75f);
    }

    // ---- rendering at start-up ----

    static MusicRenderer? shared;

    /// <summary>The process's music render, started on first use on worker threads and kept for the process's life.</summary>
    public static MusicRenderer Shared
    {
        get
        {
            var r = Volatile.Read(ref shared);
            if (r is not null) return r;
            Interlocked.CompareExchange(ref shared, new MusicRenderer(Names), null);
            return shared!;
        }
    }
}

/// <summary>
/// Renders tracks on worker threads, one task per track, so the window keeps drawing while they are made;
/// the finished samples are cached and wrapped in engine clips.
/// </summary>
public sealed class MusicRenderer
{
    readonly Dictionary<string, Task<AudioClip>> tasks = new(StringComparer.Ordinal);
    readonly Stopwatch watch = new();
    long finishedTicks;
    int pending;

    /// <summary>Managed thread of each finished track's render.</summary>
    public IReadOnlyDictionary<string, int> Threads => threads;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> threads = new(StringComparer.Ordinal);

    /// <summary>Starts rendering every named track; <paramref name="render"/> replaces the scores (tests).</summary>
    public MusicRenderer(IEnumerable<string> names, Func<string, float[]>? render = null)
    {
        render ??= n => SoundMusic.Render(n);
        Names = names.ToArray();
        pending = Names.Length;
        watch.Start();
        foreach (var n in Names)
            tasks[n] = System.Threading.Tasks.Task.Run(() =>
            {
                try
                {
                    threads[n] = Environment.CurrentManagedThreadId;
                    return AudioClip.Create(n, render(n), 1, SoundMusic.Rate);
                }
                catch (Exception e)
                {
                    Log.Write($"music '{n}' did not render: {e.Message}");
                    throw;
                }
                finally
                {
                    if (Interlocked.Decrement(ref pending) == 0) Interlocked.Exchange(ref finishedTicks, watch.ElapsedTicks);
                }
            });
    }

    public string[] Names { get; }

    public bool IsDone => Volatile.Read(ref pending) == 0;

    /// <summary>True while the named track is still being made (false for a finished, failed or unknown one).</summary>
    public bool IsPending(string name) => tasks.TryGetValue(name, out var t) && !t.IsCompleted;

    /// <summary>Wall time from the start to the last track, once all are done.</summary>
    public TimeSpan? RenderTime => IsDone ? TimeSpan.FromSeconds(Interlocked.Read(ref finishedTicks) / (double)Stopwatch.Frequency) : null;

    /// <summary>The clip when its render has finished; never blocks.</summary>
    public bool TryGet(string name, out AudioClip clip)
    {
        clip = null!;
        if (!tasks.TryGetValue(name, out var t) || !t.IsCompletedSuccessfully) return false;
        clip = t.Result;
        return true;
    }

    /// <summary>Blocks until every track is rendered (tools and tests; the game polls <see cref="TryGet"/>).</summary>
    public bool Wait(TimeSpan timeout)
    {
        try { return Task.WaitAll(tasks.Values.ToArray(), timeout); }
        catch (AggregateException) { return true; } // all finished, some failed (logged; their clips stay empty)
    }

    /// <summary>A track's render, for callers that await it.</summary>
    public Task<AudioClip> TrackTask(string name) => tasks[name];
}
