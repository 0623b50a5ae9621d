/*
 * Builds the menu's shop screen, the reward display and the shop and profile buttons in code, and
 * hands the created objects to the classes that run them. The results go into fields of the given
 * Shop and MenuLagic, and the shop's cards come from its mainData, which must be filled before the
 * panel is built. The shop panel, its second page and the confirmation are created switched off.
 * ShopStates then adds the clips that open and close the panels by object path, so the names given
 * here and the paths there have to agree. Two small behaviours compare the shared game data with
 * what they last showed and redraw only on a change.
 */
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Progression;

namespace Hexhold.Game.Scenes;

/// <summary>
/// The shop on the menu: a first page of three featured packs and, behind "More offers", every pack in a
/// horizontal list; the purchase confirmation; the reward display over everything; the shop and profile buttons.
/// </summary>
internal static partial class MenuUiParts
{
    /// <summary>
    /// The flat colour of a card whose frame picture is missing; with the picture, PackView
    /// replaces it by a paler tint.
    /// </summary>
    static readonly Color CardFace = new(1f, 0.95f, 0.84f, 1f);
    static readonly Color SoldOutFace = new(0.55f, 0.55f, 0.58f, 0.92f);

    /// <summary>The shop and profile buttons beside the task board's; the profile's shows the player's logo in its frame.</summary>
    public static (Transform Shop, Transform Profile) ShopAndProfileButtons(Transform hud, MenuLagic ui)
    {
        var shop = Pill("Shop", hud, new Vector2(0, 0), new Vector2(356, 70), new Vector2(200, 96), L("Shop"), 30, ui.OpenShop, "ui_button_blue");
        // Child 0 of a Pill is its label. It moves 26 units away from the chest picture, and since
        // this position is set directly, the Persian direction has to be chosen by hand.
        shop.transform.GetChild(0).GetComponent<Text>()!.rectTransform.anchoredPosition = new Vector2(Rtl ? -26 : 26, 4);
        Box("Chest", shop.transform, new Vector2(0, 0.5f), new Vector2(40, 6), new Vector2(72, 72), Color.white, Pic("shop_box_small") ?? Pic("ui_coin"));

        var avatar = Box("Profile", hud, new Vector2(0, 0), new Vector2(520, 70), new Vector2(100, 100), Color.white, Pic("panel_disc"), raycast: true);
        if (avatar.sprite is null) avatar.color = new Color(0.3f, 0.4f, 0.7f, 1f);
        var button = avatar.gameObject.AddComponent<MyButton>();
        button.targetGraphic = avatar;
        button.onClick.AddListener(ui.OpenProfile);
        var logo = Box("Logo", avatar.transform, Mid, Vector2.Zero, new Vector2(76, 76), Color.white);
        var frame = Box("Frame", avatar.transform, Mid, Vector2.Zero, new Vector2(100, 100), Color.white);
        var look = avatar.gameObject.AddComponent<ProfileBadge>();
        look.Logo = logo;
        look.Frame = frame;
        // Show has to come after both images are assigned: it records the current choice as shown,
        // so an earlier call would leave the pictures unset until the player's choice changed.
        look.Show();
        return (shop.transform, avatar.transform);
    }

    /// <summary>
    /// Creates the whole shop under root, returns it inactive, and fills the fields that Shop and
    /// MenuLagic work with later. Creation order matters, because later siblings lie over earlier
    /// ones: dimming, panel, confirmation dimming, confirmation.
    /// </summary>
    public static PanelParts ShopPanel(Transform root, MenuLagic ui, Shop shop)
    {
        var holder = new GameObject("ShopPanel", true, root);
        holder.rectTransform.Stretch();
        shop.Root = holder;
        var dim = Dim("Dim", holder.transform, 0.6f);
        var panel = Panel("Panel", holder.transform, new Vector2(0, -16), new Vector2(1140, 620));
        var p = panel.transform;
        Label("Title", p, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(600, 50), L("Shop"), 40, Ink);
        RoundClose(p, new Vector2(1, 1), new Vector2(-20, -20), ui.CloseShop);
        var wallet = Box("Wallet", p, new Vector2(0, 1), new Vector2(150, -48), new Vector2(200, 56), ChipFace, Pic("ui_bar_back"), sliced: true);
        Box("Icon", wallet.transform, new Vector2(0, 0.5f), new Vector2(28, 2), new Vector2(52, 52), Color.white, Pic("ui_coin"));
        var walletText = Label("Count", wallet.transform, new Vector2(0, 0.5f), new Vector2(118, 2), new Vector2(130, 40), "0", 24, Color.white);
        // The "0" above is only a start value; the mirror replaces it on its first update.
        holder.AddComponent<CoinMirror>().Text = walletText;

        var catalogue = shop.mainData;

        // Page one: the featured packs, large, and the way to the rest.
        var one = new GameObject("PageOne", true, p);
        one.rectTransform.Stretch();
        var featured = new List<Progression.ShopPanel>();
        int nf = catalogue.Featured.Length;
        for (int k = 0; k < nf; k++)
        {
            // Each featured id must exist in the catalogue, as the pack is used without a null
            // check.
            var pack = catalogue.Find(catalogue.Featured[k])!;
            // Centres the row whatever its length: three packs stand at -350, 0 and 350, which
            // leaves 20 units between cards 330 wide.
            float x = (k - (nf - 1) / 2f) * 350;
            var view = PackView("Featured" + pack.Id, one.transform, pack, new Vector2(x, -10), new Vector2(330, 440), shop, large: true);
            featured.Add(view);
        }
        shop.PageOne = featured.ToArray();
        // The click does nothing yet; the listener that turns the page is added near the end of
        // this method, through this same field, so the field must be set before that.
        ui.ShopNextPage = Pill("More", one.transform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 64), L("ShopMore"), 26, () => { }, "ui_button_gold");

        // Page two: every pack, in catalogue order, in a list that scrolls sideways.
        var two = new GameObject("PageTwo", true, p);
        two.rectTransform.Stretch();
        var listRect = Rect("List", two.transform, Mid, new Vector2(0, -24), new Vector2(1080, 480));
        var scroll = SidewaysList(listRect, new Color(0, 0, 0, 0.001f), 18, 12, out var content);
        shop.scrollRect = scroll;
        // A group per kind of pack, in catalogue order.
        var groups = new List<Transform>();
        // A new group starts whenever the kind differs from that of the pack just before it. Packs
        // of one kind therefore share a group only while they are neighbours: Box, Box, Coin, Box
        // would give three groups.
        Transform? group = null;
        RewordType? kind = null;
        foreach (var pack in catalogue.shopBox)
        {
            if (group is null || kind != pack.rewordType)
            {
                var g = new GameObject("Group" + groups.Count, true, content);
                var gl = g.AddComponent<HorizontalLayoutGroup>();
                gl.spacing = 14;
                gl.childAlignment = TextAnchor.MiddleLeft;
                // The group takes its width and height from the cards in it, so packs can be added
                // to the catalogue without changing a size here.
                var gf = g.AddComponent<ContentSizeFitter>();
                gf.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
                gf.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
                group = g.transform;
                groups.Add(group);
                kind = pack.rewordType;
            }
            // The place is zero because the group's layout positions the card.
            PackView("Pack" + pack.Id, group, pack, Vector2.Zero, new Vector2(236, 440), shop, large: false);
        }
        // Unlike PageOne, which holds the pack views themselves, this array holds the groups; a
        // pack's view is found among a group's children.
        shop.PageTwo = groups.ToArray();
        two.SetActive(false);

        // The confirmation of a purchase.
        var popDim = Dim("ConfirmDim", holder.transform, 0f);
        popDim.gameObject.SetActive(false);
        shop.BlackScreen = popDim;
        var pop = Panel("Confirm", holder.transform, Vector2.Zero, new Vector2(560, 340));
        shop.cgPopup = Group(pop.gameObject, false);
        // The confirmation starts both at scale zero and inactive, so showing it takes switching
        // it on as well as scaling it up.
        pop.transform.localScale = Vector3.Zero;
        shop.ConfirmPicture = Box("Picture", pop.transform, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(110, 110), Color.white);
        shop.txtConfirm = Label("Question", pop.transform, Mid, new Vector2(0, -10), new Vector2(500, 70), "", 28, Ink, wrap: true);
        Pill("Yes", pop.transform, new Vector2(0.5f, 0), new Vector2(-120, 60), new Vector2(210, 76), L("ShopBuy"), 28, shop.Yes);
        Pill("No", pop.transform, new Vector2(0.5f, 0), new Vector2(120, 60), new Vector2(210, 76), L("NotNow"), 26, shop.No, "ui_button_grey");
        pop.gameObject.SetActive(false);

        ui.ShopNextPage.onClick.AddListener(ui.OpneShopPageTwo);
        holder.SetActive(false);
        return new PanelParts(holder, dim.gameObject);
    }

    /// <summary>One pack: child 0 its card (title, picture, contents, the price on its button), child 1 the sold-out card.</summary>
    static Progression.ShopPanel PackView(string name, Transform parent, ShopBox pack, Vector2 at, Vector2 size, Shop shop, bool large)
    {
        var go = Rect(name, parent, Mid, at, size).gameObject;
        var view = go.AddComponent<Progression.ShopPanel>();
        // The buy button reads this Id when it is pressed, not when it is built, so changing it
        // later changes which pack is bought.
        view.Id = pack.Id;
        var card = Box("Card", go.transform, Mid, Vector2.Zero, size, CardFace, Pic("ui_panel"), sliced: true);
        if (card.sprite is not null) card.color = new Color(1f, 0.97f, 0.9f, 1f);
        var c = card.transform;
        float top = size.Y / 2;
        Label("Title", c, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(size.X - 30, 40), L("ShopPack" + pack.Id), large ? 28 : 22, Ink, wrap: true);
        float pic = large ? 170 : 130;
        view.Picture = Box("Picture", c, new Vector2(0.5f, 1), new Vector2(0, -66 - pic / 2), new Vector2(pic, pic), Color.white, pack.Picture is { } file ? Pic(file) : null);
        // An image without a sprite would show as a white block, so it is made transparent. A
        // sprite given to it later stays invisible until the colour is restored too. Tower packs
        // are left out and keep their white colour.
        if (view.Picture.sprite is null && pack.rewordType != RewordType.Tower) view.Picture.color = new Color(1, 1, 1, 0);
        // The first line of contents, 26 units below the picture's lower edge: -66 - 170 - 26 =
        // -262 on a large card, -222 on a small one.
        float line = -66 - pic - 26;
        var boosters = new List<Text?>();
        switch (pack.rewordType)
        {
            case RewordType.Box:
            {
                // The coins, then a booster icon per kind with its count.
                int kinds = pack.Id is "A1" or "A2" ? 3 : 6;
                view.CoinAmout = CoinLine(c, new Vector2(0, line), large);
                float step = large ? 50 : 36;
                for (int k = 0; k < kinds; k++)
                {
                    // Centres the icons: three on a large card stand at -50, 0 and 50, six on a
                    // small one run from -90 to 90, which still fits its width of 236.
                    float x = (k - (kinds - 1) / 2f) * step;
                    Box("Booster" + k, c, new Vector2(0.5f, 1), new Vector2(x, line - 44), new Vector2(step - 4, step - 4), Color.white, Pic(BoosterPictures[k]));
                    var count = Label("Count" + k, c, new Vector2(0.5f, 1), new Vector2(x + step * 0.25f, line - 64), new Vector2(step, 24), "", large ? 18 : 15, Ink);
                    // The order is that of BoosterPictures, so entry k of BosterNumber is the
                    // count belonging to picture k.
                    boosters.Add(count);
                }
                break;
            }
            case RewordType.HalfBox:
            {
                // Five places centred on the third, created without pictures; whoever fills the
                // view sets them through Icons.
                var icons = new Image?[5];
                float step = large ? 58 : 42;
                for (int k = 0; k < 5; k++)
                    icons[k] = Box("Item" + k, c, new Vector2(0.5f, 1), new Vector2((k - 2) * step, line - 18), new Vector2(step - 4, step - 4), Color.white);
                view.Icons = icons;
                break;
            }
            case RewordType.Tower:
                // A Tower pack gets a hint in place of contents, so its CoinAmout and Icons are
                // not set here.
                Label("Hint", c, new Vector2(0.5f, 1), new Vector2(0, line - 10), new Vector2(size.X - 30, 56), L("ShopTowerHint"), large ? 19 : 16, new Color(0.4f, 0.35f, 0.3f, 1f), bold: false, wrap: true);
                break;
            case RewordType.Coin:
                view.CoinAmout = CoinLine(c, new Vector2(0, line), large);
                Label("Hint", c, new Vector2(0.5f, 1), new Vector2(0, line - 46), new Vector2(size.X - 30, 40), L("ShopGiftHint"), large ? 19 : 16, new Color(0.4f, 0.35f, 0.3f, 1f), bold: false, wrap: true);
                break;
        }
        // Holds three or six texts for a Box pack and is empty for the other kinds, so readers
        // should go by its length.
        view.BosterNumber = boosters.ToArray();

        // The button: the price with a coin, or the gift's word and clock.
        var btn = (MyButton)Pill("Buy", c, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(size.X - 50, 76), "", large ? 28 : 24, () => shop.Buy(view.Id),
            pack.rewordType == RewordType.Coin ? "ui_button_gold" : "ui_button");
        var price = btn.transform.GetChild(0).GetComponent<Text>()!;
        // A Coin pack is the gift and has no coin beside its text, so its label stays centred. The
        // others move the label 20 units aside to make room.
        if (pack.rewordType != RewordType.Coin)
        {
            price.rectTransform.anchoredPosition = new Vector2(Rtl ? -20 : 20, 4);
            // Box mirrors its place in Persian by itself.
            Box("Coin", btn.transform, Mid, new Vector2(-50, 4), new Vector2(44, 44), Color.white, Pic("ui_coin"));
        }
        view.btn = btn;
        view.txtPrice = price;

        // Has the card's size and is created after it, so switching it on hides the card
        // completely in place.
        var sold = Box("SoldOut", go.transform, Mid, Vector2.Zero, size, SoldOutFace, Pic("ui_panel"), sliced: true);
        if (sold.sprite is not null) sold.color = new Color(0.72f, 0.72f, 0.75f, 1f);
        Box("Lock", sold.transform, Mid, new Vector2(0, 40), new Vector2(110, 110), Color.white, Pic("ui_lock"));
        Label("Text", sold.transform, Mid, new Vector2(0, -50), new Vector2(size.X - 20, 50), L("ShopSoldOut"), large ? 34 : 28, Color.white);
        sold.gameObject.SetActive(false);
        _ = top;
        return view;
    }

    /// <summary>
    /// The order is fixed by index: packs A1 and A2 show only the first three, other Box packs all
    /// six. PackView's highest count of kinds must not exceed this length.
    /// </summary>
    static readonly string[] BoosterPictures = ["booster_plague", "booster_meteorite", "booster_limit", "booster_speed", "booster_increase", "booster_shield"];

    /// <summary>
    /// Puts a coin and an empty amount text around the given point and returns the text for the
    /// caller to fill. On a large card the coin ends at -40 and the text box begins at 20 - 55 =
    /// -35, so the two do not overlap.
    /// </summary>
    static Text CoinLine(Transform parent, Vector2 at, bool large)
    {
        Box("CoinIcon", parent, new Vector2(0.5f, 1), new Vector2(at.X - 62, at.Y), new Vector2(large ? 44 : 36, large ? 44 : 36), Color.white, Pic("ui_coin"));
        var t = Label("Coins", parent, new Vector2(0.5f, 1), new Vector2(at.X + 20, at.Y), new Vector2(110, 40), "", large ? 28 : 22, Ink, TextAnchor.MiddleLeft);
        return t;
    }

    /// <summary>The reward display, above every panel: the items, the tap to go on, the dimming.</summary>
    public static RewordAnim RewardDisplay(Transform root, Transform coins, Transform profile, Transform battle)
    {
        // The holder itself stays active while the dimming, the tap area and its text start
        // switched off, so the display is present but neither shows these nor takes taps.
        var holder = new GameObject("RewardDisplay", true, root);
        holder.rectTransform.Stretch();
        var anim = holder.AddComponent<RewordAnim>();
        var black = Dim("Black", holder.transform, 0f);
        black.color = new Color(0, 0, 0, 0);
        black.gameObject.SetActive(false);
        anim.BlackScreen = black;
        var parent = Rect("Items", holder.transform, Mid, new Vector2(0, 30), new Vector2(10, 10), mirror: false);
        anim.Parent = parent;
        anim.Panel = RewardItemTemplate();
        // A full-screen button without visible colour, so that a tap anywhere counts. It must stay
        // off between rewards, or it would take the presses meant for the menu below.
        var tapImg = Dim("Tap", holder.transform, 0f);
        var tap = tapImg.gameObject.AddComponent<Button>();
        tapImg.gameObject.SetActive(false);
        anim.BtnTap = tap;
        tap.onClick.AddListener(anim.TapContnuie);
        var txt = Label("TapText", holder.transform, Mid, new Vector2(0, -230), new Vector2(700, 50), L("TapToContinue"), 34, Color.white);
        txt.gameObject.SetActive(false);
        anim.txtTap = txt;
        // These three belong to objects built elsewhere in the menu, so those have to exist before
        // the display is made.
        anim.CoinPos = coins;
        anim.Profile = profile;
        anim.BattlePos = battle;
        return anim;
    }

    static GameObject RewardItemTemplate()
    {
        // The item and its children are all created while this scope is open; it closes on return,
        // after the item has been switched off.
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject("RewardItem", true);
            var r = go.rectTransform;
            r.SetAnchors(Mid, Mid);
            r.sizeDelta = new Vector2(160, 160);
            var item = go.AddComponent<RewordAnimPanel>();
            item.group = go.AddComponent<CanvasGroup>();
            // The glow is the first child so that it lies behind the icon, and it is larger (170
            // against 128) so that it shows around it. The graphics of the item ignore presses,
            // which leaves taps to the tap button.
            var back = new GameObject("Back", true, go.transform).AddComponent<Image>();
            back.rectTransform.sizeDelta = new Vector2(170, 170);
            back.sprite = Pic("ui_glow");
            back.color = new Color(1f, 0.9f, 0.5f, 0.9f);
            back.raycastTarget = false;
            item.BackGround = back;
            var icon = new GameObject("Icon", true, go.transform).AddComponent<Image>();
            icon.rectTransform.sizeDelta = new Vector2(128, 128);
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            item.Icon = icon;
            var sign = new GameObject("Sin", true, go.transform);
            var signText = sign.AddComponent<Text>();
            signText.rectTransform.sizeDelta = new Vector2(40, 40);
            signText.rectTransform.anchoredPosition = new Vector2(28, -95);
            signText.text = "×";
            signText.fontSize = 30;
            signText.fontStyle = FontStyle.Bold;
            signText.color = Color.white;
            signText.raycastTarget = false;
            // The sign is an object apart from the number, so it can be hidden or moved on its
            // own.
            item.Sin = sign;
            var number = new GameObject("Number", true, go.transform).AddComponent<Text>();
            number.rectTransform.sizeDelta = new Vector2(140, 44);
            number.fontSize = 36;
            number.fontStyle = FontStyle.Bold;
            number.color = Color.white;
            number.alignment = TextAnchor.MiddleCenter;
            number.raycastTarget = false;
            item.Number = number;
            // The template must not appear by itself, so it is left inactive; a copy made from it
            // has to be switched on.
            go.SetActive(false);
            return go;
        }
    }
}

/// <summary>A copy of the coin count, for panels that cover the bar.</summary>
public sealed class CoinMirror : Behaviour
{
    public Text? Text;
    /// <summary>
    /// A start value that differs from any count of zero or more, so the first update writes the
    /// text.
    /// </summary>
    int shown = -1;

    protected override void Update()
    {
        // Returning before shown is changed means that a Text assigned late still receives the
        // current count. The comparison spares formatting the number every frame.
        if (Text is null || CoreData.coin == shown) return;
        shown = CoreData.coin;
        Text.text = LocalizationData.Number(shown);
    }
}

/// <summary>The profile button's face: the player's chosen logo in the chosen frame.</summary>
public sealed class ProfileBadge : Behaviour
{
    public Image? Logo, Frame;
    int logo = -1, frame = -1;

    /// <summary>
    /// Reads entry 0 of PanelValue as the logo and entry 1 as the frame. Both are recorded before
    /// the pictures are looked up, so a lookup without result is not repeated every frame; the
    /// image then keeps the sprite it had.
    /// </summary>
    public void Show()
    {
        var choice = MainData.Current.PanelValue;
        var equipment = CoreData.Equipment;
        logo = choice[0];
        frame = choice[1];
        if (Logo is not null && Pick(equipment, 0, logo) is { } l) Logo.sprite = l;
        if (Frame is not null && Pick(equipment, 1, frame) is { } f) Frame.sprite = f;
    }

    static Sprite? Pick(CoreData.SaleEquipment[] equipment, int category, int v)
    {
        // A category beyond the equipment list gives no picture instead of an error.
        if (category >= equipment.Length) return null;
        var items = equipment[category].PanelSprite;
        // A choice outside the list falls back to the first item: with 5 items, both -1 and 5 give
        // item 0. The list therefore needs at least one item unless pictures are turned off.
        return BattleSetup.NoPictures ? null : items[v >= 0 && v < items.Length ? v : 0].Sprite;
    }

    protected override void Update()
    {
        // The choice is polled, so code that changes PanelValue does not have to notify the badge.
        var choice = MainData.Current.PanelValue;
        if (choice[0] != logo || choice[1] != frame) Show();
    }
}

internal static partial class MenuUiParts
{
    /// <summary>The shop's and profile's panel states; the shop opens on its first page.</summary>
    public static void ShopStates(Animator anim)
    {
        // These paths are made of the object names given in ShopPanel; renaming an object there
        // without changing its path here would leave the tracks without their target.
        const string shop = "ShopPanel", one = "ShopPanel/Panel/PageOne", two = "ShopPanel/Panel/PageTwo";
        // Switches the object on at once, then grows it from 0.6 slightly past full size (1.04 at
        // 0.2 s) and settles at 1.
        static AnimationClip Opening(string name, string path) => new AnimationClip(name, 0.3f)
            .AddTrack(path, "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack(path, "localScale", new Keyframe(0, 0.6f, ease: Ease.OutQuad), new Keyframe(0.2f, 1.04f), new Keyframe(0.3f, 1f));
        // The active track holds 1 until its last key at 0.18 s, the moment the shrinking ends;
        // switching off any earlier would cut the motion short.
        static AnimationClip Closing(string name, string path) => new AnimationClip(name, 0.18f)
            .AddTrack(path, "localScale", new Keyframe(0, 1f), new Keyframe(0.18f, 0.6f))
            .AddTrack(path, "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.18f, 0, KeyInterpolation.Constant));
        // Sets both pages as well, so the shop opens on the first page even if it was closed on
        // the second.
        anim.AddState(Opening("OpenShop", shop)
            .AddTrack(one, "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack(two, "active", new Keyframe(0, 0, KeyInterpolation.Constant)));
        anim.AddState(Closing("CloseShop", shop));
        // The same motion as CloseShop under a second state name; the pages are left alone, since
        // opening resets them.
        anim.AddState(Closing("CloseShopPageTwo", shop));
        // Holds the shop itself at full size, in case this state takes over while the opening is
        // still scaling it. Only the second page then plays the small growth from 0.9.
        anim.AddState(new AnimationClip("OpneShopPageTwo", 0.3f)
            .AddTrack(shop, "localScale", new Keyframe(0, 1f, KeyInterpolation.Constant))
            .AddTrack(one, "active", new Keyframe(0, 0, KeyInterpolation.Constant))
            .AddTrack(two, "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack(two, "localScale", new Keyframe(0, 0.9f, ease: Ease.OutQuad), new Keyframe(0.2f, 1.02f), new Keyframe(0.3f, 1f)));
        // The profile has no pages to reset, so the plain opening and closing clips are enough.
        anim.AddState(Opening("OpenProfile", "ProfilePanel"));
        anim.AddState(Closing("CloseProfile", "ProfilePanel"));
    }
}
