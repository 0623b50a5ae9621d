using Hexhold.Engine;

namespace Hexhold.Game.Languages;

/// <summary>The game's way to its string tables. One survives every scene; a second copy removes itself.</summary>
public sealed class Utility : Behaviour
{
    /// <summary>The table the game's interface texts are in.</summary>
    public const string MainUI = "MainUI";
    public const string CharacterName = "CharacterName";

    static Utility? instance;

    /// <summary>The single Utility: the registered one, else one found in the scene, else a new "Utility" object.</summary>
    public static Utility Instance
    {
        get
        {
            if (instance is not null && Alive(instance)) return instance;
            instance = FindObjectOfType<Utility>();
            if (instance is not null) return instance;
            return new GameObject("Utility").AddComponent<Utility>();
        }
    }

    protected override void Awake()
    {
        if (instance is not null && Alive(instance) && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The entry in the selected language; the key itself when the table has no text for it.</summary>
    public string GetStringFromLocalizedTable(string tableName, string key) => Lookup(tableName, key);

    /// <summary>
    /// The entry with its placeholders filled: each number in turn replaces every "{count}" still there, then each
    /// name every "{name}" still there (so the first number and the first name fill all of theirs).
    /// Numbers are written with the selected language's digits.
    /// </summary>
    public string GetStringFromLocalizedTable(string tableName, string key, IReadOnlyList<int>? numbers, IReadOnlyList<string>? names = null)
    {
        var text = Lookup(tableName, key);
        if (numbers is not null)
            foreach (var n in numbers)
                text = text.Replace("{count}", LocalizationData.Number(n), StringComparison.Ordinal);
        if (names is not null)
            foreach (var name in names)
                text = text.Replace("{name}", name ?? "", StringComparison.Ordinal);
        return text;
    }

    /// <summary>The same lookups without a scene object, for code that runs outside scenes (commands, tests).</summary>
    public static string Lookup(string tableName, string key) =>
        Hexhold.Engine.Localization.Instance.TryGetString(tableName, key, out var v) && !string.IsNullOrEmpty(v) ? v : key;
}

/// <summary>The language switch of the settings panel.</summary>
public static partial class Setting
{
    /// <summary>Selects the available locale whose identifier is <paramref name="LocalCode"/>; nothing changes when none is.</summary>
    public static bool ChangeLanguage(string LocalCode)
    {
        foreach (var l in Hexhold.Engine.Localization.AvailableLocales)
            if (string.Equals(l.Identifier, LocalCode, StringComparison.Ordinal))
                return Hexhold.Engine.Localization.SelectLocale(l.Code);
        return false;
    }
}
