using Hexhold.Engine;
using Hexhold.Game.Ai;
using Hexhold.Game.Persistence;
using Hexhold.Game.Presentation;

namespace Hexhold.Game.Menu;

/// <summary>
/// The settings panel: music and sound effects, the register button (off once an account exists), and the desktop
/// game's own controls: language, colour-blind palette, full screen, the two volumes, return reminders and the
/// opponents' difficulty. Every change is stored at once (<see cref="GameSettings"/>) and read at the next start.
/// </summary>
public sealed class Setting : Behaviour
{
    public Image? BlackScreen;
    public Button? btnSetting, btnExit;
    public GameObject? settingPanel;
    public bool SoundEffect = true;
    public bool Music = true;
    public GameObject? IconMusicOff, IconSoundEffectOff;
    public Button? btnMusic, btnSoundEffect, btnRegister;
    public Sprite? btnRegisterOff;

    // The desktop controls.
    public Button? btnPalette, btnFullscreen, btnReminders;
    public GameObject? IconPaletteOff, IconFullscreenOff, IconRemindersOff;
    public Button? btnEnglish, btnPersian;
    /// <summary>Easy, normal, hard.</summary>
    public Button?[] btnDifficulty = new Button?[3];
    public VolumeBar? MusicVolume, EffectVolume;
    /// <summary>The faces of a chosen and a not chosen option; colours stand in without pictures.</summary>
    public Sprite? ChosenFace, OtherFace;

    /// <summary>Set while the menu is rebuilt in a newly chosen language: the new menu opens this panel again.</summary>
    public static bool ReopenOnStart;

    /// <summary>This menu was built again for a language change (its music plays on).</summary>
    public bool LanguageRebuilt { get; private set; }

    [NonSerialized] Sprite? registerFace;
    [NonSerialized] bool hooked;

    static readonly Color ChosenColor = new(0.36f, 0.76f, 0.29f, 1f), OtherColor = new(0.62f, 0.64f, 0.68f, 1f);

    /// <summary>From the menu at start: applies the stored music and effects switches and hooks the controls.</summary>
    public void InSt()
    {
        SoundEffect = CoreData.GetInt(PreferenceKeys.Effect) != 0;
        BtnSoundEffect();
        Music = CoreData.GetInt(PreferenceKeys.Music) != 0;
        BtnMusic();
        if (!hooked)
        {
            hooked = true;
            btnSoundEffect?.onClick.AddListener(BtnSoundEffect);
            btnMusic?.onClick.AddListener(BtnMusic);
            btnPalette?.onClick.AddListener(BtnPalette);
            btnFullscreen?.onClick.AddListener(BtnFullscreen);
            btnReminders?.onClick.AddListener(BtnReminders);
            btnEnglish?.onClick.AddListener(() => ChangeLanguage(LocalizationData.EnglishCode));
            btnPersian?.onClick.AddListener(() => ChangeLanguage(LocalizationData.PersianCode));
            for (int k = 0; k < btnDifficulty.Length; k++)
            {
                var level = (DifficultyLevel)k;
                btnDifficulty[k]?.onClick.AddListener(() => SetDifficulty(level));
            }
            if (MusicVolume is not null) MusicVolume.onChanged = SetMusicVolume;
            if (EffectVolume is not null) EffectVolume.onChanged = SetEffectVolume;
        }
        registerFace = btnRegister?.image?.sprite;
        Show();
        if (ReopenOnStart)
        {
            ReopenOnStart = false;
            LanguageRebuilt = true;
            MenuLagic.i?.OpenSetting();
        }
    }

    /// <summary>Each time the panel opens: the register button is off once an account exists, the controls show the stored values.</summary>
    public void Init()
    {
        if (btnRegister is not null)
        {
            bool account = CoreData.HasAccount;
            btnRegister.interactable = !account;
            if (btnRegister.image is { } img) img.sprite = account ? btnRegisterOff ?? registerFace : registerFace;
        }
        Show();
    }

    public void BtnSoundEffect()
    {
        bool on = !SoundEffect;
        IconSoundEffectOff?.SetActive(!on);
        SoundManager.Instance?.SetEffect(on);
        SoundEffect = on;
        CoreData.SetInt(PreferenceKeys.Effect, on ? 0 : 1);
    }

    public void BtnMusic()
    {
        bool on = !Music;
        IconMusicOff?.SetActive(!on);
        SoundManager.Instance?.SetMusic(on);
        Music = on;
        CoreData.SetInt(PreferenceKeys.Music, on ? 0 : 1);
    }

    public void BtnPalette()
    {
        GameSettings.Palette = !Scenes.GameScenes.PatternedTowers();
        Show();
    }

    public void BtnFullscreen()
    {
        var screen = Runtime.Current.Screen;
        screen.fullScreen = !screen.fullScreen;
        GameSettings.Fullscreen = screen.fullScreen;
        Show();
    }

    public void BtnReminders()
    {
        bool on = !GameSettings.RemindersOn;
        GameSettings.RemindersOn = on;
        // Turned off, the pending reminders go at once; turned on, they come with the next pause.
        if (!on) Progression.Notification.instanc?.Reschedule();
        Show();
    }

    public void SetDifficulty(DifficultyLevel level)
    {
        GameSettings.Difficulty = level;
        Difficulty.Current = level;
        Show();
    }

    public void SetMusicVolume(int percent)
    {
        GameSettings.MusicVolume = percent;
        GameSettings.ApplyVolumes();
    }

    public void SetEffectVolume(int percent)
    {
        GameSettings.EffectVolume = percent;
        GameSettings.ApplyVolumes();
        SoundManager.Instance?.PlayMenuSoundEffect("Select");
    }

    /// <summary>
    /// Selects the language, keeps it, and builds the open menu again in it (texts, digits, the mirrored layout),
    /// with this panel open; nothing happens when it is the language already shown.
    /// </summary>
    public void ChangeLanguage(string code)
    {
        if (Localization.SelectedLocale.Code == code) return;
        if (!Languages.Setting.ChangeLanguage(code)) return;
        GameSettings.Language = code;
        ReopenOnStart = true;
        Runtime.Current.Scenes.Load(GameInfo.MenuScene);
    }

    /// <summary>Brings every control's look in line with the stored values.</summary>
    public void Show()
    {
        IconMusicOff?.SetActive(!Music);
        IconSoundEffectOff?.SetActive(!SoundEffect);
        IconPaletteOff?.SetActive(!Scenes.GameScenes.PatternedTowers());
        IconFullscreenOff?.SetActive(!Runtime.Current.Screen.fullScreen);
        IconRemindersOff?.SetActive(!GameSettings.RemindersOn);
        bool persian = LocalizationData.IsPersian;
        Choose(btnEnglish, !persian);
        Choose(btnPersian, persian);
        var d = GameSettings.Difficulty;
        for (int k = 0; k < btnDifficulty.Length; k++) Choose(btnDifficulty[k], (int)d == k);
        MusicVolume?.SetValue(GameSettings.MusicVolume);
        EffectVolume?.SetValue(GameSettings.EffectVolume);
    }

    void Choose(Button? b, bool chosen)
    {
        if (b?.image is not { } img) return;
        if (ChosenFace is not null && OtherFace is not null) img.sprite = chosen ? ChosenFace : OtherFace;
        else img.color = chosen ? ChosenColor : OtherColor;
    }

    /// <summary>Whether an option button shows as the chosen one.</summary>
    public bool IsChosen(Button b) => b.image is { } img && (ChosenFace is not null && OtherFace is not null ? img.sprite == ChosenFace : img.color == ChosenColor);

    // Esc closes the panel.
    protected override void Update()
    {
        if (settingPanel is { activeInHierarchy: true } && Input.GetKeyDown(KeyCode.Escape)) MenuLagic.i?.CloseSetting();
    }
}

/// <summary>
/// A volume from 0 to 100: press or drag along the bar, or point at it and use the arrow keys (the one towards the
/// full end raises it); in Persian the bar fills from the right.
/// </summary>
public sealed class VolumeBar : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler, IBeginDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const int KeyStep = 5;

    public Image? Fill;
    public Text? Label;
    public bool RightToLeft;
    public Action<int>? onChanged;
    public int Value { get; private set; } = 100;

    public void SetValue(int percent)
    {
        Value = Math.Clamp(percent, 0, 100);
        if (Fill is not null) Fill.fillAmount = Value / 100f;
        // Persian text takes its own percent sign.
        if (Label is not null) Label.text = LocalizationData.Number(Value) + (LocalizationData.IsPersian ? "٪" : "%");
    }

    /// <summary>The volume at a screen point over the bar.</summary>
    public int ValueAt(Vector2 screen)
    {
        var rt = gameObject.rectTransform;
        float scale = gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        var local = rt.InverseTransformPoint(new Vector3(screen / MathF.Max(1e-4f, scale), 0));
        var r = rt.rect;
        float f = r.width > 0 ? (local.X - r.xMin) / r.width : 0;
        if (RightToLeft) f = 1 - f;
        // Steps of 5: easy to hit 0, 50 and 100 with a mouse.
        return Math.Clamp((int)MathF.Round(f * 20) * 5, 0, 100);
    }

    void Take(PointerEventData e)
    {
        int v = ValueAt(e.position);
        if (v == Value) return;
        SetValue(v);
        onChanged?.Invoke(v);
    }

    [NonSerialized] bool hovered;

    public void OnPointerEnter(PointerEventData eventData) => hovered = true;
    public void OnPointerExit(PointerEventData eventData) => hovered = false;
    protected override void OnDisable() => hovered = false;

    protected override void Update()
    {
        if (!hovered) return;
        int step = Input.GetKeyDown(KeyCode.Right) ? KeyStep : Input.GetKeyDown(KeyCode.Left) ? -KeyStep : 0;
        if (step == 0) return;
        if (RightToLeft) step = -step;
        int v = Math.Clamp(Value + step, 0, 100);
        if (v == Value) return;
        SetValue(v);
        onChanged?.Invoke(v);
    }

    public void OnPointerDown(PointerEventData eventData) => Take(eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
    public void OnBeginDrag(PointerEventData eventData) => Take(eventData);
    public void OnDrag(PointerEventData eventData) => Take(eventData);
}
