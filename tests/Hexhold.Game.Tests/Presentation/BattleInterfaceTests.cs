/*
 * Drives the battle's interface by calling the methods behind its buttons and reading back what
 * GameUi, its animation and the game controller show. Each test builds a two-tower scene with
 * BattleFixture; those that watch the opening pass start: false and step through it themselves.
 * Coins, lives and switches live in static stores, so the order counts: they are set after the
 * fixture has reset them, or before it with resetStore: false. GameUi.i tells whether the scene
 * was left, since a new scene replaces or clears it.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Languages;
using Hexhold.Game.Progression;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Presentation;

/// <summary>The battle's interface in a real battle scene: lose panel, sound switches, badge, confirmation, countdown, win count-up.</summary>
public class BattleInterfaceTests
{
    static string TwoTowers(string mode = "ModeOne", string target = "Me") =>
        Hexhold.Game.Tests.Battle.Levels.Line(mode, 1, [(0, 10, 60, 1000f), (1, 10, 60, 1000f)], target: target);

    [Theory]
    [InlineData(800, false)]
    [InlineData(900, true)]
    public void First_loss_prices_the_retry_at_900_and_shows_whether_it_is_affordable(int coins, bool affordable)
    {
        using var b = new BattleFixture(TwoTowers());
        CoreData.coin = coins;
        b.Controller.LoseUi();
        var ui = b.Ui;
        Assert.True(ui.Lost);
        // The two rows sit on either side of the boundary: 800 is too little, and exactly 900 is
        // enough.
        Assert.Equal(900, ui.RetryPrice);
        Assert.Equal("900", ui.txtRetry!.text);
        Assert.Equal(affordable, ui.btnRetry!.interactable);
        Assert.Equal(affordable ? Color.white : GameUi.PriceRed, ui.txtRetry.color);
        Assert.Same(affordable ? ui.SpOnRerty : ui.SpOffButton, ui.btnRetry.image!.sprite);
        // Only the affordable row goes on to pay, and the price takes all of it: 900 - 900 = 0.
        if (!affordable) return;
        b.Controller.Retry();
        Assert.Equal(0, CoreData.coin);
        Assert.False(ui.Lost);
    }

    [Fact]
    public void Fourth_loss_leaves_the_battle_at_once()
    {
        using var b = new BattleFixture(TwoTowers());
        bool menuLoaded = false;
        // Registers an empty scene in place of the menu, so leaving the battle shows as a flag
        // without building the real one.
        b.Host.Runtime.Scenes.Register(GameInfo.MenuScene, "menu", _ => menuLoaded = true);
        var first = b.Ui;
        // Starts from two losses, so the next LoseUi is the third, which stays in the battle, and
        // the one after the retry is the fourth.
        b.Controller.NumberLoose = 2;
        b.Controller.LoseUi();
        b.Step();
        Assert.Same(first, GameUi.i);
        var gc = b.Controller;
        gc.Retry();
        gc.LoseUi();
        Assert.Equal(4, gc.NumberLoose);
        b.Step();
        Assert.True(menuLoaded);
        // The registered menu creates no GameUi, so null here shows that the battle's own was torn
        // down.
        Assert.Null(GameUi.i);
    }

    [Fact]
    public void Stored_music_off_is_applied_at_start_and_the_switch_turns_it_on()
    {
        BattleSetup.Reset();
        CoreData.Reset();
        // The stored number is inverted: 1 means off and 0 means on. It is written after the
        // resets, and the fixture is told not to reset again, or it would be lost.
        CoreData.SetInt("Music", 1);
        using var b = new BattleFixture(TwoTowers(), resetStore: false);
        var ui = b.Ui;
        Assert.False(ui.MusicOn);
        Assert.True(ui.MusicOff!.ActiveSelf);
        Assert.True(ui.EffectOn);
        Assert.False(ui.SoundEffectOff!.ActiveSelf);
        ui.BtnMusic();
        Assert.True(ui.MusicOn);
        Assert.False(ui.MusicOff.ActiveSelf);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, CoreData.GetInt("Music", -1));
    }

    [Theory]
    [InlineData("EnemyOne")]
    [InlineData("EnemyTwo")]
    public void Mode_two_badge_takes_the_colour_of_the_side_to_beat(string target)
    {
        using var b = new BattleFixture(TwoTowers("ModeTwo", target), start: false);
        b.Step();
        var badge = b.Ui.TargetEnemyColor!;
        b.Ui.StartGame();
        Assert.True(badge.gameObject.ActiveSelf);
        var data = GameData.Instance!;
        // If the two enemies shared a colour, a badge taken from the wrong side would pass
        // unnoticed.
        Assert.NotEqual(data.EnemyOne.color, data.EnemyTwo.color);
        var want = data.Side(Enum.Parse<PartType>(target)).color;
        Assert.Equal((want.r, want.g, want.b), (badge.color.r, badge.color.g, badge.color.b));
        // Held while the badge flies to its place, released when it has settled.
        Assert.True(b.Controller.StopGame);
        b.Seconds(1.7f);
        Assert.False(b.Controller.StopGame);
    }

    [Fact]
    public void With_no_lives_a_restart_cannot_be_confirmed_but_going_home_can()
    {
        using var b = new BattleFixture(TwoTowers());
        HeartSystem.SetHeart(0);
        var ui = b.Ui;
        ui.BtnRestart();
        Assert.True(ui.WarningOpen);
        Assert.False(ui.Btnwarning!.interactable);
        Assert.False(ui.ImRestaetHeart!.ActiveSelf);
        Assert.Equal(Utility.Lookup(Utility.MainUI, "no lives for a restart"), ui.BodyWarning!.text);
        var first = GameUi.i;
        // Calls the handler directly, which a disabled button would not do, so the handler itself
        // has to refuse. The step gives a scene load the chance to happen, and an unchanged GameUi
        // shows that none did.
        ui.btnSub();
        b.Step();
        Assert.Same(first, GameUi.i);
        ui.CloseWarning();
        ui.BtnHome();
        Assert.True(ui.Btnwarning.interactable);
        Assert.True(ui.ImRestaetHeart.ActiveSelf);
        Assert.Equal(Utility.Lookup(Utility.MainUI, "BackToBase"), ui.BodyWarning.text);
    }

    [Fact]
    public void Opening_countdown_shows_three_two_one_and_the_start_word_a_second_each_after_a_second()
    {
        using var b = new BattleFixture(TwoTowers(), start: false);
        var anim = b.Ui.mainMenuAnim!;
        var seen = new List<(float t, string text)>();
        string last = "";
        // Six seconds at 60 frames a second, one more than the countdown needs.
        for (int f = 0; f < 6 * 60; f++)
        {
            b.Step();
            var now = anim.CountdownText;
            // Records only changes. Since last starts empty, the blank first second is not
            // recorded, while the blank after the start word is.
            if (now != last) { seen.Add((f / 60f, now)); last = now; }
            if (f / 60f < 4.95f) Assert.True(b.Controller.StopGame, $"the battle ran at {f / 60f:0.00} s");
        }
        Assert.Equal(["3", "2", "1", Utility.Lookup(Utility.MainUI, "Start"), ""], seen.Select(s => s.text));
        // Entry k is due at 1 + k seconds, give or take three frames: "3" at 1 s and the final
        // blank at 5 s.
        for (int k = 0; k < seen.Count; k++) Assert.InRange(seen[k].t, 1 + k - 0.05f, 1 + k + 0.05f);
        Assert.False(b.Controller.StopGame);
        Assert.True(b.Ui.ModeStarted);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void Win_screen_counts_the_reward_onto_the_coins_then_closes_the_clouds(int reward)
    {
        using var b = new BattleFixture(TwoTowers());
        var anim = b.Ui.mainMenuAnim!;
        // Passes the reward, the stars and the coins before it; nothing counts up until anim.Win()
        // is called.
        b.Ui.Win(reward, 3, 100);
        Assert.Equal("100", anim.txtCoin!.text);
        Assert.Equal("3", anim.txtStar!.text);
        anim.Win();
        var transition = SceneTransition.i;
        Assert.False(transition.IsClosed);
        // The coins fly for 1.5 s, the count waits 0.2 s, then runs a frame at a time; the clouds close at its end.
        int frames = 0, counted = 0;
        // The limit of six seconds lets a stuck animation fail in the assertions below instead of
        // looping forever.
        while (!transition.IsClosed && frames < 6 * 60)
        {
            b.Step();
            frames++;
            if (anim.Counting) counted++;
        }
        // The fixed part is 1.5 + 0.2 = 1.7 s, with 0.1 s of slack each way; the count adds its
        // own frames. With 30 counted frames the upper bound is 2.3 s.
        Assert.InRange(frames / 60f, 1.6f, 1.8f + counted / 60f);
        Assert.Equal((100 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), anim.txtCoin.text);
        // The win adds one star whatever the reward, even when no coins are counted.
        Assert.Equal("4", anim.txtStar.text);
        if (reward == 0) Assert.Equal(0, counted);
        else Assert.InRange(counted, 2, MainMenuAnim.CountFrames + 1);
        Assert.True(transition.IsClosed);
        // The emptied panel has gone with its title; the counters the star and coins flew to are still there.
        Assert.NotEmpty(anim.Face);
        foreach (var g in anim.Face) Assert.True(g.color.a < 0.01f, $"{g.name} still shows (alpha {g.color.a})");
        Assert.Equal(1f, anim.txtCoin.color.a, 2);
    }
}
