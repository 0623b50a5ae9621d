using System.Globalization;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Persistence;
using Hexhold.Game.Presentation;
using Hexhold.Game.Scenes;

namespace Hexhold.Game.Progression;

/// <summary>One pack's panel. Child 0 holds its normal content, child 1 the sold-out overlay.</summary>
public sealed class ShopPanel : Behaviour
{
    public MyButton? btn;
    /// <summary>Texts showing the boosters per kind.</summary>
    public Text?[] BosterNumber = [];
    public Text? CoinAmout;
    public Image? Picture;
    public string Id = "";
    /// <summary>The price on the button; for the daily gift, "Free" or the time until the next one.</summary>
    public Text? txtPrice;
    /// <summary>A half box shows the items it would give.</summary>
    public Image?[] Icons = [];

    public bool SoldOut => transform.childCount > 1 && transform.GetChild(1).gameObject.ActiveSelf;

    public void ShowSoldOut(bool soldOut)
    {
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(!soldOut);
        if (transform.childCount > 1) transform.GetChild(1).gameObject.SetActive(soldOut);
    }
}

/// <summary>
/// The shop: fills its panels from the catalogue each time it opens, draws the logos, frames and tower skins on
/// offer from what the player does not own (tower skins once every 25 hours, remembered), sells each pack for its
/// price after a confirmation, gives the coin pack free once a day, and grants what was bought.
/// </summary>
public sealed class Shop : Behaviour
{
    /// <summary>The draw's marker for "nothing left to draw".</summary>
    public const int SoldOutNumber = 1000;
    /// <summary>Whole hours after which the tower offers are drawn anew.</summary>
    public const int RedrawHours = 25;
    public static readonly TimeSpan GiftInterval = TimeSpan.FromHours(24);

    public ScrollRect? scrollRect;
    public MainData mainData = MainData.Current;
    /// <summary>Featured panels; each repeats a second-page pack with the same id.</summary>
    public ShopPanel[] PageOne = [];
    /// <summary>Groups whose children are the second-page panels; panel i shows pack i.</summary>
    public Transform[] PageTwo = [];
    public RewordAnim? rewordAnim;
    /// <summary>The shop's panel; the gift's countdown runs only while it shows.</summary>
    public GameObject? Root;

    // The confirmation of a purchase.
    public Image? BlackScreen;
    public CanvasGroup? cgPopup;
    public Text? txtConfirm;
    public Image? ConfirmPicture;

    public readonly Dictionary<string, ShopPanel> PageOnePanels = new(StringComparer.Ordinal);
    public readonly List<ShopPanel> PageTwoPanels = new();
    public readonly List<BoxReword> boxes = new();
    public readonly List<HalfBoxReword> halfBoxs = new();
    public readonly List<TowerReword> towers = new();
    public readonly List<CoinReword> coin = new();
    public readonly List<int> LogeNumber = new(), FreamNumber = new(), towersNumber = new();
    public List<int> TowerNumbers = new();
    public int hours;

    /// <summary>The pack waiting for the player's yes.</summary>
    public string? Pending { get; private set; }

    /// <summary>The draws' random source; tests seed it.</summary>
    public Random Rng = new();

    float refresh;

    static DateTime Now => CoreData.Clock.GetUtcNow().UtcDateTime;

    // ---- set-up

    /// <summary>Reads the stored tower offers and how long ago they were drawn.</summary>
    public void InSt()
    {
        TowerNumbers = new List<int>();
        if (ReadStamp(PreferenceKeys.ShopTime) is { } stamp && ReadOffers(TowerNumbers))
            hours = (int)Math.Floor((Now - stamp).TotalHours);
        else
            hours = RedrawHours;
    }

    static bool ReadOffers(List<int> into)
    {
        var text = CoreData.GetString(PreferenceKeys.Ad);
        if (text.Length == 0) return false;
        foreach (var part in text.Split('|'))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return false;
            into.Add(n);
        }
        return true;
    }

    // The stamps are written in the current culture's general date-time form and read back the same way; a stamp
    // that does not read counts as none.
    static DateTime? ReadStamp(string key)
    {
        var text = CoreData.GetString(key);
        if (text.Length == 0) return null;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : null;
    }

    static void WriteStamp(string key, DateTime utc) => CoreData.SetString(key, utc.ToString("G", CultureInfo.CurrentCulture));

    // The gift's own stamp is written in the invariant round-trip form: a change of the desktop's language must not
    // make it unreadable, which would hand out another gift.
    static DateTime? ReadGiftStamp()
    {
        var text = CoreData.GetString(PreferenceKeys.GiftTime);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t.ToUniversalTime() : null;
    }

    static void WriteGiftStamp(DateTime utc) => CoreData.SetString(PreferenceKeys.GiftTime, utc.ToString("o", CultureInfo.InvariantCulture));

    /// <summary>Fills the panels and prepares the reward records; runs each time the shop opens.</summary>
    public void Init()
    {
        PageOnePanels.Clear();
        foreach (var f in PageOne) if (f is not null) PageOnePanels[f.Id] = f;
        PageTwoPanels.Clear();
        foreach (var group in PageTwo)
        {
            if (group is null) continue;
            for (int c = 0; c < group.childCount; c++)
                if (group.GetChild(c).GetComponent<ShopPanel>() is { } p) PageTwoPanels.Add(p);
        }
        if (scrollRect is not null) scrollRect.horizontalNormalizedPosition = 0;
        boxes.Clear(); halfBoxs.Clear(); towers.Clear(); coin.Clear();
        LogeNumber.Clear(); FreamNumber.Clear(); towersNumber.Clear();

        int towerPacks = 0;
        foreach (var b in mainData.shopBox) if (b.rewordType == RewordType.Tower) towerPacks++;
        if (TowerNumbers.Count < towerPacks) hours = RedrawHours;
        bool drawAnew = hours > 24;
        if (drawAnew) TowerNumbers.Clear();

        var equipment = CoreData.Equipment;
        int towerIndex = 0;
        for (int i = 0; i < mainData.shopBox.Length; i++)
        {
            var pack = mainData.shopBox[i];
            var p = i < PageTwoPanels.Count ? PageTwoPanels[i] : null;
            p?.ShowSoldOut(false);
            switch (pack.rewordType)
            {
                case RewordType.Box:
                    boxes.Add(new BoxReword(RewordType.Box, pack.Id, pack.NumberOfBooster, pack.CoinAmount));
                    break;
                case RewordType.HalfBox:
                {
                    int category = pack.Id == "H1" ? EquipmentCatalogue.Logos : EquipmentCatalogue.Frames;
                    var drawn = category == EquipmentCatalogue.Logos ? LogeNumber : FreamNumber;
                    var draws = LogoNumbers(equipment[category], 5, drawn, Rng);
                    drawn.AddRange(draws);
                    if (Array.IndexOf(draws, SoldOutNumber) >= 0) p?.ShowSoldOut(true);
                    else halfBoxs.Add(new HalfBoxReword(RewordType.HalfBox, pack.Id, draws));
                    if (p is not null) ShowItems(p, category, draws);
                    break;
                }
                case RewordType.Tower:
                {
                    int n;
                    if (drawAnew)
                    {
                        n = LogoNumbers(equipment[EquipmentCatalogue.Towers], 1, towersNumber, Rng)[0];
                        towersNumber.Add(n);
                        TowerNumbers.Add(n);
                    }
                    else n = TowerNumbers[towerIndex];
                    towerIndex++;
                    var items = equipment[EquipmentCatalogue.Towers].PanelSprite;
                    // A remembered offer the player has bought since (in an earlier run) is not sold twice.
                    if (n < 0 || n >= items.Length || items[n].isSold) p?.ShowSoldOut(true);
                    else
                    {
                        if (p?.Picture is { } pic) pic.sprite = PlayerLookPictures.Tower(items[n]);
                        towers.Add(new TowerReword(RewordType.Tower, pack.Id, n));
                    }
                    break;
                }
                case RewordType.Coin:
                    coin.Add(new CoinReword(RewordType.Coin, pack.Id, pack.CoinAmount));
                    break;
            }
            if (p is not null)
            {
                foreach (var t in p.BosterNumber) if (t is not null) t.text = LocalizationData.Number(pack.NumberOfBooster);
                if (p.CoinAmout is not null) p.CoinAmout.text = LocalizationData.Number(pack.CoinAmount);
                p.Id = pack.Id;
            }
            if (PageOnePanels.TryGetValue(pack.Id, out var f))
            {
                foreach (var t in f.BosterNumber) if (t is not null) t.text = LocalizationData.Number(pack.NumberOfBooster);
                if (f.CoinAmout is not null) f.CoinAmout.text = LocalizationData.Number(pack.CoinAmount);
                if (f.Picture is not null && p?.Picture is not null) f.Picture.sprite = p.Picture.sprite;
                f.ShowSoldOut(p?.SoldOut ?? false);
            }
        }
        if (hours >= RedrawHours)
        {
            CoreData.SetString(PreferenceKeys.Ad, string.Join("|", TowerNumbers));
            WriteStamp(PreferenceKeys.ShopTime, Now);
            hours = 0;
        }
        RefreshButtons();
    }

    static void ShowItems(ShopPanel p, int category, int[] draws)
    {
        var items = CoreData.Equipment[category].PanelSprite;
        for (int k = 0; k < p.Icons.Length; k++)
        {
            if (p.Icons[k] is not { } icon) continue;
            bool has = k < draws.Length && draws[k] >= 0 && draws[k] < items.Length;
            icon.gameObject.SetActive(has);
            if (has) icon.sprite = items[draws[k]].Sprite;
        }
    }

    /// <summary>
    /// Draws <paramref name="NumberFind"/> item numbers of the category that the player does not own and that are
    /// not in <paramref name="HasNumber"/>, at random; once none is left, each further draw is the sold-out marker.
    /// </summary>
    public static int[] LogoNumbers(CoreData.SaleEquipment saleEquipment, int NumberFind, IReadOnlyList<int> HasNumber, Random? rng = null)
    {
        ArgumentNullException.ThrowIfNull(saleEquipment);
        rng ??= Random.Shared;
        var candidates = new List<int>();
        var items = saleEquipment.PanelSprite;
        for (int i = 0; i < items.Length; i++)
            if (!items[i].isSold && !Contains(HasNumber, i)) candidates.Add(i);
        var result = new int[Math.Max(0, NumberFind)];
        for (int k = 0; k < result.Length; k++)
        {
            if (candidates.Count == 0) { result[k] = SoldOutNumber; continue; }
            int pick = rng.Next(0, candidates.Count);
            result[k] = candidates[pick];
            candidates.RemoveAt(pick);
        }
        return result;
    }

    static bool Contains(IReadOnlyList<int> list, int n)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == n) return true;
        return false;
    }

    // ---- buying

    /// <summary>Whether this opening holds something to grant for the pack (false: sold out, or no such pack).</summary>
    public bool HasRecord(string id)
    {
        foreach (var r in boxes) if (r.Id == id) return true;
        foreach (var r in halfBoxs) if (r.Id == id) return true;
        foreach (var r in towers) if (r.Id == id) return true;
        foreach (var r in coin) if (r.Id == id) return true;
        return false;
    }

    /// <summary>Whether the daily gift can be taken now, and otherwise how long until it can.</summary>
    public static bool GiftReady(out TimeSpan left)
    {
        left = TimeSpan.Zero;
        if (ReadGiftStamp() is not { } taken) return true;
        // A clock set back never makes the wait longer than a day.
        var since = Now - taken;
        if (since < TimeSpan.Zero) since = TimeSpan.Zero;
        if (since >= GiftInterval) return true;
        left = GiftInterval - since;
        return false;
    }

    /// <summary>Whether the pack's button takes a press: not sold out, and affordable (the gift: ready).</summary>
    public bool CanTake(ShopBox pack)
    {
        if (!HasRecord(pack.Id)) return false;
        return pack.rewordType == RewordType.Coin ? GiftReady(out _) : CoreData.coin >= pack.Price;
    }

    /// <summary>
    /// A panel's button. The daily gift is granted at once; any other pack the player can afford asks first
    /// (<see cref="Yes"/> buys it). A pack that cannot be taken does nothing here: its locked button shakes.
    /// </summary>
    public void Buy(string id)
    {
        if (mainData.Find(id) is not { } pack || !CanTake(pack)) return;
        if (pack.rewordType == RewordType.Coin)
        {
            WriteGiftStamp(Now);
            GrantPack(id);
            RefreshButtons();
            return;
        }
        Pending = id;
        if (txtConfirm is not null)
            txtConfirm.text = Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, "ShopConfirm").Replace("{count}", LocalizationData.Number(pack.Price), StringComparison.Ordinal);
        if (ConfirmPicture is not null)
        {
            var panel = PanelOf(id);
            ConfirmPicture.sprite = panel?.Picture?.sprite;
            ConfirmPicture.gameObject.SetActive(ConfirmPicture.sprite is not null);
        }
        if (BlackScreen is not null && cgPopup is not null) MenuLagic.i?.OpenPopUp(BlackScreen, cgPopup);
    }

    ShopPanel? PanelOf(string id)
    {
        foreach (var p in PageTwoPanels) if (p.Id == id) return p;
        return null;
    }

    /// <summary>The confirmation's yes: takes the price and grants the pack.</summary>
    public void Yes()
    {
        var id = Pending;
        Pending = null;
        ClosePopUp();
        if (id is null || mainData.Find(id) is not { } pack || !CanTake(pack)) { RefreshButtons(); return; }
        CoreData.SetCoin(CoreData.coin - pack.Price);
        MenuLagic.i?.SetCoin();
        GrantPack(id);
        RefreshButtons();
    }

    public void No()
    {
        Pending = null;
        ClosePopUp();
    }

    void ClosePopUp()
    {
        if (BlackScreen is not null && cgPopup is not null && cgPopup.gameObject.ActiveSelf) MenuLagic.i?.ClosePopUp(BlackScreen, cgPopup);
    }

    /// <summary>Locks the buttons of packs that cannot be taken, and writes the prices and the gift's clock.</summary>
    public void RefreshButtons()
    {
        bool ready = GiftReady(out var left);
        for (int i = 0; i < mainData.shopBox.Length; i++)
        {
            var pack = mainData.shopBox[i];
            if (i < PageTwoPanels.Count) Dress(PageTwoPanels[i], pack, ready, left);
            if (PageOnePanels.TryGetValue(pack.Id, out var f)) Dress(f, pack, ready, left);
        }
    }

    void Dress(ShopPanel p, ShopBox pack, bool giftReady, TimeSpan left)
    {
        if (p.btn is not null) p.btn.interactable = CanTake(pack);
        if (p.txtPrice is null) return;
        if (pack.rewordType != RewordType.Coin) p.txtPrice.text = LocalizationData.Number(pack.Price);
        else if (giftReady) p.txtPrice.text = Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, "ShopFree");
        else p.txtPrice.text = LocalizationData.ConvertDigits(Clock(left));
    }

    /// <summary>"h:mm:ss", hours not padded.</summary>
    public static string Clock(TimeSpan left)
    {
        int s = (int)Math.Ceiling(left.TotalSeconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}");
    }

    // The gift's clock ticks while the shop shows; the menu allocates its texts freely.
    protected override void Update()
    {
        if (Root is not { activeInHierarchy: true }) return;
        refresh -= Time.unscaledDeltaTime;
        if (refresh > 0) return;
        refresh = 1f;
        RefreshButtons();
    }

    // ---- granting

    /// <summary>Grants every record of this opening with the id; a sold-out pack has none and grants nothing.</summary>
    public void GrantPack(string Id)
    {
        foreach (var pack in mainData.shopBox)
        {
            if (pack.Id != Id) continue;
            switch (pack.rewordType)
            {
                case RewordType.Box:
                    foreach (var r in boxes.ToArray()) if (r.Id == Id) BoxReword(r, 0);
                    break;
                case RewordType.HalfBox:
                    foreach (var r in halfBoxs.ToArray()) if (r.Id == Id) HalfBoxReword(r);
                    break;
                case RewordType.Tower:
                    foreach (var r in towers.ToArray()) if (r.Id == Id) TowerReword(r);
                    break;
                case RewordType.Coin:
                    foreach (var r in coin.ToArray()) if (r.Id == Id) CoinReword(r);
                    break;
            }
        }
        CoreData.SaveEquipmentFlags();
    }

    /// <summary>Coins, then booster kinds from the first, each raised by the box's count: 3 kinds for the small boxes, all 6 for the others, <paramref name="CountBooster"/> − 1 for the story's box.</summary>
    public void BoxReword(BoxReword boxReword, int CountBooster)
    {
        ArgumentNullException.ThrowIfNull(boxReword);
        CoreData.SaveCoin(boxReword.CoinAmount);
        int n = boxReword.Id is "A1" or "A2" ? 4 : boxReword.Id == "Box" ? CountBooster : 7;
        n = Math.Clamp(n, 1, CoreData.BoosterKinds + 1);
        for (int k = 0; k <= n - 2 && k < CoreData.BoosterCounter.Length; k++) CoreData.BoosterCounter[k] += boxReword.BoosterNumber;
        CoreData.SaveBooster();
        var icons = new Sprite?[n];
        for (int k = 0; k < n; k++) icons[k] = RewardIcon(k);
        if (rewordAnim is not null) rewordAnim.BoxReword(boxReword.CoinAmount, icons, boxReword.BoosterNumber);
        else MenuLagic.i?.SetCoin();
    }

    public void HalfBoxReword(HalfBoxReword halfBox)
    {
        ArgumentNullException.ThrowIfNull(halfBox);
        int category = halfBox.Id == "H1" ? EquipmentCatalogue.Logos : EquipmentCatalogue.Frames;
        var items = CoreData.Equipment[category].PanelSprite;
        var icons = new List<Sprite?>();
        foreach (int n in halfBox.Numbers)
        {
            if (n < 0 || n >= items.Length) continue;
            icons.Add(items[n].Sprite);
            items[n].isSold = true;
        }
        rewordAnim?.IconReword(icons.ToArray());
    }

    public void TowerReword(TowerReword towerReword)
    {
        ArgumentNullException.ThrowIfNull(towerReword);
        var items = CoreData.Equipment[EquipmentCatalogue.Towers].PanelSprite;
        int n = towerReword.Numbers;
        if (n < 0 || n >= items.Length) return;
        items[n].isSold = true;
        rewordAnim?.TowerReword(PlayerLookPictures.Tower(items[n]));
        int at = TowerNumbers.IndexOf(n);
        if (at >= 0) TowerNumbers[at] = SoldOutNumber;
    }

    public void CoinReword(CoinReword coinReword)
    {
        ArgumentNullException.ThrowIfNull(coinReword);
        CoreData.SaveCoin(coinReword.CoinAmount);
        if (rewordAnim is not null) rewordAnim.BoxReword(coinReword.CoinAmount, [RewardIcon(0)], 0);
        else MenuLagic.i?.SetCoin();
    }

    /// <summary>Reward picture k: 0 the coin, k the booster type k.</summary>
    static Sprite? RewardIcon(int k)
    {
        if (CoreData.instance is { } store && k < store.SpBooster.Length && store.SpBooster[k] is { } s) return s;
        if (BattleSetup.NoPictures || Runtime.CurrentOrNull is null || k >= CoreData.RewardPictures.Length) return null;
        return PackPictures.File(CoreData.RewardPictures[k]);
    }
}
