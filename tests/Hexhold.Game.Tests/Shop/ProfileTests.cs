/*
 * Drives the profile through MenuHost, with clicks at screen positions or direct calls, and checks
 * what is left behind: the chosen item of each kind in MainData's PanelValue, ownership in
 * CoreData's isSold. Stepping the host moves simulated time on, so openings and closings must be
 * stepped through before their results are read. One test follows a skin from purchase through
 * choice to the battle's draw list. The catalogue and the language are static state, so the class
 * reloads the first around each test and the language test puts the second back.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Progression;
using Hexhold.Game.Tests.Menu;

namespace Hexhold.Game.Tests.ShopAndProfile;

/// <summary>The profile in the menu, and the look it chooses on the player's towers in the next battle.</summary>
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test and each theory row, so every one starts with a
    /// newly loaded MainData.
    /// </summary>
    public ProfileTests() => MainData.Current = MainData.Load();

    public void Dispose() => MainData.Current = MainData.Load();

    /// <summary>
    /// Takes the midpoint of two opposite corners and multiplies by the canvas scale to get screen
    /// pixels. Corners (100, 40) and (180, 100) at scale 1.5 give (210, 105).
    /// </summary>
    static Vector2 ScreenCentre(Transform t)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        float k = GameObject.Find("MenuUi")!.GetComponent<Canvas>()!.scaleFactor;
        return new Vector2((c[0].X + c[2].X) / 2 * k, (c[0].Y + c[2].Y) / 2 * k);
    }

    [Fact]
    public void Pressing_a_greyed_item_offers_the_shop_and_yes_leads_there()
    {
        using var m = new MenuHost();
        var menu = MenuLagic.i!;
        menu.OpenProfile();
        m.Host.StepSeconds(0.5f);
        var profile = menu.profile!;
        var logos = profile.scrollData[(int)PanelType.Logo];
        // Item 0 is owned from the start, so the first panel with a higher Id is a locked one
        // here.
        var locked = logos.Panels.First(p => p!.Id > 0)!;
        // Owned items come first; the locked ones after them, grey and with their lock showing.
        Assert.Equal(1, locked.transform.GetSiblingIndex());
        Assert.False(locked.button!.interactable);
        Assert.Equal(profile.Gray, locked.Im!.color);
        Assert.True(locked.Mark(2)!.ActiveSelf);
        Assert.False(profile.cgPopup!.gameObject.ActiveSelf);
        // The button is not interactable, yet a press on it must still bring up the popup.
        m.Host.Click(ScreenCentre(locked.transform));
        m.Host.Step();
        Assert.True(profile.cgPopup.gameObject.ActiveSelf);
        // The choice stays where it was.
        Assert.Equal(0, MainData.Current.PanelValue[(int)PanelType.Logo]);
        // The screens change one after another: at 0.45 s the popup is gone but the profile still
        // stands, at 0.75 s the profile is gone and the shop not yet there, at 1.15 s the shop is
        // open.
        profile.Yes();
        m.Host.StepSeconds(0.45f);
        Assert.False(profile.cgPopup.gameObject.ActiveSelf);
        var profilePanel = profile.cgPopup.transform.parent!.gameObject;
        Assert.True(profilePanel.activeInHierarchy);
        m.Host.StepSeconds(0.3f);
        Assert.False(profilePanel.activeInHierarchy);
        Assert.False(menu.shop!.Root!.activeInHierarchy);
        m.Host.StepSeconds(0.4f);
        Assert.True(menu.shop.Root.activeInHierarchy);
    }

    [Fact]
    public void An_owned_item_is_chosen_with_a_click_and_its_mark_moves()
    {
        using var m = new MenuHost();
        // Marked as owned before the profile opens, since the opening puts owned items in front.
        CoreData.Equipment[(int)PanelType.Fream].PanelSprite[3].isSold = true;
        var menu = MenuLagic.i!;
        menu.OpenProfile();
        m.Host.StepSeconds(0.5f);
        // Panels keeps catalogue order, so index 3 is item 3 wherever it is displayed; the sibling
        // index tells its place in the list.
        var frames = menu.profile!.scrollData[(int)PanelType.Fream].Panels;
        Assert.True(frames[0]!.Mark(0)!.ActiveSelf);
        // The bought frame stands second, after the first one.
        Assert.Equal(1, frames[3]!.transform.GetSiblingIndex());
        m.Host.Click(ScreenCentre(frames[3]!.transform));
        m.Host.Step();
        Assert.Equal(3, MainData.Current.PanelValue[(int)PanelType.Fream]);
        Assert.False(frames[0]!.Mark(0)!.ActiveSelf);
        Assert.True(frames[3]!.Mark(0)!.ActiveSelf);
    }

    [Fact]
    public void A_tower_skin_bought_in_the_shop_and_chosen_in_the_profile_is_drawn_on_the_players_towers_in_the_next_battle()
    {
        // The final check reads sprite names from the draw list, so this run has NoPictures off.
        using var m = new MenuHost(_ => BattleSetup.NoPictures = false);
        // Has to cover the offer's price, or Buy would leave nothing for Yes to confirm.
        CoreData.SetCoin(5000);
        var menu = MenuLagic.i!;
        var shop = menu.shop!;
        menu.OpenShop();
        m.Host.StepSeconds(0.5f);
        var offer = shop.towers.First();
        shop.Buy(offer.Id);
        shop.Yes();
        m.Host.StepSeconds(1f);
        // The reward display waits for a tap; it is dismissed and given time to close before the
        // profile opens.
        shop.rewordAnim!.TapContnuie();
        m.Host.StepSeconds(1.5f);
        // One index serves throughout: the skin's place in the tower category, its panel in the
        // profile and the value stored as the choice.
        int skin = offer.Numbers;
        Assert.True(CoreData.Equipment[(int)PanelType.Tower].PanelSprite[skin].isSold);

        menu.OpenProfile();
        m.Host.StepSeconds(0.5f);
        var view = menu.profile!.scrollData[(int)PanelType.Tower].Panels[skin]!;
        // The click itself is the other test's; here the list's choice is made as its button makes it.
        view.button!.onClick.Invoke();
        Assert.Equal(skin, MainData.Current.PanelValue[(int)PanelType.Tower]);
        menu.CloseProfile();
        m.Host.StepSeconds(0.5f);

        menu.Battle();
        // A dialogue may stand before the battle, so each check also presses its next button. The
        // wait ends once the battle scene is active and has towers, or at the limit of 60 * 30 =
        // 1800.
        m.Host.StepUntil(() =>
        {
            Hexhold.Game.Story.Dialogue.i?.BtnNext();
            return m.ActiveScene == GameInfo.BattleScene && GameController.Instace is { tower.Length: > 0 };
        }, 60 * 30);
        m.Host.StepSeconds(1f);
        Assert.Empty(m.Runtime.Errors);

        // What the frame draws: the player's towers in the skin, in the player's colour; nobody else's.
        var skinName = CoreData.Equipment[(int)PanelType.Tower].PanelSprite[skin].SpriteName;
        // Counted so that the test cannot pass on a draw list without towers of both sides.
        int mine = 0, others = 0;
        foreach (var d in m.Runtime.Rendering.DrawList)
        {
            if (d is not SpriteRenderer r || r.GetComponent<Tower>() is not { } t) continue;
            // The skin's name may be just part of the sprite's name, so Contains is used. A
            // renderer without a sprite counts as not dressed.
            bool dressed = r.sprite is { } s && s.name.Contains(skinName, StringComparison.Ordinal);
            if (t.type == PartType.Me) { Assert.True(dressed, $"a player's tower draws {r.sprite?.name}"); mine++; }
            else { Assert.False(dressed, $"a {t.type} tower wears the player's skin"); others++; }
        }
        Assert.True(mine > 0 && others > 0, $"{mine} player's towers and {others} others drawn");
    }

    /// <summary>
    /// A null account means none is linked. In fa-IR the digits are translated too: 1207 is shown
    /// as ۱۲۰۷.
    /// </summary>
    [Theory]
    [InlineData("en", null, "No account yet")]
    [InlineData("fa-IR", null, "هنوز حساب کاربری نداری")]
    [InlineData("en", 1207, "ID: 1207")]
    [InlineData("fa-IR", 1207, "شناسه: ۱۲۰۷")]
    public void The_line_under_the_name_gives_the_account_number_or_says_there_is_no_account(string lang, int? account, string shown)
    {
        // The language outlives the test, so the finally returns it to English even when a check
        // fails.
        try
        {
            // Chosen once the store is fresh, so the menu opens in it.
            using var m = new MenuHost(_ => Hexhold.Game.Languages.Setting.ChangeLanguage(lang));
            // Linked before the profile opens, so that the opening finds the number to show.
            if (account is { } id) Hexhold.Game.Tests.Persistence.StoreFixture.LinkAccount(id);
            var menu = MenuLagic.i!;
            menu.OpenProfile();
            m.Host.StepSeconds(0.5f);
            Assert.Equal(shown, menu.profile!.txtId!.text);
        }
        finally { Hexhold.Game.Languages.Setting.ChangeLanguage("en"); }
    }
}
