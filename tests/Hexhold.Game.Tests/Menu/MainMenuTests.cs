/*
 * Tests the main menu as a player meets it: starting a battle, the notice after the last level,
 * the heart panel, naming a player, the coin display and deleting the progress. MenuHost builds
 * the menu on a headless host, and MenuLagic.i is the menu object the tests act on. Stored values
 * live in the static CoreData, so a test that checks what the menu shows at the start sets them in
 * MenuHost's callback, while the others set them just before the action. Time passes only when the
 * host is stepped.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Progression;

namespace Hexhold.Game.Tests.Menu;

public sealed class MainMenuTests
{
    [Fact]
    public void Level_119_starts_a_battle()
    {
        // The campaign's files stop before 120 for now: the last level is played on the first one's map.
        using var m = new MenuHost(rt => rt.Resources.Register("Texts/Level120", Resources.Load<TextAsset>("Texts/Level1")!));
        // The stored level counts finished ones, so 119 makes the battle ask for level 120, the
        // text registered above.
        CoreData.level = 119;
        MenuLagic.i!.Battle();
        // The clouds close first and the level's conversation plays under them (Next is pressed as a player
        // would); the battle loads after it.
        m.Host.StepUntil(() =>
        {
            // Pressed on every poll. The conversation may not exist yet or may be gone already,
            // hence the null check.
            Hexhold.Game.Story.Dialogue.i?.BtnNext();
            return m.ActiveScene == GameInfo.BattleScene;
        }, 60 * 30);
        Assert.True(m.Runtime.Errors.Count == 0, m.Runtime.Errors.Count > 0 ? m.Runtime.Errors[0].ToString() : "");
        Assert.True(GameInfo.BattleScene == m.ActiveScene, string.Join("\n", m.Lines));
    }

    [Fact]
    public void Level_120_shows_the_notice_and_a_second_press_while_it_shows_does_nothing()
    {
        using var m = new MenuHost();
        CoreData.level = 120;
        var menu = MenuLagic.i!;
        menu.Battle();
        Assert.True(menu.isanim);
        Assert.True(menu.txt!.gameObject.ActiveSelf);
        Assert.Equal(Color.red, menu.txt.color);
        m.Host.StepSeconds(3f); // the fade has run a second
        float faded = menu.txt.color.a;
        // The range catches the notice in the middle of its fade. A restart would bring the alpha
        // back up, which the next comparison would notice.
        Assert.InRange(faded, 0.3f, 0.7f);
        menu.Battle();
        m.Host.Step();
        Assert.True(menu.txt.color.a <= faded, "a second press restarted the notice");
        // About 4.2 seconds have now passed since the first press. The notice must have ended by
        // then, with no second one queued behind it.
        m.Host.StepSeconds(1.2f);
        Assert.False(menu.isanim);
        Assert.False(menu.txt.gameObject.ActiveSelf);
        Assert.False(Tween.IsTweening(menu.txt), "the second press started a second notice");
        Assert.Equal(GameInfo.MenuScene, m.ActiveScene);
    }

    [Fact]
    public void No_life_left_opens_the_heart_panel_instead_of_a_battle()
    {
        using var m = new MenuHost();
        HeartSystem.SetTimeRemaid(100);
        MenuLagic.i!.Battle();
        m.Host.StepSeconds(0.5f);
        Assert.Equal(GameInfo.MenuScene, m.ActiveScene);
        Assert.True(GameObject.Find("HeartPanel")!.ActiveSelf);
    }

    [Theory]
    [InlineData(900, true)]
    [InlineData(899, false)]
    public void The_refill_is_offered_from_900_coins(int coins, bool offered)
    {
        using var m = new MenuHost();
        CoreData.coin = coins;
        MenuLagic.i!.IncreaseHeartLogic();
        Assert.Equal(offered, MenuLagic.i.IncreaseHeart!.interactable);
    }

    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("fifteen-letters", true)]
    [InlineData("sixteen-letters!", false)]
    public void A_name_is_kept_only_with_3_to_15_characters(string name, bool kept)
    {
        using var m = new MenuHost(newPlayer: true);
        var menu = MenuLagic.i!;
        menu.txtName!.text = name;
        menu.NameInsert();
        // A refused name leaves the stored one null, as a new player has none, and FinalStep is
        // not set. Both limits count as valid: "abc" has 3 characters and "fifteen-letters" has
        // 15.
        Assert.Equal(kept ? name : null, CoreData.name);
        Assert.Equal(kept ? 1 : 0, CoreData.GetInt("FinalStep"));
        Assert.Equal(kept ? "" : "Choose a name of 3 to 15 characters.", menu.Error!.text);
    }

    [Theory]
    [InlineData(1050, 105)]
    [InlineData(40, 40)]
    [InlineData(1099, 110)]
    public void A_coin_count_up_ends_on_the_stored_coins(int added, int frames)
    {
        using var m = new MenuHost();
        CoreData.coin = 5000;
        var menu = MenuLagic.i!;
        menu.StartCounter(added);
        // The first step shows at once, before any frame. For 1050 the step is 10, so the count
        // starts at 3960, reads 4990 after 103 frames and 5000 one frame later. For 1099 the last
        // step is cut from 10 to 9, so that it does not pass the stored 5000.
        Assert.Equal((5000 - added + MenuLagic.CountStep(added)).ToString(System.Globalization.CultureInfo.InvariantCulture), menu.txtCoin!.text);
        m.Host.Step(frames - 2);
        Assert.NotEqual("5000", menu.txtCoin.text);
        m.Host.Step(1);
        Assert.Equal("5000", menu.txtCoin.text);
        m.Host.Step(30);
        Assert.Equal("5000", menu.txtCoin.text);
    }

    [Fact]
    public void The_menu_shows_the_stored_coins_stars_and_next_level()
    {
        using var m = new MenuHost(_ =>
        {
            CoreData.coin = 1234;
            CoreData.star = 7;
            CoreData.level = 4;
        });
        var menu = MenuLagic.i!;
        Assert.Equal("1234", menu.txtCoin!.text);
        Assert.Equal("7", menu.txtStat!.text);
        // The stored level is the last one finished, so the menu shows one more, 5 for 4.
        Assert.Equal("5", menu.txtLevel!.text);
    }

    [Fact]
    public void Deleting_the_progress_asks_once_more_and_then_starts_a_new_player_in_the_menu()
    {
        using var m = new MenuHost(_ =>
        {
            CoreData.SetStar(9);
            CoreData.SetLevel(7);
        });
        MenuLagic.i!.OpenSetting();
        m.Host.StepSeconds(0.4f);
        var delete = GameObject.Find("Delete")!.GetComponent<Hexhold.Game.Scenes.ConfirmTwice>()!;
        delete.Press();
        // The first press only arms the button, and that lapses during this wait. The second press
        // therefore arms it again and the stars are still 9; the third follows in time and
        // deletes.
        m.Host.StepSeconds(3.5f);
        delete.Press();
        m.Host.Step();
        Assert.Equal(9, CoreData.star);
        delete.Press();
        m.Host.Step(2);
        Assert.Equal(0, CoreData.star);
        Assert.Equal(0, CoreData.level);
        Assert.Equal(GameInfo.MenuScene, m.ActiveScene);
        // Read through MenuLagic.i again, because the deletion starts the menu anew.
        Assert.Equal("0", MenuLagic.i!.txtStat!.text);
    }
}
