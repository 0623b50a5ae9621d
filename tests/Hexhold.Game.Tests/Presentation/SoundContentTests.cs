using Hexhold.Engine;

namespace Hexhold.Game.Presentation.Tests;

public sealed class SoundContentTests : IDisposable
{
    readonly HeadlessHost host = new();

    public SoundContentTests() => SoundManager.Instance = null;

    public void Dispose()
    {
        host.Dispose();
        SoundManager.Instance = null;
    }

    [Fact]
    public void EveryNameTheGamePlaysHasAShortAudibleClip()
    {
        var table = SoundLibrary.Default();
        foreach (var group in new[] { table.SoundEffcet, table.MenuEffect, table.BattleMainMusic, table.MenuMainMusic, table.CharacterDialogue })
            foreach (var s in group)
            {
                Assert.NotNull(s.audioClip);
                Assert.InRange(s.audioClip!.length, 0.03f, 12f);
            }
        Assert.NotNull(SoundLibrary.Load(SoundLibrary.ModeThreeTrack));
    }

    [Fact]
    public void TheDefaultPlayerPlaysMusicAndEffectsFromContent()
    {
        var sm = SoundManager.Create();
        sm.PlayBattleMusic();
        Assert.True(sm.Music!.isPlaying);
        sm.BattleModleThree();
        Assert.Equal("ModeThree", sm.Music.clip!.name);
        sm.PlayBattleEffect("WinTower");
        Assert.True(sm.Sound!.isPlaying);
        host.StepSeconds(1f);
        Assert.False(sm.Sound.isPlaying);
        Assert.True(sm.Music.isPlaying);
    }
}
