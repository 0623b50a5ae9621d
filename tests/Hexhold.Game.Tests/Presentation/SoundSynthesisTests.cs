/*
 * Tests the sound chain from notation and single notes up to finished tracks and their playback.
 * RenderedMusic waits once for the shared renderer and lends its samples to the music tests, while
 * the effect tests read the WAV files in content and compare them with the recipes in
 * SoundEffects. SynthTests and SoundScoreTests check pitch, note length, melodies and chords on
 * their own. SoundManagerMusicTests and the threading test hold a renderer behind a gate, so that
 * they decide when a track becomes ready.
 */
using System.Buffers.Binary;

namespace Hexhold.Game.Presentation.Tests;

/// <summary>Renders the game's music once for every test that needs it.</summary>
public sealed class RenderedMusic
{
    /// <summary>
    /// One fixture serves the whole class, so tests must only read these arrays; a change would
    /// reach the tests that run later.
    /// </summary>
    public readonly Dictionary<string, float[]> Tracks = new(StringComparer.Ordinal);

    public RenderedMusic()
    {
        var music = SoundMusic.Shared;
        Assert.True(music.Wait(TimeSpan.FromMinutes(2)), "the music did not render within two minutes");
        foreach (var n in SoundMusic.Names)
        {
            Assert.True(music.TryGet(n, out var clip), n);
            Tracks[n] = clip.samples!;
        }
    }
}

public sealed class SoundSynthesisTests(RenderedMusic music) : IClassFixture<RenderedMusic>
{
    /// <summary>
    /// Climbs from the test's output folder until a parent holds content/Sounds, and returns that
    /// parent's content folder. The build may therefore put its output at any depth below the
    /// repository root.
    /// </summary>
    static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Sounds"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/Sounds not found above the test folder");
    }

    /// <summary>A 16-bit mono WAV's samples in -1..1 and its rate.</summary>
    static (float[] Samples, int Rate) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // Chunks start at byte 12, after the RIFF mark, the file size and the WAVE mark, four
        // bytes each.
        int rate = 0, channels = 0, bits = 0, at = 12;
        while (at + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            if (id == "fmt ")
            {
                // Offsets count from the chunk's start, so they include its 8-byte header:
                // channels at 8 + 2, rate at 8 + 4, bits at 8 + 14.
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 22));
            }
            else if (id == "data")
            {
                // This also requires the format chunk to come before the data; otherwise both
                // values are still 0 and the check fails.
                Assert.Equal((1, 16), (channels, bits));
                var s = new float[size / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 8 + i * 2)) / 32767f;
                return (s, rate);
            }
            // RIFF pads a chunk of odd size with one byte: a size of 5 moves on by 8 + 5 + 1 = 14.
            // Without the padding each later chunk name would be read one byte off.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + " has no data chunk");
    }

    static string EffectFile(string folder, string name) => Path.Combine(ContentRoot(), "Sounds", folder, name + ".wav");

    public static TheoryData<string, string> Effects()
    {
        var d = new TheoryData<string, string>();
        foreach (var (f, n, _) in SoundEffects.All) d.Add(f, n);
        return d;
    }

    [Fact]
    public void EveryNameTheGamePlaysHasARecipeAndARecipeForNothingElse()
    {
        // Both sides are sorted but not made distinct, so a missing recipe, a spare one and a
        // doubled one all fail.
        var played = SoundLibrary.BattleEffects.Select(n => "Battle/" + n)
            .Concat(SoundLibrary.MenuEffects.Select(n => "Menu/" + n))
            .Concat(SoundLibrary.Voices.Select(n => "Dialogue/" + n)).Order();
        Assert.Equal(played, SoundEffects.All.Select(e => e.Folder + "/" + e.Name).Order());
        string[] tracks = [.. SoundLibrary.MenuTracks, .. SoundLibrary.BattleTracks, SoundLibrary.ModeThreeTrack];
        Assert.Equal(tracks.Order(), SoundMusic.Names.Order());
    }

    // The files in content are what the tool makes now: same recipe, same samples (to the last bit of rounding).
    [Theory]
    [MemberData(nameof(Effects))]
    public void EachEffectFileIsTheToolsOutput(string folder, string name)
    {
        var (file, rate) = ReadWav(EffectFile(folder, name));
        var made = SoundEffects.Render(folder, name);
        Assert.Equal(SoundEffects.Rate, rate);
        Assert.Equal(made.Length, file.Length);
        // The allowance is one and a half 16-bit steps, about 0.000046, which covers rounding in
        // the file but not a changed recipe.
        for (int i = 0; i < made.Length; i++)
            if (Math.Abs(made[i] - file[i]) > 1.5f / 32767) Assert.Fail($"{folder}/{name} differs at sample {i}: file {file[i]}, recipe {made[i]}; run tools/SoundGen");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachEffectIsShortUnclippedAtTheCommonLoudnessAndStartsAndEndsAtRest(string folder, string name)
    {
        var (s, rate) = ReadWav(EffectFile(folder, name));
        var syn = new Synth(rate);
        Assert.InRange(s.Length / (float)rate, 0.05f, 3.5f);
        float peak = Synth.Peak(s), loud = syn.Loudness(s);
        Assert.True(peak <= SoundEffects.PeakLimit + 1e-3f, $"peak {peak}");
        // At the target loudness, or held below it by the peak limit; never much quieter.
        bool peakHeld = peak >= SoundEffects.PeakLimit * 0.97f;
        // Half a decibel is a ratio between about 0.944 and 1.059. A sound further off passes only
        // if it is quieter than the target and its peak is within 3% of the limit; a louder one
        // fails either way.
        Assert.True(Math.Abs(20 * Math.Log10(loud / SoundEffects.TargetRms)) < 0.5 || (peakHeld && loud < SoundEffects.TargetRms),
            $"loudness {20 * Math.Log10(loud):0.0} dBFS, peak {20 * Math.Log10(peak):0.0} dBFS");
        // No click where it starts or stops.
        Assert.InRange(Math.Abs(s[0]), 0f, 0.002f);
        Assert.InRange(Math.Abs(s[^1]), 0f, 0.002f);
    }

    // Two names that sound the same tell the player nothing: no effect is a copy, or a near copy, of another.
    [Fact]
    public void NoTwoEffectsAreAlike()
    {
        // All files are read once up front, since the loops below compare every pair.
        var clips = SoundEffects.All.Select(e => (Name: e.Folder + "/" + e.Name, Samples: ReadWav(EffectFile(e.Folder, e.Name)).Samples)).ToArray();
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
            {
                var (x, y) = (clips[a].Samples, clips[b].Samples);
                int n = Math.Min(x.Length, y.Length);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++) { xy += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
                // Normalised correlation: 1 means the same shape at any volume, near 0 means
                // unrelated. The floor of 1e-12 keeps two silent clips from dividing by zero.
                double corr = xy / Math.Sqrt(Math.Max(xx * yy, 1e-12));
                // Lengths count as the same within a tenth of the longer one: 0.50 s and 0.46 s
                // do, 0.50 s and 0.40 s do not. A pair fails only when shape and length both
                // match.
                bool sameLength = Math.Abs(x.Length - y.Length) < 0.1 * Math.Max(x.Length, y.Length);
                Assert.False(corr > 0.6 && sameLength, $"{clips[a].Name} and {clips[b].Name} are alike (correlation {corr:0.00})");
            }
    }

    [Fact]
    public void TheSoundTableGivesEveryClipItsVolumeAndPitch()
    {
        // The music must be in before the table is built, or its entries could still lack their
        // clips.
        SoundMusic.Shared.Wait(TimeSpan.FromMinutes(2));
        using var host = new HeadlessHost();
        var table = SoundLibrary.Default();
        var entries = table.SoundEffcet.Concat(table.MenuEffect).Concat(table.CharacterDialogue).Concat(table.MenuMainMusic).Concat(table.BattleMainMusic).ToList();
        // The mode three track has a mix setting but no table entry, so its name is added by hand.
        // As the lists must match exactly, no name may appear twice across the groups.
        Assert.Equal(SoundLibrary.Mix.Keys.Order(), entries.Select(e => e.SoundName).Concat([SoundLibrary.ModeThreeTrack]).Order());
        foreach (var e in entries)
        {
            Assert.NotNull(e.audioClip);
            Assert.Equal(SoundLibrary.Mix[e.SoundName], (e.Vulonm, e.Pitch));
            Assert.InRange(e.Vulonm, 0.1f, 1f);
            Assert.InRange(e.Pitch, 0.5f, 2f);
        }
    }

    // ---- music ----

    public static TheoryData<string> Tracks() => new(SoundMusic.Names);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrackIsALoopOfWholeBarsNeitherClippedNorQuiet(string name)
    {
        var s = music.Tracks[name];
        double seconds = s.Length / (double)SoundMusic.Rate;
        Assert.InRange(seconds, 30, 90);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        // This range is an RMS of about 0.126 to 0.2 of full scale.
        Assert.InRange(20 * Math.Log10(rms), -18, -14);
        Assert.InRange(Synth.Peak(s), 0.3f, 0.9f);
        // Every four seconds has something in it: no silent stretch in the loop.
        for (int at = 0; at + 4 * SoundMusic.Rate <= s.Length; at += 4 * SoundMusic.Rate)
            Assert.True(Synth.LoudestRms(s[at..(at + 4 * SoundMusic.Rate)], SoundMusic.Rate) > 0.03f, $"{name} is nearly silent from {at / SoundMusic.Rate} s");
    }

    /// <summary>The step from the last sample back to the first is no larger than the steps around it: no click.</summary>
    internal static (float Seam, float Around) Seam(float[] s, int span = 256)
    {
        float around = 0;
        // Stops one short of the end, because the step from the last sample to the first is the
        // seam itself. The array must be longer than the span, or the indexes run outside it.
        for (int i = s.Length - span; i < s.Length - 1; i++) around = Math.Max(around, Math.Abs(s[i + 1] - s[i]));
        for (int i = 0; i < span; i++) around = Math.Max(around, Math.Abs(s[i + 1] - s[i]));
        return (Math.Abs(s[0] - s[^1]), around);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrackLoopsWithoutAJumpAtTheSeam(string name)
    {
        // At 32,000 samples a second, 1600 samples are the 50 ms named in the message.
        var (seam, around) = Seam(music.Tracks[name], 1600);
        Assert.True(seam <= around, $"{name}: the seam jumps {seam:0.0000}, the 50 ms before and after it at most {around:0.0000}");
        // A loud passage can have large steps of its own, so the comparison above is backed by a
        // fixed ceiling.
        Assert.True(seam < 0.08f, $"{name}: the seam jumps {seam:0.0000}");
    }

    // A held chord still sounding when the loop ends, and its room: folded back onto the start, the seam is as
    // smooth as the wave itself; cut off, it would click at every repeat.
    [Fact]
    public void WhatRingsPastTheLoopsEndIsFoldedOntoItsStart()
    {
        float[] Loop(bool fold)
        {
            // The pad is at full sustain when the loop ends and takes 1.5 s to fade, so it surely
            // rings past the end. Only FoldTail differs between the two renders.
            var song = new SoundSong(new Synth(SoundMusic.Rate), 120, 16, 2) { FoldTail = fold };
            song.Pad(new Patch { Wave = Wave.Sine, Attack = 0.02f, Sustain = 1f, Release = 1.5f }, "C | F", 0, 0.5f, 0.4f, 60);
            return song.Render();
        }
        var (seam, around) = Seam(Loop(true), 64);
        Assert.True(seam <= around * 1.1f, $"folded: the seam jumps {seam:0.0000}, the wave around it steps at most {around:0.0000}");
        var (cut, step) = Seam(Loop(false), 64);
        // The counter-check: unless the unfolded loop jumps more than five times its neighbouring
        // steps, the folded result above would prove nothing.
        Assert.True(cut > 5 * step, $"the fixture does not reach the seam: cut off it jumps only {cut:0.0000} against steps of {step:0.0000}");
    }

    [Fact]
    public void RenderingIsDeterministic()
    {
        // Renders again outside the shared renderer and compares sample by sample with no
        // tolerance, so a result that hung on timing or an unseeded random value would fail.
        var again = SoundMusic.Render(SoundMusic.ModeThree);
        Assert.True(again.AsSpan().SequenceEqual(music.Tracks[SoundMusic.ModeThree]), "a second render differs from the first");
    }

    [Fact]
    public void RenderingRunsOnWorkerThreadsWithoutBlockingTheCaller()
    {
        using var gate = new ManualResetEventSlim(false);
        int caller = Environment.CurrentManagedThreadId;
        // Each render waits at the gate. Were it run by the constructor, the wait would time out
        // after 30 s and the track would be done by the next check, so the test fails instead of
        // hanging.
        var renderer = new MusicRenderer(["A", "B"], n => { gate.Wait(TimeSpan.FromSeconds(30)); return new float[] { 0, 0.5f, 0 }; });
        // The constructor came back while the render is held: nothing ran on this thread.
        Assert.False(renderer.IsDone);
        Assert.True(renderer.IsPending("A"));
        Assert.False(renderer.TryGet("A", out _));
        gate.Set();
        Assert.True(renderer.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(renderer.TryGet("B", out var clip));
        Assert.Equal(SoundMusic.Rate, clip.frequency);
        Assert.All(renderer.Threads.Values, t => Assert.NotEqual(caller, t));
        Assert.NotNull(renderer.RenderTime);
    }

    [Fact]
    public void AFailedTrackLeavesNothingPendingAndTheOthersPlay()
    {
        var renderer = new MusicRenderer(["Good", "Bad"], n => n == "Bad" ? throw new InvalidOperationException("broken score") : [0f, 0.1f]);
        renderer.Wait(TimeSpan.FromSeconds(30));
        Assert.True(renderer.IsDone);
        // A failed track is neither pending nor available, which lets a caller tell it from one
        // that is still on its way.
        Assert.False(renderer.IsPending("Bad"));
        Assert.False(renderer.TryGet("Bad", out _));
        Assert.True(renderer.TryGet("Good", out _));
    }
}

public sealed class SynthTests
{
    // Rising zero crossings per second of the held part of a note: its fundamental, whatever the wave's shape.
    static double Fundamental(float[] s, int rate, int from, int to)
    {
        int first = -1, last = -1, n = 0;
        for (int i = from + 1; i < to; i++)
            if (s[i - 1] < 0 && s[i] >= 0) { if (first < 0) first = i; last = i; n++; }
        // The crossings enclose one period fewer than their count: 5 of them from sample 100 to
        // 500 at 1000 samples a second give 4 / 0.4 = 10 Hz. The range must hold at least two.
        return (n - 1) / ((last - first) / (double)rate);
    }

    [Theory]
    [InlineData(Wave.Sine, "A4", 22050)]
    [InlineData(Wave.Triangle, "C3", 32000)]
    [InlineData(Wave.Saw, "E5", 32000)]
    [InlineData(Wave.Square, "Bb2", 22050)]
    public void ANoteSoundsAtItsPitch(Wave wave, string pitch, int rate)
    {
        var syn = new Synth(rate);
        double hz = Synth.Hz(SoundScore.Pitch(pitch));
        var s = syn.Note(new Patch { Wave = wave, Attack = 0.01f, Sustain = 1f }, hz, 1.0);
        // Measures from 0.1 s to 0.9 s, clear of the attack and the release. Crossings fall on
        // whole samples, hence the 0.2% allowance: A4 may read 439.12 to 440.88 Hz.
        Assert.InRange(Fundamental(s, rate, rate / 10, rate * 9 / 10), hz * 0.998, hz * 1.002);
    }

    [Fact]
    public void AGlideEndsOnItsTargetAndANoteEndsAtRest()
    {
        var syn = new Synth(32000);
        var s = syn.Note(new Patch { Wave = Wave.Sine, Attack = 0.005f, Sustain = 1f, Release = 0.05f }, 300, 1.0, toHz: 600, glide: 0.3);
        // The glide is over at sample 9600, so a count from 16000 to 30000 hears only the target
        // pitch.
        Assert.InRange(Fundamental(s, 32000, 16000, 30000), 597, 603);
        Assert.Equal(0f, s[^1]);
        // One second plus the 0.05 s release is 33,600 samples, with up to two more allowed.
        Assert.InRange(s.Length, 32000 + 1600, 32000 + 1602);
    }
}

public sealed class SoundScoreTests
{
    /// <summary>
    /// Octave numbers change at C, with C4 at 60. Accidentals are applied after the octave, so Cb4
    /// drops to 59 and B#3 rises to 60 across that border.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("Bb3", 58)]
    [InlineData("F#5", 78)]
    [InlineData("Cb4", 59)]
    [InlineData("B#3", 60)]
    public void PitchesAreMidiNumbers(string name, int midi) => Assert.Equal(midi, SoundScore.Pitch(name));

    [Theory]
    [InlineData("C5:4 D5:4 E5:4", "holds 12")]          // a bar short of its sixteen steps
    [InlineData("C5:4 D5:4 E5:4 F5:8", "holds 20")]     // a bar too long
    [InlineData("C5:4 D5 E5:4 F5:4", "needs a note")]   // a note without its length
    [InlineData("H5:16", "note letter")]
    [InlineData("C:16", "no octave")]
    public void AMelodyThatDoesNotFitItsBarsIsRefused(string melody, string message)
    {
        var e = Assert.Throws<FormatException>(() => SoundScore.Melody(melody, 16));
        // All refusals share one exception type, so the text shows that the intended rule caught
        // the melody.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ChordsShareTheirBarAndVoiceLeadingMovesLittle()
    {
        var chords = SoundScore.Chords("C | F G", 16);
        // Root counts semitones above C. The two chords of the second bar split its 16 steps
        // evenly, so they start at 16 and 24.
        Assert.Equal([(0, 0, 16), (5, 16, 8), (7, 24, 8)], chords.Select(c => (c.Root, c.Start, c.Length)));
        var c1 = SoundScore.Voice(chords[0], 62, null);
        // Passing the previous voicing keeps the movement small: 60, 64, 67 to 60, 65, 69 is 3
        // semitones in total, where F in root position at 65, 69, 72 would take 15.
        var f = SoundScore.Voice(chords[1], 62, c1);
        Assert.Equal([60, 64, 67], c1);   // C E G
        Assert.Equal([60, 65, 69], f);    // C F A: the common C stays, the others step up
        Assert.Throws<FormatException>(() => SoundScore.Chords("C | Fx", 16));
    }
}

public sealed class SoundManagerMusicTests : IDisposable
{
    readonly HeadlessHost host = new();

    public SoundManagerMusicTests() => SoundManager.Instance = null;

    public void Dispose()
    {
        host.Dispose();
        SoundManager.Instance = null;
    }

    /// <summary>
    /// An entry with no clip, so its music can only come from the renderer.
    /// </summary>
    static Sound Awaited(string name) => new() { SoundName = name };

    [Theory]
    [InlineData("battle")]
    [InlineData("menu")]
    [InlineData("mode three")]
    public void MusicAskedForBeforeItsTrackIsRenderedStartsWhenItIs(string which)
    {
        using var gate = new ManualResetEventSlim(false);
        // The finished tracks are one second of zeros, which is enough because the tests look at
        // the source's state and clip, not at the sound.
        var renderer = new MusicRenderer([SoundMusic.Battle1, SoundMusic.Menu1, SoundMusic.ModeThree],
            n => { gate.Wait(TimeSpan.FromSeconds(30)); return new float[SoundMusic.Rate]; });
        var sm = SoundManager.Create(new SSound
        {
            BattleMainMusic = [Awaited(SoundMusic.Battle1)],
            MenuMainMusic = [Awaited(SoundMusic.Menu1)],
        }, renderer);
        Action ask = which switch { "battle" => sm.PlayBattleMusic, "menu" => sm.PlayMenuMusic, _ => sm.BattleModleThree };
        string expected = which switch { "battle" => SoundMusic.Battle1, "menu" => SoundMusic.Menu1, _ => SoundMusic.ModeThree };

        ask();
        // Several frames pass with the gate shut, to show that the request waits without starting
        // or failing.
        host.Step(3);
        Assert.False(sm.Music!.isPlaying);

        gate.Set();
        Assert.True(renderer.Wait(TimeSpan.FromSeconds(30)));
        // One frame after the render is enough for the waiting request to be taken up.
        host.Step();
        Assert.True(sm.Music.isPlaying);
        Assert.Equal(expected, sm.Music.clip!.name);
    }

    [Fact]
    public void ALaterRequestReplacesAWaitingOne()
    {
        using var gate = new ManualResetEventSlim(false);
        var renderer = new MusicRenderer([SoundMusic.Battle1, SoundMusic.Menu1, SoundMusic.ModeThree],
            n => { gate.Wait(TimeSpan.FromSeconds(30)); return new float[SoundMusic.Rate]; });
        var sm = SoundManager.Create(new SSound { BattleMainMusic = [Awaited(SoundMusic.Battle1)], MenuMainMusic = [Awaited(SoundMusic.Menu1)] }, renderer);
        sm.PlayMenuMusic();
        sm.PlayBattleMusic();
        // Both tracks become ready together, so what plays depends on the order of the requests
        // and not on which render ends first.
        gate.Set();
        renderer.Wait(TimeSpan.FromSeconds(30));
        host.Step();
        Assert.Equal(SoundMusic.Battle1, sm.Music!.clip!.name);
        // The replaced menu request leaves no menu track marked as picked.
        Assert.Equal(-1, sm.MainMusic);
    }
}
