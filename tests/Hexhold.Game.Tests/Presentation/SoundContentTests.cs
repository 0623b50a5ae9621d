/*
 * Checks the default sound table and player against the real content: clips exist, have sensible
 * lengths and can be played. Both tests wait for the shared music render before they build the
 * table or the player, and the second then steps a headless host's clock to see what is still
 * sounding. The static manager is cleared around each test so that none inherits another's player.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Presentation.Tests;

public sealed class SoundContentTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// Create returns a manager that already exists, so a leftover Instance would be tested in
    /// place of a new one.
    /// </summary>
    public SoundContentTests() => SoundManager.Instance = null;

    public void Dispose()
    {
        host.Dispose();
        SoundManager.Instance = null;
    }

    [Fact]
    public void EveryNameTheGamePlaysHasAShortAudibleClip()
    {
        // The music is rendered at start-up; once it is in, every entry of the table has its clip.
        Assert.True(SoundMusic.Shared.Wait(TimeSpan.FromMinutes(2)));
        var table = SoundLibrary.Default();
        foreach (var group in new[] { table.SoundEffcet, table.MenuEffect, table.CharacterDialogue })
            foreach (var s in group)
            {
                Assert.NotNull(s.audioClip);
                Assert.InRange(s.audioClip!.length, 0.03f, 12f);
            }
        foreach (var group in new[] { table.BattleMainMusic, table.MenuMainMusic })
            foreach (var s in group)
            {
                Assert.NotNull(s.audioClip);
                Assert.InRange(s.audioClip!.length, 30f, 90f);
            }
        Assert.True(SoundMusic.Shared.TryGet(SoundLibrary.ModeThreeTrack, out var modeThree));
        Assert.InRange(modeThree.length, 30f, 90f);
    }

    [Fact]
    public void TheDefaultPlayerPlaysMusicAndEffectsFromContent()
    {
        Assert.True(SoundMusic.Shared.Wait(TimeSpan.FromMinutes(2)));
        var sm = SoundManager.Create();
        sm.PlayBattleMusic();
        Assert.True(sm.Music!.isPlaying);
        sm.BattleModleThree();
        Assert.Equal("ModeThree", sm.Music.clip!.name);
        sm.PlayBattleEffect("WinTower");
        Assert.True(sm.Sound!.isPlaying);
        // One second outlasts the WinTower clip but not the music.
        host.StepSeconds(1f);
        Assert.False(sm.Sound.isPlaying);
        Assert.True(sm.Music.isPlaying);
    }
}
