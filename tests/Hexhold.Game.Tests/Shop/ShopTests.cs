/*
 * Checks the shop's offers, purchases, rewards and timers, and how its catalogue is read. Init
 * builds offers and panels from the ownership, coins and time it finds, so tests set these first
 * and call it again to see a change. Buy grants the free gift at once but holds a priced pack in
 * Pending until Yes or No, while GrantPack pays out without asking or charging. Results are read
 * from CoreData's static fields, the stored text and the panels. Dispose restores the clock and
 * the catalogue for whichever test runs next.
 */
using System.Globalization;
using Hexhold.Game.Menu;
using Hexhold.Game.Progression;
using Hexhold.Game.Tests.Menu;
using Hexhold.Game.Tests.Persistence;

namespace Hexhold.Game.Tests.ShopAndProfile;

/// <summary>The shop in the menu on the headless host, on a fresh store with a hand-moved clock.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test calls Advance, which takes seconds.
    /// </summary>
    readonly FakeClock clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    readonly MenuHost menu;
    readonly Hexhold.Game.Progression.Shop shop;

    /// <summary>
    /// The clock and the catalogue are set before the menu starts, so that it meets them from its
    /// first step. The shop exists once the host is up, so its random source comes last; the seed
    /// makes the draws repeatable.
    /// </summary>
    public ShopTests()
    {
        CoreData.Clock = clock;
        MainData.Current = MainData.Load();
        menu = new MenuHost();
        shop = MenuLagic.i!.shop!;
        shop.Rng = new Random(7);
    }

    /// <summary>
    /// The host is closed while the hand-moved clock is still in place; the system clock returns
    /// after it.
    /// </summary>
    public void Dispose()
    {
        menu.Dispose();
        CoreData.Clock = TimeProvider.System;
        MainData.Current = MainData.Load();
    }

    /// <summary>
    /// This is the game's own array: setting isSold through it changes what the shop sees.
    /// </summary>
    static CoreData.SaleEnyipmentData[] Items(int category) => CoreData.Equipment[category].PanelSprite;

    /// <summary>Leaves exactly <paramref name="unowned"/> items of the category not owned.</summary>
    static void Own(int category, int unowned)
    {
        var items = Items(category);
        // With 12 items and 5 to leave, indices 0 to 6 become owned and 7 to 11 stay free. Earlier
        // flags are overwritten both ways.
        for (int i = 0; i < items.Length; i++) items[i].isSold = i < items.Length - unowned;
    }

    static int Owned(int category) => Items(category).Count(i => i.isSold);

    Hexhold.Game.Progression.ShopPanel Panel(string id) => shop.PageTwoPanels.Single(p => p.Id == id);

    /// <summary>
    /// A Coin pack is free: its price is 0 whatever the caller passes.
    /// </summary>
    static ShopBox Pack(string id, RewordType type, int boosters = 0, int coins = 0, int price = 100) =>
        new() { Id = id, rewordType = type, NumberOfBooster = boosters, CoinAmount = coins, Price = type == RewordType.Coin ? 0 : price };

    /// <summary>
    /// Four is one logo short of a full box; five is just enough.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_logo_box_needs_five_logos_not_owned_and_grants_all_five(int unowned, bool soldOut)
    {
        Own(EquipmentCatalogue.Logos, unowned);
        int before = Owned(EquipmentCatalogue.Logos);
        // Needed after Own, because selling out is decided when the offers are built.
        shop.Init();
        Assert.Equal(soldOut, Panel("H1").SoldOut);
        Assert.Equal(!soldOut, shop.HasRecord("H1"));
        // Called even when sold out: with no record for the pack it must change nothing. Otherwise
        // it takes all five that were left, so the whole category becomes owned.
        shop.GrantPack("H1");
        Assert.Equal(soldOut ? before : Items(EquipmentCatalogue.Logos).Length, Owned(EquipmentCatalogue.Logos));
        // The flags reach the store.
        Assert.Equal(CoreData.EquipmentText(), CoreData.ReadEnciphered(PreferenceKeys.Equipment));
    }

    /// <summary>
    /// Ten frames fill two boxes of five exactly. Seven leave two after the first box, too few for
    /// the second, which must be sold out.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(7, true)]
    public void Two_half_boxes_of_frames_in_one_opening_never_draw_the_same_frame(int unowned, bool secondSoldOut)
    {
        Own(EquipmentCatalogue.Frames, unowned);
        shop.mainData = new MainData { shopBox = [Pack("F1", RewordType.HalfBox), Pack("F2", RewordType.HalfBox)] };
        // Two independent draws of five from ten would be disjoint once in 252 times, so twenty
        // seeds practically rule out a lucky pass.
        for (int seed = 0; seed < 20; seed++)
        {
            shop.Rng = new Random(seed);
            shop.Init();
            var first = shop.halfBoxs.Single(r => r.Id == "F1").Numbers;
            Assert.Equal(5, first.Distinct().Count());
            Assert.All(first, n => Assert.False(Items(EquipmentCatalogue.Frames)[n].isSold));
            if (secondSoldOut)
            {
                Assert.DoesNotContain(shop.halfBoxs, r => r.Id == "F2");
                // Panels follow the catalogue's order, so index 1 belongs to F2; the sold-out pack
                // keeps its panel though it has no record.
                Assert.True(shop.PageTwoPanels[1].SoldOut);
            }
            else Assert.Empty(first.Intersect(shop.halfBoxs.Single(r => r.Id == "F2").Numbers));
        }
    }

    [Fact]
    public void A1_with_2_per_kind_and_500_coins_raises_the_first_three_boosters_and_shows_four_items()
    {
        // The pack has a price of 100, but GrantPack does not charge it: 100 coins plus 500 make
        // 600. Each of the first three boosters goes from 1 to 3.
        shop.mainData = new MainData { shopBox = [Pack("A1", RewordType.Box, boosters: 2, coins: 500)] };
        CoreData.coin = 100;
        CoreData.BoosterCounter = [1, 1, 1, 1, 1, 1];
        shop.Init();
        shop.GrantPack("A1");
        Assert.Equal(600, CoreData.coin);
        Assert.Equal([3, 3, 3, 1, 1, 1], CoreData.BoosterCounter);
        // Read back from the store, to show that the grant was saved as well as applied in memory.
        Assert.Equal("3|3|3|1|1|1", CoreData.ReadEnciphered(PreferenceKeys.Booster));
        menu.Host.StepSeconds(0.3f);
        var items = shop.rewordAnim!.rewordPanels;
        // One item for the coins, which comes first, and one for each of the three booster kinds.
        Assert.Equal(4, items.Count);
        Assert.Equal([PosGo.Coin, PosGo.Battle, PosGo.Battle, PosGo.Battle], items.Select(i => i.posGo));
        Assert.Equal("500", items[0].Number!.text);
        Assert.Equal("2", items[1].Number!.text);
    }

    [Fact]
    public void The_daily_coin_gift_shows_one_coin_item_and_the_coins_count_up_after_the_tap()
    {
        CoreData.SetCoin(1000);
        // Brings the menu's counter to 1000 before the gift, so that the later checks can tell the
        // shown amount from the real one.
        MenuLagic.i!.SetCoin();
        shop.Init();
        var gift = MainData.Current.shopBox.Single(b => b.rewordType == RewordType.Coin);
        // A gift needs no Yes: the coins are added within this call, while the counter on screen
        // waits for the tap.
        shop.Buy(gift.Id);
        Assert.Equal(1000 + gift.CoinAmount, CoreData.coin);
        menu.Host.StepSeconds(0.3f);
        var anim = shop.rewordAnim!;
        var item = Assert.Single(anim.rewordPanels);
        Assert.Equal(PosGo.Coin, item.posGo);
        Assert.Equal(gift.CoinAmount, item.Coin);
        Assert.Equal(gift.CoinAmount.ToString(CultureInfo.InvariantCulture), item.Number!.text);
        // Until the tap the counter keeps the old amount.
        menu.Host.StepSeconds(2f);
        Assert.Equal("1000", MenuLagic.i.txtCoin!.text);
        anim.TapContnuie();
        // The count runs over simulated time, so it is given three seconds to reach the new amount
        // and clear the items.
        menu.Host.StepSeconds(3f);
        Assert.Equal((1000 + gift.CoinAmount).ToString(CultureInfo.InvariantCulture), MenuLagic.i.txtCoin.text);
        Assert.Empty(anim.rewordPanels);
    }

    [Fact]
    public void A_tower_skin_granted_shows_sold_out_at_the_next_opening_of_the_same_run()
    {
        shop.Init();
        var record = shop.towers.First();
        Assert.False(Panel(record.Id).SoldOut);
        // Granted without closing the menu, so the next Init has to notice a change made during
        // this run.
        shop.GrantPack(record.Id);
        Assert.True(Items(EquipmentCatalogue.Towers)[record.Numbers].isSold);
        shop.Init();
        Assert.True(Panel(record.Id).SoldOut);
        // Once owned, the skin loses its record in towers, but its panel stays, sold out and with
        // its button off.
        Assert.DoesNotContain(shop.towers, t => t.Id == record.Id);
        Assert.False(Panel(record.Id).btn!.interactable);
    }

    /// <summary>
    /// The limit is inclusive: 1499 minutes keep the offers, 1500 minutes replace them.
    /// </summary>
    [Theory]
    [InlineData(24 * 60 + 59, false)]
    [InlineData(25 * 60, true)]
    public void Tower_offers_are_drawn_anew_after_25_hours(int minutes, bool anew)
    {
        shop.Init();
        // ShopTime holds the time of the draw and Ad the two offered tower numbers, joined by a
        // bar.
        var stamp = CoreData.GetString(PreferenceKeys.ShopTime);
        var offers = CoreData.GetString(PreferenceKeys.Ad);
        Assert.Equal(2, offers.Split('|').Length);
        // Everything drawn is now owned: a new draw can only offer the rest.
        foreach (var n in shop.TowerNumbers) Items(EquipmentCatalogue.Towers)[n].isSold = true;
        // Advance takes seconds, so 1500 minutes become 90000.
        clock.Advance(minutes * 60);
        shop.InSt();
        shop.Init();
        if (anew)
        {
            Assert.NotEqual(stamp, CoreData.GetString(PreferenceKeys.ShopTime));
            Assert.NotEqual(offers, CoreData.GetString(PreferenceKeys.Ad));
            Assert.All(shop.towers, t => Assert.False(Items(EquipmentCatalogue.Towers)[t.Numbers].isSold));
        }
        else
        {
            Assert.Equal(stamp, CoreData.GetString(PreferenceKeys.ShopTime));
            // The same two numbers must be remembered although both are now owned; ownership alone
            // does not start a new draw.
            Assert.Equal(offers, string.Join("|", shop.TowerNumbers));
            // The remembered offers are owned now: they show sold out rather than sell again.
            Assert.Empty(shop.towers);
            Assert.All(shop.PageTwoPanels.Where(p => p.Id.StartsWith('T')), p => Assert.True(p.SoldOut));
        }
    }

    /// <summary>
    /// The right count with an entry that is no number, one offer too few, and nothing stored at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("1|x")]
    [InlineData("1")]
    [InlineData("")]
    public void An_offer_list_that_does_not_read_or_is_short_is_drawn_anew(string stored)
    {
        // Stamped with the present time, so the 25-hour rule cannot be what causes the new draw.
        CoreData.SetString(PreferenceKeys.ShopTime, clock.Now.UtcDateTime.ToString("G", CultureInfo.CurrentCulture));
        CoreData.SetString(PreferenceKeys.Ad, stored);
        shop.InSt();
        shop.Init();
        Assert.Equal(2, CoreData.GetString(PreferenceKeys.Ad).Split('|').Length);
        // A drawn tower is either a record for sale or a sold-out panel, so the two counts add up
        // to the two offers.
        Assert.Equal(2, shop.towers.Count + shop.PageTwoPanels.Count(p => p.Id.StartsWith('T') && p.SoldOut));
    }

    [Fact]
    public void A_pack_the_player_cannot_afford_is_locked_and_buys_nothing()
    {
        var chest = MainData.Current.Find("A1")!;
        // One coin short, and set before Init, which decides whether the button can be pressed.
        CoreData.coin = chest.Price - 1;
        shop.Init();
        var button = Panel("A1").btn!;
        Assert.IsAssignableFrom<MyButton>(button);
        Assert.False(button.interactable);
        // Calls Buy past the disabled button: the shop itself must refuse, with nothing pending
        // and no popup.
        shop.Buy("A1");
        Assert.Null(shop.Pending);
        Assert.False(shop.cgPopup!.gameObject.ActiveSelf);
        Assert.Equal(chest.Price - 1, CoreData.coin);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_affordable_pack_asks_first_and_takes_its_price_only_on_yes(bool yes)
    {
        var chest = MainData.Current.Find("A1")!;
        // Fifty coins more than the price make the outcomes easy to tell apart. If a pack cost 100
        // and gave 30, the player would go from 150 to 80 on yes and stay at 150 on no.
        CoreData.SetCoin(chest.Price + 50);
        shop.Init();
        Assert.True(Panel("A1").btn!.interactable);
        shop.Buy("A1");
        Assert.Equal("A1", shop.Pending);
        Assert.True(shop.cgPopup!.gameObject.ActiveSelf);
        Assert.Contains(chest.Price.ToString(CultureInfo.InvariantCulture), shop.txtConfirm!.text);
        // Asking costs nothing: the coins are still whole while the popup is open.
        Assert.Equal(chest.Price + 50, CoreData.coin);
        if (yes) shop.Yes(); else shop.No();
        // Both answers clear Pending, so a later Yes finds nothing to buy, even after No.
        Assert.Null(shop.Pending);
        Assert.Equal(yes ? 50 + chest.CoinAmount : chest.Price + 50, CoreData.coin);
        Assert.Equal(yes ? chest.NumberOfBooster : 0, CoreData.BoosterCounter[0]);
        // The price is taken once, however often yes is pressed.
        shop.Yes();
        Assert.Equal(yes ? 50 + chest.CoinAmount : chest.Price + 50, CoreData.coin);
    }

    [Fact]
    public void The_daily_gift_comes_back_after_24_hours_and_counts_down_until_then()
    {
        var gift = MainData.Current.shopBox.Single(b => b.rewordType == RewordType.Coin);
        shop.Init();
        Assert.Equal("Free!", Panel(gift.Id).txtPrice!.text);
        shop.Buy(gift.Id);
        Assert.Equal(gift.CoinAmount, CoreData.coin);
        Assert.False(Panel(gift.Id).btn!.interactable);
        // A second press on the same day must add nothing.
        shop.Buy(gift.Id);
        Assert.Equal(gift.CoinAmount, CoreData.coin);

        // 23 hours and 59 minutes are 86340 of the day's 86400 seconds, which leaves the 0:01:00
        // expected below.
        clock.Advance(23 * 3600 + 59 * 60);
        // Moving the clock does not redraw the panel; this call updates its countdown and its
        // button.
        shop.RefreshButtons();
        Assert.Equal("0:01:00", Panel(gift.Id).txtPrice!.text);
        shop.Buy(gift.Id);
        Assert.Equal(gift.CoinAmount, CoreData.coin);

        // Brings the wait to exactly 24 hours, at which the gift is already ready.
        clock.Advance(60);
        shop.RefreshButtons();
        Assert.True(Panel(gift.Id).btn!.interactable);
        shop.Buy(gift.Id);
        Assert.Equal(2 * gift.CoinAmount, CoreData.coin);
    }

    [Fact]
    public void The_gift_stays_taken_when_the_desktop_changes_its_language()
    {
        var gift = MainData.Current.shopBox.Single(b => b.rewordType == RewordType.Coin);
        shop.Init();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The gift is taken under fa-IR, which uses the Persian calendar, and looked up under
            // en-US. The stored time must mean the same moment in both, or the gift could be taken
            // twice.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fa-IR");
            shop.Buy(gift.Id);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.False(Hexhold.Game.Progression.Shop.GiftReady(out var left));
            // The clock has not moved since the purchase, so nearly the full 24 hours must remain.
            Assert.True(left > TimeSpan.FromHours(23));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_story_box_grants_its_coins_and_count_minus_one_booster_kinds()
    {
        // The count of 4 includes the coin item, which leaves three booster kinds with 5 each; the
        // other three stay at 0.
        shop.BoxReword(new BoxReword(RewordType.Box, "Box", 5, 300), 4);
        Assert.Equal(300, CoreData.coin);
        Assert.Equal([5, 5, 5, 0, 0, 0], CoreData.BoosterCounter);
    }

    /// <summary>
    /// In turn: a missing price, the id Box, which a pack may not use, an unknown reward type, a
    /// negative price, and a featured id that no pack has. The second value is the word the message
    /// must contain to point at the cause.
    /// </summary>
    [Theory]
    [InlineData("{\"shopBox\":[{\"Id\":\"A1\",\"rewordType\":\"Box\"}]}", "Price")]
    [InlineData("{\"shopBox\":[{\"Id\":\"Box\",\"rewordType\":\"Box\",\"Price\":1}]}", "\"Box\"")]
    [InlineData("{\"shopBox\":[{\"Id\":\"A\",\"rewordType\":\"Chest\",\"Price\":1}]}", "rewordType")]
    [InlineData("{\"shopBox\":[{\"Id\":\"A\",\"rewordType\":\"Box\",\"Price\":-5}]}", "Price")]
    [InlineData("{\"shopBox\":[{\"Id\":\"C\",\"rewordType\":\"Coin\"}],\"featured\":[\"X\"]}", "X")]
    public void A_catalogue_that_does_not_read_says_why(string json, string word)
    {
        var e = Assert.Throws<FormatException>(() => MainData.Parse(json));
        Assert.Contains(word, e.Message);
    }

    [Fact]
    public void The_shipped_catalogue_prices_every_pack_above_the_coins_it_gives()
    {
        var data = MainData.Load();
        Assert.NotEmpty(data.shopBox);
        // A pack that returned its price in coins could be bought again and again at no cost. Coin
        // packs are left out because they are free.
        foreach (var b in data.shopBox.Where(b => b.rewordType != RewordType.Coin))
            Assert.True(b.Price > b.CoinAmount, $"{b.Id} gives back more coins than it costs");
        // Every half box has five items to draw at the start.
        Assert.True(Items(EquipmentCatalogue.Logos).Count(i => !i.isSold) >= 5);
        // With fewer than five free frames a half box would be sold out before the player had
        // bought anything.
        Assert.True(Items(EquipmentCatalogue.Frames).Count(i => !i.isSold) >= 5);
    }
}
