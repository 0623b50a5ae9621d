using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Menu;

namespace Hexhold.Game.Progression;

/// <summary>Where a reward item flies when the player taps on: the coin counter, the profile, the battle button.</summary>
public enum PosGo { Coin = 0, Profile = 1, Battle = 2 }

/// <summary>One item of the reward display.</summary>
public sealed class RewordAnimPanel : Behaviour
{
    public Image? BackGround, Icon;
    public Text? Number;
    public GameObject? Sin;
    public CanvasGroup? group;
    public PosGo posGo;
    public int Coin;
}

/// <summary>
/// The reward display: a row of what was granted over a dimmed screen; a tap sends each item to where it belongs
/// (coins to the counter, which then counts up, boosters to the battle button, equipment to the profile).
/// </summary>
public sealed class RewordAnim : Behaviour
{
    public Button? BtnTap;
    public Text? txtTap;
    /// <summary>Template of one item.</summary>
    public GameObject? Panel;
    public Transform? Parent;
    public Transform? CoinPos, Profile, BattlePos;
    public Image? BlackScreen;

    public readonly List<RewordAnimPanel> rewordPanels = new();

    /// <summary>Whether a display is on screen (from its start to the end of its flight).</summary>
    public bool Showing { get; private set; }

    protected override void Awake() => BtnTap?.onClick.AddListener(TapContnuie);

    /// <summary>Coins first, then boosters with their count per kind.</summary>
    public void BoxReword(int CoinNumber, Sprite?[] Icon, int BoosterNumber)
    {
        Begin();
        StartCoroutine(Row(Icon, (item, i) =>
        {
            if (i == 0)
            {
                item.Coin = CoinNumber;
                item.posGo = PosGo.Coin;
                Sign(item, false);
                if (item.Number is { } t)
                {
                    t.text = LocalizationData.Number(CoinNumber);
                    t.alignment = TextAnchor.MiddleCenter;
                    t.rectTransform.anchoredPosition = new Vector2(0, -95);
                }
            }
            else
            {
                item.posGo = PosGo.Battle;
                if (item.Number is { } t)
                {
                    t.text = LocalizationData.Number(BoosterNumber);
                    t.rectTransform.anchoredPosition = t.text.Length == 1 ? new Vector2(70, -95) : new Vector2(55, -95);
                }
            }
        }));
    }

    /// <summary>Logos or frames: pictures only, flying to the profile.</summary>
    public void IconReword(Sprite?[] SpIcon)
    {
        Begin();
        StartCoroutine(Row(SpIcon, (item, _) =>
        {
            item.posGo = PosGo.Profile;
            Sign(item, false);
            item.Number?.gameObject.SetActive(false);
            item.Icon?.SetNativeSize();
        }));
    }

    /// <summary>One tower skin, large, on its own.</summary>
    public void TowerReword(Sprite? SpIcon)
    {
        Begin();
        if (Make(0, 1) is not { } item) return;
        item.posGo = PosGo.Profile;
        Sign(item, false);
        item.Number?.gameObject.SetActive(false);
        if (item.Icon is { } icon)
        {
            icon.sprite = SpIcon;
            icon.SetNativeSize();
        }
        if (item.BackGround is { } back) back.rectTransform.sizeDelta = new Vector2(800, 800);
        ((RectTransform)item.transform).anchoredPosition = Vector2.Zero;
        FadeIn(item, 0.5f);
        ShowTap(1.5f);
    }

    void Begin()
    {
        Showing = true;
        Delete();
        // The story board's box grants through here too, with the shop closed: closing it again would flash it.
        if (MenuLagic.i is { shop.Root.activeInHierarchy: true } menu) menu.CloseShop();
        if (BlackScreen is not { } black) return;
        Tween.Kill(black);
        black.color = new Color(0, 0, 0, 0);
        black.gameObject.SetActive(true);
        Tween.To(black, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0.5f, 0.5f).SetDelay(0.2f);
    }

    IEnumerator Row(Sprite?[] icons, Action<RewordAnimPanel, int> dress)
    {
        // The row appears once the screen has begun to dim.
        yield return new WaitForSeconds(0.2f);
        int n = icons.Length;
        for (int i = 0; i < n; i++)
        {
            if (Make(i, n) is not { } item) continue;
            if (item.Icon is { } icon) icon.sprite = icons[i];
            dress(item, i);
            FadeIn(item, i * 0.5f);
        }
        ShowTap((n - 1) * 0.5f + 0.2f);
    }

    RewordAnimPanel? Make(int i, int n)
    {
        if (Panel is null || Parent is null) return null;
        var go = Instantiate(Panel, Parent);
        go.SetActive(true);
        var item = go.GetComponent<RewordAnimPanel>();
        if (item is null) { Destroy(go); return null; }
        ((RectTransform)go.transform).anchoredPosition = new Vector2(90 - 90 * n + 180 * i, 0);
        rewordPanels.Add(item);
        return item;
    }

    static void Sign(RewordAnimPanel item, bool on) => item.Sin?.SetActive(on);

    static void FadeIn(RewordAnimPanel item, float delay)
    {
        if (item.group is not { } g) return;
        g.alpha = 0;
        Tween.To(g, static c => c.alpha, static (c, v) => c.alpha = v, 1f, 0.5f).SetDelay(delay);
    }

    void ShowTap(float delay)
    {
        if (txtTap is { } tap)
        {
            tap.gameObject.SetActive(true);
            tap.color = tap.color.WithAlpha(0);
            Tween.To(tap, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 1f, 1f)
                .SetDelay(delay)
                .OnComplete(() => BtnTap?.gameObject.SetActive(true));
        }
        else BtnTap?.gameObject.SetActive(true);
    }

    /// <summary>The tap: the dimming lifts and each item flies to its place, one after another.</summary>
    public void TapContnuie()
    {
        txtTap?.gameObject.SetActive(false);
        BtnTap?.gameObject.SetActive(false);
        int n = rewordPanels.Count;
        if (BlackScreen is { } black)
        {
            Tween.Kill(black);
            Tween.To(black, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0f, Math.Max(0.1f, n * 0.4f))
                .OnComplete(() => black.gameObject.SetActive(false));
        }
        int coins = n > 0 ? rewordPanels[0].Coin : 0;
        for (int i = 0; i < n; i++)
        {
            var item = rewordPanels[i];
            var t = item.transform;
            Tween.Kill(t);
            if (item.group is { } g) Tween.Kill(g);
            item.Number?.gameObject.SetActive(false);
            Sign(item, false);
            if (item.BackGround is { } back)
                Tween.To(back, static b => b.color.a, static (b, v) => b.color = b.color.WithAlpha(v), 0f, 0.4f).SetDelay(i * 0.4f);
            var target = item.posGo switch { PosGo.Coin => CoinPos, PosGo.Profile => Profile, _ => BattlePos };
            var to = target?.position ?? t.position;
            var from = transform.position;
            // A waypoint one unit from the display's own place toward the target, then the target itself.
            var way = new Vector3(from.X + Math.Sign(to.X - from.X), from.Y + Math.Sign(to.Y - from.Y), t.position.Z);
            bool coin = item.posGo == PosGo.Coin;
            Tween.Sequence()
                .AppendInterval(i * 0.4f)
                .Append(t.TweenMove(way, 0.4f))
                .Append(t.TweenMove(to, 0.4f))
                .Join(t.TweenScale(0.5f, 0.4f))
                .SetTarget(t);
            if (item.group is { } fade)
                Tween.To(fade, static c => c.alpha, static (c, v) => c.alpha = v, 0f, 0.4f)
                    .SetDelay(i * 0.4f + 0.4f)
                    .OnComplete(coin ? () => MenuLagic.i?.StartCounter(coins) : null);
            else if (coin) MenuLagic.i?.StartCounter(coins);
        }
        Invoke(Finish, n * 0.4f + 0.4f);
    }

    void Finish()
    {
        Delete();
        Showing = false;
    }

    public void Delete()
    {
        foreach (var p in rewordPanels) if (p is not null) Destroy(p.gameObject);
        rewordPanels.Clear();
    }
}
