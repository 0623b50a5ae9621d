using System.Collections;
using System.Globalization;
using Hexhold.Engine;
using Hexhold.Game.Persistence;
using Hexhold.Game.Battle;
using Hexhold.Game.Presentation;
using Hexhold.Game.Progression;

namespace Hexhold.Game.Menu;

/// <summary>
/// The menu's hub: starts the menu's pieces in order, shows coins, stars and the level, opens and closes the
/// panels through one animator, starts the next battle, takes the player's name and scrolls the credits.
/// </summary>
public sealed class MenuLagic : Behaviour
{
    public const int LastLevel = 120;
    public const int NameMin = 3, NameMax = 15;

    public static MenuLagic? i;

    public KovarFoliage[] kovarFoliages = [];
    public CameraMainMenu? cameraMain;
    public HeartSystem? heartSystem;
    public RegAndLog? regAndLog;
    public Setting? setting;
    public Profile? profile;
    public Shop? shop;
    public Tutorial? tutorial;
    public Animator? Myanim;
    public Button? btnSetting, btnExitSetting, ShopNextPage;
    public Text? txtStat, txtCoin, txtLevel, txt, Error;
    public InputField? txtName;
    public ParticleSystem? PsCreate;
    public Sprite?[] btnSprite = new Sprite?[2];
    public Button? IncreaseHeart;
    public GameObject? SelectButton;
    public GameObject? BlackScreanBooster;
    public RectTransform? Texts;
    public Transform? TatgetMaker;

    public bool isanim;
    public bool IsMaker;
    /// <summary>Set once Play has sent the player to battle; a second press under the closing clouds does nothing.</summary>
    public bool Leaving { get; private set; }

    [NonSerialized] readonly WaitForEndOfFrame endOfFrame = new();
    [NonSerialized] Coroutine? counting;

    protected override void Awake() => i = this;

    protected override void OnDestroy() { if (i == this) i = null; }

    protected override void Start()
    {
        foreach (var k in kovarFoliages) k?.Inst();
        Todo.instance?.Initall();
        heartSystem?.InSt();
        regAndLog?.InSt();
        setting?.InSt();
        shop?.InSt();
        var sound = SoundManager.Instance;
        // A menu rebuilt in a new language keeps the track that is playing.
        if (setting is not { LanguageRebuilt: true }) sound?.PlayMenuMusic();
        sound?.ChangeBattleVolume(1);
        btnSetting?.onClick.AddListener(OpenSetting);
        btnExitSetting?.onClick.AddListener(CloseSetting);
        ShopNextPage?.onClick.AddListener(OpneShopPageTwo);
        if (heartSystem is not null)
        {
            heartSystem.onCloseHeartPanel.AddListener(CloseHeartPanel);
            heartSystem.onOpenShop.AddListener(OpenShop);
            heartSystem.onCoinsChanged.AddListener(SetCoin);
        }
        SetCoin();
        SetStar();
        if (txtLevel is not null) txtLevel.text = LocalizationData.Number(CoreData.level + 1);
        tutorial?.StartTutorial();
        cameraMain?.InSt();
        Todo.instance?.Opne(false);
        SceneTransition.i.OpenCloud();
    }

    // PERF: every menu frame; no allocation.
    protected override void Update()
    {
        cameraMain?.Loop();
        var list = kovarFoliages;
        for (int k = 0; k < list.Length; k++) list[k]?.Loop();
    }

    void State(string state, string? sound = null)
    {
        if (Myanim is not null) Myanim.Play(state);
        if (sound is not null) SoundManager.Instance?.PlayMenuSoundEffect(sound);
    }

    public void OpenSetting() { setting?.Init(); State("OpenSetting", "OpenButton"); }
    public void CloseSetting() => State("CloseSetting", "CloseButton");
    public void BtnOpenRegiser() { CloseSetting(); Invoke(OpenRegiser, 0.2f); }
    public void OpenRegiser() => State("OpenRegister");
    public void CloseRegiser() => State("CloseRegister");
    public void OpenName() => State("OpenName");
    public void CloseName() => State("CloseName");
    public void StartStory() => State("StartStory");
    public void EndStory() => State("EndStory");
    public void OpenTodo() { Todo.instance?.Opne(true); State("OpenTodo", "OpenButton"); }
    public void CloseTodo() => State("CloseTodo", "CloseButton");
    public void OpenProfile() { State("OpenProfile", "OpenButton"); profile?.Intial(); }
    public void CloseProfile() => State("CloseProfile", "CloseButton");
    public void OpenShop() { shop?.Init(); State("OpenShop", "OpenButton"); }
    public void CloseShop() => State(ShopNextPage is not null && ShopNextPage.gameObject.activeInHierarchy ? "CloseShop" : "CloseShopPageTwo", "CloseButton");
    public void OpneShopPageTwo() => State("OpneShopPageTwo", "OpenButton");
    public void OpenHeartPanel() { IncreaseHeartLogic(); State("OpenHeartPanel", "OpenButton"); }
    public void CloseHeartPanel() => State("CloseHeartPanel", "CloseButton");
    public void CloseMaker() => State("CloseMaker");
    public void InitShop() { }

    public void SetCoin()
    {
        if (counting is not null) { StopCoroutine(counting); counting = null; }
        if (txtCoin is not null) txtCoin.text = LocalizationData.Number(CoreData.coin);
    }

    public void SetStar()
    {
        if (txtStat is not null) txtStat.text = LocalizationData.Number(CoreData.star);
    }

    /// <summary>The play button: the next level if a life is left, the heart panel if not, a notice after the last level.</summary>
    public void Battle()
    {
        if (CoreData.level < LastLevel)
        {
            if (HeartSystem.Heart <= 0)
            {
                IncreaseHeartLogic();
                OpenHeartPanel();
                SoundManager.Instance?.PlayMenuSoundEffect("OpenButton");
                return;
            }
            if (Leaving) return;
            Leaving = true;
            HeartSystem.SaveData();
            SoundManager.Instance?.PlayMenuSoundEffect("Cloud");
            SceneTransition.i.CloseCloud();
            SoundManager.Instance?.PlayMenuSoundEffect("Battle");
            if (CoreData.level == 0) SelectButton?.SetActive(false);
            return;
        }
        if (isanim || txt is null) return;
        txt.gameObject.SetActive(true);
        txt.color = Color.red;
        isanim = true;
        var notice = txt;
        Tween.To(notice, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0f, 2f)
            .SetDelay(2f)
            .OnComplete(() =>
            {
                isanim = false;
                notice.gameObject.SetActive(false);
            });
    }

    /// <summary>The refill button can be pressed with 900 coins or more.</summary>
    public void IncreaseHeartLogic()
    {
        if (IncreaseHeart is null) return;
        bool afford = CoreData.coin >= HeartSystem.RefillCost;
        IncreaseHeart.interactable = afford;
        if (IncreaseHeart.GetComponent<Image>() is { } img && btnSprite.Length > 1) img.sprite = afford ? btnSprite[0] : btnSprite[1];
    }

    /// <summary>The name panel's confirm: 3 to 15 characters are kept, anything else is refused with a message.</summary>
    public void NameInsert()
    {
        if (tutorial?.BtnNo is { } no) no.interactable = true;
        var text = txtName?.text ?? "";
        if (!NameFits(text))
        {
            if (Error is not null)
            {
                Tween.Kill(Error);
                Error.gameObject.SetActive(true);
                Error.color = Color.red;
                Error.text = Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, "ChooseNamebetween3and15Character");
                Tween.To(Error, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0f, 2f).SetDelay(3f);
            }
            return;
        }
        CoreData.SetName(text);
        CloseName();
        CoreData.SetInt(PreferenceKeys.FinalStep, 1);
        BlackScreanBooster?.SetActive(false);
    }

    /// <summary>3 to 15 UTF-16 units.</summary>
    public static bool NameFits(string text) => text.Length is >= NameMin and <= NameMax;

    /// <summary>The coin step of a count-up of <paramref name="number"/> coins: a hundredth, at least 1.</summary>
    public static int CountStep(int number) => Math.Max(1, number / 100);

    /// <summary>Starts the count-up of the coin text to the stored coins, from <paramref name="Number"/> fewer.</summary>
    public void StartCounter(int Number)
    {
        if (counting is not null) StopCoroutine(counting);
        counting = StartCoroutine(CounterCoinTxt(Number));
    }

    /// <summary>Counts the coin text up by <paramref name="Number"/>, a step a frame, ending on the stored coins.</summary>
    public IEnumerator CounterCoinTxt(int Number)
    {
        int target = CoreData.coin;
        int shown = target - Number;
        int counter = 0;
        int step = CountStep(Number);
        while (counter < Number)
        {
            counter += step;
            shown = counter >= Number ? target : shown + step;
            if (txtCoin is not null) txtCoin.text = LocalizationData.ConvertDigits(shown.ToString(CultureInfo.InvariantCulture));
            yield return endOfFrame;
        }
        counting = null;
    }

    /// <summary>The credits: they scroll up from below, over and over, until the menu is left.</summary>
    public void OpneMaker()
    {
        if (Texts is not null)
        {
            Texts.anchoredPosition = new Vector2(0, -200);
            Texts.gameObject.SetActive(true);
        }
        CloseSetting();
        StartCoroutine(maker(15));
        IsMaker = true;
    }

    IEnumerator maker(float timeEs)
    {
        var start = Texts?.position ?? Vector3.Zero;
        yield return new WaitForSeconds(0.5f);
        State("OpneMaker");
        if (!IsMaker || Texts is null) yield break;
        float elapsed = 0;
        while (IsMaker)
        {
            while (elapsed < timeEs && IsMaker)
            {
                var to = TatgetMaker?.position ?? start;
                Texts.position = Vector3.Lerp(start, to, Mathf.Clamp01(elapsed / timeEs));
                elapsed += Time.deltaTime;
                yield return null;
            }
            if (IsMaker) elapsed = 0;
        }
    }

    public void OpenPopUp(Image BlackScreen, CanvasGroup cgPopup)
    {
        PopUpAnim.OpenPopUp(BlackScreen, cgPopup);
        SoundManager.Instance?.PlayMenuSoundEffect("OpenButton");
    }

    public void ClosePopUp(Image BlackScreen, CanvasGroup cgPopup)
    {
        PopUpAnim.ClosePopUp(BlackScreen, cgPopup);
        SoundManager.Instance?.PlayMenuSoundEffect("CloseButton");
    }

    /// <summary>Clears the whole preference store: the player starts afresh.</summary>
    public void DeleteAll()
    {
        CoreData.DeleteAll();
        HeartSystem.Setup();
        Runtime.Current.Scenes.Load(GameInfo.MenuScene);
    }
}
