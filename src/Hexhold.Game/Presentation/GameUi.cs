using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Languages;

namespace Hexhold.Game.Battle;

/// <summary>
/// The battle's overlay: level and mode title, the mode's introduction after the opening countdown, the settings
/// drop-down with its sound switches, the restart/home confirmation, and the win and lose panels with the paid retry.
/// </summary>
public sealed class GameUi : Behaviour
{
    public Text? txtLevel;
    public Text? txtName;
    public NumberLabel? txtTimer;
    public Image? TargetEnemyColor;
    public Animator? CanvesAnim;
    public Animator? MainMenuAnim;
    public GameObject? MusicOff, SoundEffectOff;
    public MainMenuAnim? mainMenuAnim;
    public Text? txtLoose;
    bool btnSetting;
    bool btnSoundEffect = true;
    bool btnMusic = true;
    public static GameUi? i;
    public Sprite? SpOffButton, SpOnRerty, SpOnButtonRestart;
    public Button? btnRetry, btnRestart;
    public Text? txtHeartLose, txtRetry;
    public Image? ImHeartLose;
    public Text? HeaderWarning, BodyWarning;
    public Button? Btnwarning;
    public Sprite?[] ImRestart = new Sprite?[2];
    public GameObject? ImRestaetHeart;
    public RectTransform? txtRetart;
    public GameObject? imblack;
    public bool SettingNumber;
    public Transform? NumberPlace;
    /// <summary>The badge's picture: a tower to be tinted in the colour of the side to beat.</summary>
    public Sprite? BadgePicture;
    /// <summary>The message shown when the level did not load, and its text.</summary>
    public GameObject? LoadFailed;
    public Text? txtLoadFailed;

    /// <summary>Seconds of the countdown that resumes a battle after a retry (3, 2, 1 and the start word).</summary>
    public float CountdownSeconds = 4f;

    public bool Won { get; private set; }
    public bool Lost { get; private set; }
    public int LastReward { get; private set; }
    public int Retries { get; private set; }
    public bool ModeStarted { get; private set; }
    public bool SettingsOpen => btnSetting;
    public bool WarningOpen { get; private set; }
    public bool MusicOn => btnMusic;
    public bool EffectOn => btnSoundEffect;
    /// <summary>The retry price shown on the lose panel.</summary>
    public int RetryPrice { get; private set; }

    public static readonly Color PriceRed = new(1f, 0.32f, 0.3f, 1f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color ClockColor = new(0.78f, 0.28f, 0.12f, 1f);

    /// <summary>Coins a retry costs after <paramref name="losses"/> losses in this battle.</summary>
    public static int PriceFor(int losses) => losses * 300 + 600;

    static string T(string key) => Utility.Lookup(Utility.MainUI, key);

    protected override void Awake()
    {
        i = this;
        // The retry is the player's input: the controller records it for the replay, then deals.
        btnRetry?.onClick.AddListener(() => GameController.Instace?.Retry());
    }

    protected override void OnDestroy() { if (i == this) i = null; }

    protected override void Start()
    {
        if (txtLevel is not null) txtLevel.text = Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, "LevelNumber", [CoreData.level + 1]);
        var mode = GameController.Instace?.modeData.Mode ?? GameData.Instance?.modeData.Mode ?? ModeType.ModeOne;
        if (txtName is not null)
        {
            txtName.text = T(mode switch { ModeType.ModeThree => "Escape", ModeType.ModeTwo => "Enemy", _ => "Map" });
        }
        if (mode == ModeType.ModeThree)
        {
            btnRetry?.gameObject.SetActive(false);
            txtLoose?.gameObject.SetActive(false);
        }
        btnSoundEffect = CoreData.GetInt("Effect") != 0;
        BtnSoundEffect();
        btnMusic = CoreData.GetInt("Music") != 0;
        BtnMusic();
        if (BattleSetup.LoadError is { } error) ShowLoadFailed(error);
    }

    void ShowLoadFailed(string error)
    {
        imblack?.SetActive(true);
        if (txtLoadFailed is not null) txtLoadFailed.text = T("LevelFailed") + "\n" + error;
        LoadFailed?.SetActive(true);
    }

    /// <summary>The way back from a level that did not load: the menu.</summary>
    public void BtnLoadFailedBack()
    {
        BattleSetup.LevelText = null;
        SceneTransition.i.CloseCloud();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (LoadFailed is { } lf && lf.ActiveSelf) { BtnLoadFailedBack(); return; }
        if (WarningOpen) { CloseWarning(); return; }
        if (btnSetting) { BtnSetting(); return; }
        if (Won) { mainMenuAnim?.Win(); return; }
        if (Lost) { BtnHome(); return; }
        BtnSetting();
    }

    /// <summary>Starts the battle in the level's mode; the opening countdown calls it.</summary>
    public void StartGame()
    {
        var gc = GameController.Instace;
        if (gc is null) return;
        ModeStarted = true;
        switch (gc.modeData.Mode)
        {
            case ModeType.ModeThree: StartCoroutine(GoModeThree()); break;
            case ModeType.ModeTwo: GoModeTwo(); break;
            default: GoModeOne(); break;
        }
        imblack?.SetActive(false);
    }

    /// <summary>Starts the mode at once, without countdown or introduction (tests and benchmarks).</summary>
    public void StartMode()
    {
        var gc = GameController.Instace;
        if (gc is null) return;
        mainMenuAnim?.StopCountdown();
        ModeStarted = true;
        imblack?.SetActive(false);
        gc.StopGame = false;
        if (gc.modeData.Mode == ModeType.ModeThree) gc.Init();
    }

    public void GoModeOne()
    {
        if (GameController.Instace is { } gc) gc.StopGame = false;
        TutorialManager.i?.StartModeOne(CoreData.level);
    }

    public void GoModeTwo()
    {
        var gc = GameController.Instace;
        var badge = TargetEnemyColor;
        if (badge is null) { if (gc is not null) gc.StopGame = false; return; }
        badge.gameObject.SetActive(true);
        if (BadgePicture is { } pic) badge.sprite = pic;
        if (gc is not null && GameData.Instance is { } gd && gc.modeData.TargetEnemy is >= PartType.EnemyOne and <= PartType.EnemyFour)
            badge.color = gd.Side(gc.modeData.TargetEnemy).color.WithAlpha(badge.color.a);
        Tween.To(badge, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 1f, 0.5f).OnComplete(() =>
        {
            badge.transform.TweenScale(1f, 1f);
            FlyTo(badge.rectTransform, 1f, ModeTwoSettled);
        });
    }

    /// <summary>The badge has settled: the shield lesson starts with the battle, mode two's introduction holds it.</summary>
    void ModeTwoSettled()
    {
        var tm = TutorialManager.i;
        if (CoreData.level == 45 && tm is not null) { tm.modeTwo(); return; }
        if (CoreData.level == 49 && tm is not null) tm.StartCoroutine(tm.boosterSix());
        if (GameController.Instace is { } g) g.StopGame = false;
    }

    /// <summary>
    /// Moves a piece of the canvas onto <see cref="NumberPlace"/> over <paramref name="seconds"/>, then keeps it there
    /// as the place's child, so that a later change of window size carries it along.
    /// </summary>
    void FlyTo(RectTransform r, float seconds, Action done)
    {
        if (NumberPlace is not RectTransform place || r.parent is not RectTransform parent) { done(); return; }
        // Both in the parent's units: the place's centre seen from the parent's centre.
        float k = r.gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        if (k <= 0) k = 1;
        var d = (place.position - parent.position) / k;
        r.TweenAnchorPos(new Vector2(d.X, d.Y), seconds).OnComplete(() =>
        {
            r.SetParent(place, false);
            r.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            r.anchoredPosition = Vector2.Zero;
            done();
        });
    }

    IEnumerator GoModeThree()
    {
        var gc = GameController.Instace;
        if (gc is null || txtTimer?.view is not { } view) { if (gc is not null) ModeThreeStart(gc); yield break; }
        txtTimer.SetNumber(gc.modeData.TimeGame);
        view.gameObject.SetActive(true);
        view.fontSize = 200;
        view.color = view.color.WithAlpha(0);
        Tween.To(view, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 1f, 0.5f);
        yield return new WaitForSeconds(1f);
        bool settled = false;
        FlyTo(view.rectTransform, 1f, () => settled = true);
        for (float e = 0; e < 1f; e += Time.deltaTime)
        {
            view.fontSize = (int)Mathf.Lerp(200, 34, e);
            yield return null;
        }
        view.fontSize = 34;
        while (!settled) yield return null;
        // On the cream panel the clock reads in a deep warm red.
        view.color = ClockColor;
        view.rectTransform.sizeDelta = new Vector2(100, 100);
        ModeThreeStart(gc);
    }

    // Mode three's introduction starts the countdown when it is closed.
    static void ModeThreeStart(GameController gc)
    {
        if (CoreData.level == 60 && TutorialManager.i is { } tm) { tm.modeThree(); return; }
        gc.StopGame = false;
        gc.Init();
    }

    public void Win(int reword, int Star, int Coin)
    {
        Won = true;
        TutorialManager.i?.EndLesson();
        LastReward = reword;
        CloseOpenPanels();
        SoundManager.Instance?.ChangeBattleVolume(0.2f);
        mainMenuAnim?.Inti(reword, Star, Coin);
        Play(CanvesAnim, "winCanves");
        SoundManager.Instance?.PlayBattleEffect("Win");
    }

    public void Lose()
    {
        Lost = true;
        TutorialManager.i?.EndLesson();
        CloseOpenPanels();
        int losses = GameController.Instace?.NumberLoose ?? 1;
        mainMenuAnim?.Inti(0, CoreData.star, CoreData.coin);
        RetryPrice = PriceFor(losses);
        if (txtRetry is not null) txtRetry.text = LocalizationData.Number(RetryPrice);
        Play(CanvesAnim, "LoseCanves");
        if (losses >= 4)
        {
            LeaveBattle();
            return;
        }
        bool affordable = CoreData.coin >= RetryPrice;
        if (btnRetry is not null)
        {
            btnRetry.interactable = affordable;
            if (btnRetry.image is { } face) face.sprite = affordable ? SpOnRerty : SpOffButton;
        }
        if (txtRetry is not null) txtRetry.color = affordable ? Color.white : PriceRed;
        bool lives = HeartSystem.Heart > 0;
        if (btnRestart is not null)
        {
            btnRestart.interactable = lives;
            if (btnRestart.image is { } face) face.sprite = lives ? SpOnButtonRestart : SpOffButton;
        }
        txtHeartLose?.gameObject.SetActive(lives);
        if (ImHeartLose is not null) ImHeartLose.color = lives ? Color.white : Grey;
    }

    /// <summary>Out of the battle without a choice: back to the menu.</summary>
    public static void LeaveBattle() => SceneManager.LoadScene(GameInfo.MenuScene);

    public void ReTry()
    {
        var gc = GameController.Instace;
        if (gc is null) return;
        CoreData.SetCoin(CoreData.coin - PriceFor(gc.NumberLoose));
        Retries++;
        Lost = false;
        Play(CanvesAnim, "Retry");
        Play(MainMenuAnim, "RetryAnim");
        mainMenuAnim?.Retry();
        SoundManager.Instance?.ChangeBattleVolume(1);
    }

    // ---- settings drop-down ----

    public void BtnSetting()
    {
        if (btnSetting) { Play(CanvesAnim, "CloseSetting"); btnSetting = false; }
        else { Play(CanvesAnim, "OpenSetting"); btnSetting = true; }
    }

    public void BtnSoundEffect()
    {
        bool on = !btnSoundEffect;
        SoundEffectOff?.SetActive(!on);
        SoundManager.Instance?.SetEffect(on);
        btnSoundEffect = on;
        CoreData.SetInt("Effect", on ? 0 : 1);
    }

    public void BtnMusic()
    {
        bool on = !btnMusic;
        MusicOff?.SetActive(!on);
        SoundManager.Instance?.SetMusic(on);
        btnMusic = on;
        CoreData.SetInt("Music", on ? 0 : 1);
    }

    // ---- confirmation panel ----

    public void BtnRestart()
    {
        SettingNumber = true;
        if (HeartSystem.Heart <= 0)
        {
            Face(1, false);
            ImRestaetHeart?.SetActive(false);
            Warning("Restart the game", "no lives for a restart");
            Block(Vector2.Zero, Vector2.Zero);
        }
        else
        {
            Face(0, true);
            Warning("Restart the game", "RestartLevel");
            ImRestaetHeart?.SetActive(true);
            Block(new Vector2(-30, 0), new Vector2(30, 0));
        }
        OpenWarning();
    }

    public void BtnHome()
    {
        ImRestaetHeart?.SetActive(true);
        Face(0, true);
        SettingNumber = false;
        Warning("Base", "BackToBase");
        Block(new Vector2(-30, 0), new Vector2(30, 0));
        OpenWarning();
    }

    void Face(int k, bool interactable)
    {
        if (Btnwarning is null) return;
        Btnwarning.interactable = interactable;
        if (Btnwarning.image is { } img && ImRestart.Length > k && ImRestart[k] is { } s) img.sprite = s;
    }

    void Warning(string head, string body)
    {
        if (HeaderWarning is not null) HeaderWarning.text = T(head);
        if (BodyWarning is not null) BodyWarning.text = T(body);
    }

    void Block(Vector2 pos, Vector2 size)
    {
        if (txtRetart is null) return;
        txtRetart.anchoredPosition = pos;
        txtRetart.sizeDelta = size;
    }

    void OpenWarning()
    {
        WarningOpen = true;
        Play(MainMenuAnim, "OpenWarning");
    }

    public void CloseWarning()
    {
        if (!WarningOpen) return;
        WarningOpen = false;
        Play(MainMenuAnim, "CloseWarning");
    }

    public void btnSub()
    {
        if (Btnwarning is { } b && !b.interactable) return;
        if (SettingNumber) Restart(); else Home();
    }

    public void Restart()
    {
        TutorialManager.i?.EndLesson();
        SceneManager.LoadScene(GameInfo.BattleScene);
    }

    public void Home()
    {
        // A lesson that stopped the clock gives it back, or the clouds could never close.
        TutorialManager.i?.EndLesson();
        if (GameController.Instace is { } gc) gc.StopGame = true;
        SceneTransition.i.CloseCloud();
    }

    void CloseOpenPanels()
    {
        if (WarningOpen) CloseWarning();
        if (btnSetting) BtnSetting();
    }

    // ---- animator states the scene binds to buttons and events ----

    public void Default() => Play(MainMenuAnim, "Default");
    public void LoseMenu() => Play(MainMenuAnim, "LoseAnim");
    public void WinMenu() => Play(MainMenuAnim, "WinAnim");
    public void OpenCloud() => Play(MainMenuAnim, "OpenCloud");
    public void CloseCloud() => Play(MainMenuAnim, "CloseCloud");

    static void Play(Animator? a, string state)
    {
        if (a is not null && a.HasState(state)) a.Play(state);
    }
}
