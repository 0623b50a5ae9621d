using System.Collections;
using System.Globalization;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;

namespace Hexhold.Game.Progression;

/// <summary>
/// The player's lives. One number is kept, the life time T in seconds (0 to 9000); a life is 1800 s of it.
/// T is process-wide, so the battle takes and gives back lives without the menu; the component is the menu's heart
/// panel, which counts T up once a second and offers the full refill. It belongs on an object that stays active
/// while the panel is closed: the countdown and the way to the shop run on it.
/// </summary>
public sealed class HeartSystem : Behaviour
{
    /// <summary>The full life time: five lives of 1800 s.</summary>
    public const int AllTime = 9000;
    public const int LifeSeconds = 1800;
    public const int MaxLives = AllTime / LifeSeconds;
    /// <summary>Coins a full refill costs.</summary>
    public const int RefillCost = 900;

    public const string TimeKey = "HeartTimeremaining";
    public const string StampKey = "HeartTime";
    public const string FirstKey = "First";

    // Both the stamp and T are written in this culture whatever the player's language.
    public static readonly CultureInfo Cultur = CultureInfo.GetCultureInfo("en-US");
    // The en-US general date and time pattern, spelled out: newer ICU data puts a narrow no-break space before
    // AM/PM in "G", which stamps written elsewhere do not have.
    const string StampPattern = "M/d/yyyy h:mm:ss tt";
    static readonly string[] StampPatterns = [StampPattern, "M/d/yyyy H:mm:ss"];

    /// <summary>UTC now; tests put a fake clock here.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    static int timeRemaid = AllTime;
    static int _heart = MaxLives;

    /// <summary>T, the life time in seconds, always within 0 … <see cref="AllTime"/>.</summary>
    public static int TimeRemaid => timeRemaid;

    /// <summary>Lives, as last worked out from T.</summary>
    public static int Heart => _heart;

    /// <summary>Sets T, kept within 0 … 9000, and the lives that go with it.</summary>
    public static void SetTimeRemaid(int value)
    {
        timeRemaid = Math.Clamp(value, 0, AllTime);
        _heart = timeRemaid / LifeSeconds;
    }

    public static void SetHeart(int value) => _heart = value;

    /// <summary>Stores the stamp (UTC now) and T; the time until the next set-up is added from the stamp.</summary>
    public static void SaveData()
    {
        CoreData.WriteEnciphered(StampKey, Stamp(Clock.GetUtcNow()));
        StoreTime();
    }

    /// <summary>A battle starts: one life is spent.</summary>
    public static void DecreaseHeart()
    {
        SetTimeRemaid(timeRemaid - LifeSeconds);
        StoreTime();
    }

    /// <summary>A battle is won: its life comes back.</summary>
    public static void IncreaseHeart()
    {
        SetTimeRemaid(timeRemaid + LifeSeconds);
        StoreTime();
    }

    /// <summary>
    /// The lives without the panel: a new player is filled, T is read from the store and the time since the stamp
    /// is added. Writes nothing else, so read-only tools may call it.
    /// </summary>
    public static void Setup()
    {
        if (CoreData.GetInt(FirstKey) == 0)
        {
            CoreData.WriteEnciphered(TimeKey, AllTime.ToString(Cultur));
            CoreData.SetInt(FirstKey, 1);
        }
        int t = ReadStoredTime();
        if (t < AllTime) t = HeartCalculate(t);
        SetTimeRemaid(t);
    }

    /// <summary>
    /// <paramref name="Numbert"/> plus the whole seconds since the stored stamp (toward zero). A clock set back
    /// gives fewer; callers keep T in range. No stamp, or one that cannot be read, adds nothing.
    /// </summary>
    public static int HeartCalculate(int Numbert)
    {
        var text = CoreData.ReadEnciphered(StampKey);
        if (string.IsNullOrEmpty(text)) return Numbert;
        if (!TryReadStamp(text, out var stamp))
        {
            Log.Write($"lives: the stored stamp \"{text}\" is not a date; no time added");
            return Numbert;
        }
        long seconds = (long)Math.Truncate((Clock.GetUtcNow() - stamp).TotalSeconds);
        return (int)Math.Clamp(Numbert + seconds, int.MinValue, int.MaxValue);
    }

    /// <summary>The stamp text: en-US general date and time of the UTC moment, such as "12/23/2026 4:05:43 PM".</summary>
    public static string Stamp(DateTimeOffset utc) => utc.UtcDateTime.ToString(StampPattern, Cultur);

    public static bool TryReadStamp(string text, out DateTimeOffset utc)
    {
        var s = text.Replace('\u202F', ' ').Replace('\u00A0', ' ').Trim();
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal | DateTimeStyles.AllowWhiteSpaces;
        if (DateTime.TryParseExact(s, StampPatterns, Cultur, styles, out var d) || DateTime.TryParse(s, Cultur, styles, out d))
        {
            utc = new DateTimeOffset(DateTime.SpecifyKind(d, DateTimeKind.Utc));
            return true;
        }
        utc = default;
        return false;
    }

    /// <summary>
    /// The time to the next life as a player reads a clock, minutes then seconds ("19:59"), with the selected
    /// language's digits. A digit run stays left to right inside right-to-left text, so one order serves both.
    /// </summary>
    public static string CountdownText(int t)
    {
        int r = LifeSeconds - t % LifeSeconds;
        int m = r / 60, s = r - 60 * m;
        return LocalDigits(string.Create(Cultur, $"{m:00}:{s:00}"));
    }

    static string LocalDigits(string text) => LocalizationData.ConvertDigits(text);

    static void StoreTime() => CoreData.WriteEnciphered(TimeKey, timeRemaid.ToString(Cultur));

    // An unreadable value keeps the T in memory, so a damaged store neither fills nor empties the lives.
    static int ReadStoredTime()
    {
        var text = CoreData.ReadEnciphered(TimeKey);
        if (int.TryParse(text, NumberStyles.Integer, Cultur, out int t)) return t;
        Log.Write($"lives: the stored life time \"{text}\" is not a number; kept {timeRemaid}");
        return timeRemaid;
    }

    // ---- the menu's heart panel ----

    /// <summary>The countdown, or "Complete" when full (a right-to-left text field).</summary>
    public Text? txtHeartTime;
    /// <summary>The lives count.</summary>
    public Text? txtHeart;
    /// <summary>Shown only when no life is left.</summary>
    public GameObject? btnIncrease;
    /// <summary>Interactable only when no life is left.</summary>
    public Button? btnHeart;
    /// <summary>The dimming image behind the go-to-shop pop-up.</summary>
    public Image? BlackScreen;
    public CanvasGroup? cgPopup;
    /// <summary>A button of the panel; a touch while it is locked opens the go-to-shop pop-up (<see cref="ButtonOff"/>).</summary>
    public Button? button;

    /// <summary>The menu closes the heart panel (refill, go to shop).</summary>
    public UiEvent onCloseHeartPanel = new();
    /// <summary>The menu opens the shop (go to shop).</summary>
    public UiEvent onOpenShop = new();
    /// <summary>The coins changed; the menu redraws its coin text.</summary>
    public UiEvent onCoinsChanged = new();

    public bool IsStart;
    public bool IsCounter;

    [NonSerialized] Coroutine? counter;
    [NonSerialized] readonly WaitForSeconds oneSecond = new(1f);
    [NonSerialized] readonly WaitForSeconds halfSecond = new(0.5f);

    /// <summary>Set-up, at each set-up of the menu scene.</summary>
    public void InSt()
    {
        Init();
        IsStart = true;
    }

    void Init()
    {
        Setup();
        if (timeRemaid < AllTime)
        {
            ShowLives();
            if (btnIncrease is not null) btnIncrease.SetActive(_heart <= 0);
            if (btnHeart is not null) btnHeart.interactable = _heart <= 0;
            StopCounter();
            counter = StartCoroutine(Counter());
        }
        else
        {
            StopCounter();
            ShowFull();
        }
    }

    // T grows by one at once, then once a second, until full.
    IEnumerator Counter()
    {
        IsCounter = true;
        while (true)
        {
            SetTimeRemaid(timeRemaid + 1);
            if (timeRemaid >= AllTime) break;
            if (txtHeartTime is not null) txtHeartTime.text = CountdownText(timeRemaid);
            ShowLives();
            yield return oneSecond;
        }
        ShowFull();
        IsCounter = false;
        counter = null;
    }

    void StopCounter()
    {
        if (counter is not null) StopCoroutine(counter);
        counter = null;
        IsCounter = false;
    }

    void ShowLives()
    {
        if (txtHeartTime is not null) txtHeartTime.fontSize = 60;
        if (txtHeart is not null) txtHeart.text = LocalDigits(_heart.ToString(Cultur));
    }

    void ShowFull()
    {
        SetTimeRemaid(AllTime);
        if (txtHeartTime is not null)
        {
            txtHeartTime.fontSize = 50;
            txtHeartTime.text = Localization.GetString("MainUI", "Complete");
        }
        if (txtHeart is not null) txtHeart.text = LocalDigits(MaxLives.ToString(Cultur));
    }

    /// <summary>
    /// The full refill for <see cref="RefillCost"/> coins. The menu keeps the button locked below that, and a refill
    /// that gets through anyway is refused rather than leaving the coins negative.
    /// </summary>
    public void MaxHeart()
    {
        if (CoreData.coin < RefillCost) return;
        CoreData.WriteEnciphered(TimeKey, AllTime.ToString(Cultur));
        onCloseHeartPanel.Invoke();
        CoreData.SetCoin(CoreData.coin - RefillCost);
        onCoinsChanged.Invoke();
        Init();
    }

    /// <summary>A touch on the panel's locked button offers the shop.</summary>
    public void ButtonOff()
    {
        if (button is not null && !button.interactable) OpenPopUp();
    }

    public void OpenPopUp()
    {
        if (BlackScreen is not null && cgPopup is not null) PopUpAnim.OpenPopUp(BlackScreen, cgPopup);
    }

    public void ClosePopUp()
    {
        if (BlackScreen is not null && cgPopup is not null) PopUpAnim.ClosePopUp(BlackScreen, cgPopup);
    }

    /// <summary>Go to the shop: the pop-up closes, then the heart panel, then the shop opens.</summary>
    public void Yes() => StartCoroutine(GoToShop());

    public void No() => ClosePopUp();

    IEnumerator GoToShop()
    {
        ClosePopUp();
        yield return halfSecond;
        onCloseHeartPanel.Invoke();
        yield return halfSecond;
        onOpenShop.Invoke();
    }

    // Pause and resume both write a fresh stamp with T as it is; quit writes the last one.
    protected override void OnApplicationPause(bool paused)
    {
        if (IsStart) SaveData();
    }

    protected override void OnApplicationQuit()
    {
        if (IsStart) SaveData();
    }
}
