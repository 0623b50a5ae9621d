using System.Collections;
using Hexhold.Engine;

namespace Hexhold.Game.Languages;

[Serializable]
public sealed class LocalizeObjectData
{
    public LocalizeType type;
    public GameObject? game_Object;
}

[Serializable]
public sealed class LocalizeTextureData
{
    public LocalizeType type;
    public Sprite? texture;
}

/// <summary>Mirrors its children left to right for Persian; switching back mirrors them again, restoring them.</summary>
public sealed class LocalizeDirectionEvent : Behaviour
{
    public string currentLanguage = "";

    protected override void OnEnable()
    {
        var code = Hexhold.Engine.Localization.SelectedLocale.Code;
        // The layout as built is the left-to-right one.
        if (code != LocalizationData.PersianCode && currentLanguage.Length == 0) { currentLanguage = code; return; }
        if (currentLanguage == code) return;
        // From nothing straight to Persian, or between the two: one mirror either way.
        currentLanguage = code;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            var p = c.localPosition;
            c.localPosition = new Vector3(-p.X, p.Y, p.Z);
        }
    }
}

/// <summary>Shows the object of the selected language and hides the others.</summary>
public sealed class LocalizeGameObjectEvent : Behaviour
{
    public string currentLanguage = "";
    public List<LocalizeObjectData> localizeObjectData = new();

    protected override void OnEnable()
    {
        var code = Hexhold.Engine.Localization.SelectedLocale.Code;
        if (code == currentLanguage) return;
        currentLanguage = code;
        foreach (var d in localizeObjectData) d.game_Object?.SetActive(false);
        var want = code == LocalizationData.PersianCode ? LocalizeType.Persian : LocalizeType.English;
        foreach (var d in localizeObjectData)
            if (d.type == want) { d.game_Object?.SetActive(true); break; }
    }
}

/// <summary>Shows the picture of the selected language on its own image.</summary>
public sealed class LocalizeTextureEvent : Behaviour
{
    public string currentLanguage = "";
    public List<LocalizeTextureData> localizeTextureData = new();
    Image? image;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void OnEnable()
    {
        var code = Hexhold.Engine.Localization.SelectedLocale.Code;
        if (code == currentLanguage) return;
        currentLanguage = code;
        var want = code == LocalizationData.PersianCode ? LocalizeType.Persian : LocalizeType.English;
        foreach (var d in localizeTextureData)
            if (d.type == want)
            {
                if (image is not null) image.sprite = d.texture;
                return;
            }
    }
}

/// <summary>Lays a text out as a right-to-left paragraph in Persian, without wrapping.</summary>
public sealed class LocalizeNumberForceFixed : Behaviour
{
    /// <summary>The language the game started in; the store sets it.</summary>
    public static LanguageType CurrentLanguage = LanguageType.English;

    protected override void Start() => StartCoroutine(Fix());

    IEnumerator Fix()
    {
        var text = GetComponent<Text>();
        yield return new WaitForEndOfFrame();
        yield return new WaitForFixedUpdate();
        if (text is null) yield break;
        text.isRightToLeft = CurrentLanguage == LanguageType.Farsi;
        text.enableWordWrapping = false;
    }
}

/// <summary>
/// Follows the selected language's direction. The renderer applies the bidirectional algorithm itself, so a
/// Persian text is given a right-to-left paragraph; its glyphs are never drawn in reverse, which would print
/// every word backwards.
/// </summary>
public sealed class RTLOrder : Behaviour
{
    Text? text;

    protected override void Start() => StartCoroutine(Run());

    protected override void OnDestroy() => Hexhold.Engine.Localization.SelectedLocaleChanged -= ChangeHandler;

    IEnumerator Run()
    {
        text = GetComponent<Text>();
        Hexhold.Engine.Localization.SelectedLocaleChanged += ChangeHandler;
        var init = Hexhold.Engine.Localization.InitializationOperation;
        while (!init.isDone) yield return null;
        ChangeHandler(Hexhold.Engine.Localization.SelectedLocale);
    }

    public void ChangeHandler(Locale locale)
    {
        if (text is null) return;
        text.isRightToLeft = locale.Code == LocalizationData.PersianCode;
        text.reverseGlyphOrder = false;
    }
}
