using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Languages;

namespace Hexhold.Game.Battle;

/// <summary>
/// The battle's result screen: the opening countdown (3, 2, 1 and the start word), the countdown after a retry, and
/// the win screen, where the star flies to its counter, coins scatter and fly to theirs, the coins count up and the
/// clouds close.
/// </summary>
public sealed class MainMenuAnim : Behaviour, IStartCountdown
{
    public Animator? MyAnim;
    public Image? Side, ImCoin, ImStar, ImStarMenu;
    public Image[] Coins = [];
    public RectTransform? Character;
    /// <summary>The panel's own face (its picture and title), which leaves with <see cref="Side"/>: the counters stay.</summary>
    public Graphic[] Face = [];
    public Transform? CoinTrasform, StarTrasform;
    public Text? txtNext, txtPoint, txtCoin, txtStar, txtSing, txtRetry;
    public GameObject? Tap;

    /// <summary>Coins added in one frame of the count-up, so the longest count stays under this many frames.</summary>
    public const int CountFrames = 90;

    public int Reword { get; set; }
    public int Star { get; set; }
    public int Coin { get; set; }
    /// <summary>What the countdown shows now: "3", "2", "1", the start word, or "" when hidden.</summary>
    public string CountdownText => txtRetry is { } t && t.gameObject.activeInHierarchy ? t.text : "";
    public bool Counting { get; private set; }
    public bool WinStarted { get; private set; }

    readonly WaitForSeconds second = new(1f);
    Coroutine? countdown;
    readonly GameRandom scatter = new(104729);

    public void Inti(int reword, int star, int coin)
    {
        Reword = reword; Star = star; Coin = coin;
        if (txtCoin is not null) txtCoin.text = LocalizationData.Number(coin);
        if (txtStar is not null) txtStar.text = LocalizationData.Number(star);
        if (txtPoint is not null) txtPoint.text = LocalizationData.Number(reword);
    }

    /// <summary>The opening countdown; the battle's data holder starts it when the scene is made.</summary>
    public void StartGame() => countdown = StartCoroutine(Opening());

    public void StopCountdown()
    {
        if (countdown is not null) StopCoroutine(countdown);
        countdown = null;
        txtRetry?.gameObject.SetActive(false);
    }

    IEnumerator Opening()
    {
        yield return second;
        // A level that did not load has nothing to start.
        if (BattleSetup.LoadError is not null) yield break;
        SoundManager.Instance?.PlayBattleEffect("StartGame");
        Show("3");
        if (MyAnim is { } a && a.HasState("RetryAnim")) a.Play("RetryAnim");
        yield return Steps();
        txtRetry?.gameObject.SetActive(false);
        countdown = null;
        GameUi.i?.StartGame();
    }

    IEnumerator Steps()
    {
        Show("3"); yield return second;
        Show("2"); yield return second;
        Show("1"); yield return second;
        Show(Utility.Lookup(Utility.MainUI, "Start")); yield return second;
    }

    void Show(string s)
    {
        if (txtRetry is null) return;
        txtRetry.gameObject.SetActive(true);
        txtRetry.text = LocalizationData.ConvertDigits(s);
    }

    /// <summary>The countdown after a paid retry; it frees the battle when the start word has shown.</summary>
    public void Retry() => countdown = StartCoroutine(RetryTxt(txtRetry));

    IEnumerator RetryTxt(Text? txt)
    {
        yield return Steps();
        if (GameController.Instace is { } gc) gc.StopGame = false;
        txt?.gameObject.SetActive(false);
        countdown = null;
    }

    public void GoHome() => SceneManager.LoadScene(GameInfo.MenuScene);

    /// <summary>The win screen's show, started by a tap on the win panel.</summary>
    public void Win()
    {
        if (WinStarted) return;
        WinStarted = true;
        Tap?.SetActive(false);
        if (MyAnim is not null) MyAnim.enabled = false;
        Fade(txtNext, Color.white.WithAlpha(0), 0.2f, 0);
        Fade(txtPoint, new Color(1, 0.92f, 0.016f, 0), 0.2f, 0);
        Fade(txtSing, new Color(1, 0.92f, 0.016f, 0), 0.2f, 0);
        if (ImStar is { } star && StarTrasform is { } st)
        {
            var t = star.transform;
            t.TweenScale(new Vector3(0.3f, 0.3f, 0), 1f);
            t.TweenMove(st.position, 1f).OnComplete(() =>
            {
                if (txtStar is not null) txtStar.text = LocalizationData.Number(Star + 1);
                ImStarMenu?.transform.TweenScale(1.4f, 0.1f).SetLoops(2, LoopType.Yoyo);
            });
            t.TweenRotate(new Vector3(0, 0, -620), 1f, RotateMode.FastBeyond360);
            Fade(star, star.color.WithAlpha(0), 0.2f, 0.8f);
        }
        for (int k = 0; k < Coins.Length; k++)
        {
            var coin = Coins[k];
            coin.gameObject.SetActive(true);
            Fade(coin, Color.white, 0.1f, 0);
            var rt = coin.rectTransform;
            rt.TweenAnchorPos(new Vector2(scatter.Range(-300, 300), scatter.Range(-300, 300)), 0.5f);
            var fly = coin.transform.TweenMove(CoinTrasform?.position ?? coin.transform.position, 0.7f).SetDelay(0.8f);
            if (k == 0) fly.OnComplete(() => StartCoroutine(RewoedCalculate(Reword, Coin)));
        }
        if (Coins.Length == 0) StartCoroutine(RewoedCalculate(Reword, Coin));
        Fade(ImCoin, Color.white.WithAlpha(0), 0.5f, 0.7f);
        Character?.TweenAnchorPosX(-350, 0.5f).SetDelay(1f);
        Fade(Side, Color.white.WithAlpha(0), 0.7f, 1f);
        for (int k = 0; k < Face.Length; k++) Fade(Face[k], Face[k].color.WithAlpha(0), 0.7f, 1f);
    }

    static void Fade(Graphic? g, Color to, float seconds, float delay)
    {
        if (g is null) return;
        Tween.To(g, static x => x.color, static (x, v) => x.color = v, to, seconds).SetDelay(delay);
    }

    /// <summary>Counts the coins up to the total, then closes the clouds to leave the battle.</summary>
    public IEnumerator RewoedCalculate(int Reward, int coin)
    {
        yield return new WaitForSeconds(0.2f);
        Counting = true;
        SoundManager.Instance?.PlayCoin(true);
        ImStar?.gameObject.SetActive(false);
        for (int k = 0; k < Coins.Length; k++) Coins[k].gameObject.SetActive(false);
        // One coin a frame reads as a count; big rewards take bigger steps so the count never drags on.
        int step = Math.Max(1, (Reward + CountFrames - 1) / CountFrames);
        int from = coin, frames = 0;
        for (int added = 0; added < Reward;)
        {
            int n = Math.Min(step, Reward - added);
            added += n;
            coin += n;
            if (txtCoin is not null) txtCoin.text = LocalizationData.Number(coin);
            frames++;
            yield return new WaitForEndOfFrame();
        }
        SoundManager.Instance?.PlayCoin(false);
        Counting = false;
        Log.Write($"win: coins counted {from} + {Reward} = {coin} in {frames} frames; the clouds close");
        SceneTransition.i.CloseCloud();
    }

    // Animation events of the result screen's cloud states.
    public void CloseClouds() => SceneTransition.i.CloseCloud();
    public void OpenClouds() => SceneTransition.i.OpenCloud();
}
