/*
 * Drives SoundManager with a small table of made-up clips whose lengths, volumes and pitches are
 * known, so a test can work out when a sound must end. xUnit builds the class anew for each test:
 * the constructor creates the manager and keeps its mixer, and Dispose ends the host and clears
 * the static state. The tests call the player, step the host's clock and read the audio sources,
 * of which TowerSelect serves attack, trap and coin sounds alike.
 */
using Hexhold.Engine;

// Inside the game's presentation namespace so that its audio names win over the usings.
namespace Hexhold.Game.Presentation.Tests;

public sealed class SoundManagerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SoundManager sm;
    readonly AudioMixer mixer;

    static AudioClip Clip(string name, float seconds = 0.25f) => new(name, seconds, 22050, 1);

    static Sound Entry(string name, float seconds = 0.25f, float volume = 1f, float pitch = 1f) =>
        new() { SoundName = name, audioClip = Clip(name, seconds), Vulonm = volume, Pitch = pitch };

    public SoundManagerTests()
    {
        // Both statics outlive a test, so they are reset before Create: an old Instance would be
        // returned with its own table, and a set Trap would mute the first snap.
        SoundManager.Instance = null;
        SoundManager.Trap = false;
        sm = SoundManager.Create(new SSound
        {
            MenuMainMusic = [Entry("Menu1", 30), Entry("Menu2", 30)],
            BattleMainMusic = [Entry("Battle1", 30)],
            SoundEffcet = [Entry("AttackTower", 0.2f), Entry("Trap", 0.5f, pitch: 0.8f), Entry("Win", 1f, volume: 0.6f),
                           Entry("SelectTower", 0.1f), Entry("EarningCoin", 3f, pitch: 1.3f)],
            MenuEffect = [Entry("Select", 0.1f, volume: 0.4f)],
        });
        mixer = sm.mixer!;
    }

    // A scene's own copy, as a later scene would hold it.
    static SoundManager NewManager(string name) => new GameObject(name).AddComponent<SoundManager>();

    public void Dispose()
    {
        host.Dispose();
        SoundManager.Instance = null;
        SoundManager.Trap = false;
    }

    [Fact]
    public void TheSwitchesStartOnAndTheMusicLoops()
    {
        Assert.True(mixer.GetFloat("Music", out var m));
        Assert.True(mixer.GetFloat("Effect", out var e));
        Assert.Equal((-18f, -10f), (m, e));
        Assert.True(sm.Music!.loop);
        Assert.Same(sm, SoundManager.Create());
    }

    [Fact]
    public void MenuTracksAlternateAndASingleBattleTrackRepeats()
    {
        var seen = new List<string>();
        for (int i = 0; i < 6; i++) { sm.PlayMenuMusic(); seen.Add(sm.Music!.clip!.name); }
        // Either track may come first, so the expected list is chosen by the first pick; after
        // that the two must strictly take turns.
        Assert.Equal(seen[0] == "Menu1" ? ["Menu1", "Menu2", "Menu1", "Menu2", "Menu1", "Menu2"] : ["Menu2", "Menu1", "Menu2", "Menu1", "Menu2", "Menu1"], seen);
        Assert.True(sm.Music!.isPlaying);

        sm.PlayBattleMusic();
        sm.PlayBattleMusic();
        Assert.Equal("Battle1", sm.Music.clip!.name);
        // With one track there is no other to change to, so the index stays at 0 instead of the
        // pick failing.
        Assert.Equal(0, sm.BattleMusic);
    }

    [Fact]
    public void ManyTracksNeverRepeatTheLastOneAndNoTracksPlayNothing()
    {
        sm.sSound!.BattleMainMusic = [Entry("A", 9), Entry("B", 9), Entry("C", 9), Entry("D", 9)];
        sm.sSound.CharacterDialogue = [];
        // The table was swapped after the manager was created, so Build runs again before anything
        // is played from it.
        sm.Build();
        var picks = new List<int>();
        for (int i = 0; i < 40; i++) { sm.PlayBattleMusic(); picks.Add(sm.BattleMusic); }
        for (int i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);
        // Two tracks taking turns would also pass the check above; a third distinct index shows
        // that the picks range wider.
        Assert.True(picks.Distinct().Count() > 2);

        sm.PlayDialogue(true);
        Assert.Null(sm.Dialogue!.clip);
        // An empty list leaves the index at -1, meaning no line was picked.
        Assert.Equal(-1, sm.dialogue);
    }

    /// <summary>
    /// Samples the source once a frame, at 60 frames to the second, and notes a pitch only when it
    /// differs from the last one noted. A sound held for many frames therefore counts once, and
    /// reading before each step catches the first pitch too.
    /// </summary>
    static List<float> PitchesWhilePlaying(HeadlessHost host, AudioSource src, float seconds)
    {
        var pitches = new List<float>();
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            if (src.isPlaying && (pitches.Count == 0 || pitches[^1] != src.pitch)) pitches.Add(src.pitch);
            host.Step();
        }
        return pitches;
    }

    /// <summary>
    /// The value is the number of rises, not of sounds: 0 plays once at 1.0, while 3 plays four
    /// times and ends at 1.0 + 3 * 0.1 = 1.3.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1.0f })]
    [InlineData(3, new[] { 1.0f, 1.1f, 1.2f, 1.3f })]
    public void AttackSoundsRiseOneTenthPerTower(int value, float[] expected)
    {
        sm.StartCoroutine(sm.Attack(value));
        // The coroutine runs up to its first yield inside StartCoroutine, so the clip is set
        // before any frame has passed.
        Assert.Equal("AttackTower", sm.TowerSelect!.clip!.name);
        var pitches = PitchesWhilePlaying(host, sm.TowerSelect, 2f);
        Assert.Equal(expected.Length, pitches.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], pitches[i], 4);
        Assert.False(sm.TowerSelect.isPlaying);
    }

    [Fact]
    public void ATrapLocksTheTrapSoundForTwoSeconds()
    {
        sm.PlayTrap();
        Assert.True(SoundManager.Trap);
        Assert.True(sm.TowerSelect!.isPlaying);
        Assert.Equal(0.8f, sm.TowerSelect.pitch);

        // The 0.5 s clip at pitch 0.8 lasts 0.5 / 0.8 = 0.625 s, so it is over by now while the
        // lock still has a second to run.
        host.StepSeconds(1f);
        Assert.False(sm.TowerSelect.isPlaying);
        sm.PlayTrap();                 // a second snap 1 s later is not heard
        Assert.False(sm.TowerSelect.isPlaying);

        // This makes 2.05 s since the first snap; the extra 0.05 s keeps frame rounding from
        // deciding the result.
        host.StepSeconds(1.05f);
        Assert.False(SoundManager.Trap);
        sm.PlayTrap();                 // 2 s after the first it is heard again
        Assert.True(sm.TowerSelect.isPlaying);
    }

    [Fact]
    public void TheTrapLockRunsOnScaledTime()
    {
        sm.PlayTrap();
        Time.timeScale = 0;
        host.StepSeconds(3f);
        Assert.True(SoundManager.Trap);
        Time.timeScale = 1;
        // No game time passed during the pause, so the whole two seconds are still to run.
        host.StepSeconds(2.05f);
        Assert.False(SoundManager.Trap);
    }

    [Theory]
    [InlineData(true, true, -18f, -10f)]
    [InlineData(false, false, -80f, -80f)]
    [InlineData(true, false, -18f, -80f)]
    public void SwitchesSetTheMixerInDecibels(bool music, bool effect, float musicDb, float effectDb)
    {
        // Each switch is first set the other way, so the final call has to change something.
        // Without this the case with both on would pass on the starting levels alone.
        sm.SetMusic(!music);
        sm.SetEffect(!effect);
        sm.SetMusic(music);
        sm.SetEffect(effect);
        Assert.True(mixer.GetFloat("Music", out var m));
        Assert.True(mixer.GetFloat("Effect", out var e));
        Assert.Equal((musicDb, effectDb), (m, e));
    }

    [Fact]
    public void EffectsTakeTheirEntrysVolumeAndMissingNamesPlayNothing()
    {
        sm.PlayBattleEffect("Nope");
        Assert.False(sm.Sound!.isPlaying);
        sm.PlayBattleEffect("Win");
        Assert.True(sm.Sound.isPlaying);
        Assert.Equal(0.6f, sm.Sound.volume);
        sm.PlayMenuSoundEffect("Win");  // a battle name is not in the menu table
        Assert.False(sm.Effect!.isPlaying);
        sm.PlayMenuSoundEffect("Select");
        Assert.Equal(0.4f, sm.Effect.volume);
        Assert.True(sm.Effect.isPlaying);
    }

    [Fact]
    public void CoinSoundStartsAndStopsAndVolumeFollowsTheBattle()
    {
        sm.PlayCoin(true);
        Assert.Equal("EarningCoin", sm.TowerSelect!.clip!.name);
        Assert.Equal(1.3f, sm.TowerSelect.pitch);
        Assert.True(sm.TowerSelect.isPlaying);
        sm.PlayCoin(false);
        // Stopping the coin sound also takes its clip off the shared source.
        Assert.Null(sm.TowerSelect.clip);
        Assert.False(sm.TowerSelect.isPlaying);

        sm.ChangeBattleVolume(0.2f);
        Assert.Equal(0.2f, sm.Music!.volume);
        sm.ChangeBattleVolume(1f);
        Assert.Equal(1f, sm.Music.volume);
    }

    [Fact]
    public void ASecondCopyRemovesItselfAndTheFirstSurvivesSceneLoads()
    {
        host.Runtime.Scenes.Register(0, "Menu", _ => { });
        // Loading the battle scene makes a second manager while the first is alive, which is the
        // clash under test.
        host.Runtime.Scenes.Register(1, "Battle", _ => NewManager("SoundManager (battle copy)"));
        Assert.Same(sm, SoundManager.Instance);
        host.LoadScene(1);
        // The extra frames let the copy's removal take effect before the search by name, which
        // must find no object at all.
        host.Step(2);
        Assert.Same(sm, SoundManager.Instance);
        Assert.False(sm.IsDestroyed);
        Assert.Null(GameObject.Find("SoundManager (battle copy)"));
        host.LoadScene(0);
        host.Step();
        Assert.False(sm.IsDestroyed);
    }
}
