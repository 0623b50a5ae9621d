using Hexhold.Engine;

namespace Hexhold.Game.Languages;

public enum LanguageType { English = 0, Farsi = 1 }

public enum LocalizeType { English = 0, Persian = 1 }

/// <summary>One language's font and locale code.</summary>
[Serializable]
public sealed class FontConfig
{
    public LanguageType languageType;
    public string locale = "";
    public string font = "NotoSans";
}

/// <summary>The game's languages: their fonts, and the digits each one writes numbers with.</summary>
public sealed class LocalizationData
{
    public const string PersianCode = "fa-IR";
    public const string EnglishCode = "en";

    public List<FontConfig> fontConfigs =
    [
        new() { languageType = LanguageType.English, locale = EnglishCode, font = "NotoSans" },
        new() { languageType = LanguageType.Farsi, locale = PersianCode, font = "NotoSansArabic" },
    ];

    /// <summary>Whether the selected language is Persian.</summary>
    public static bool IsPersian => Hexhold.Engine.Localization.SelectedLocale.Code == PersianCode;

    /// <summary>Persian digits under Persian, Western digits otherwise; every other character is kept.</summary>
    public static string ConvertDigits(string str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        bool persian = IsPersian;
        char from = persian ? '0' : '\u06F0', to = persian ? '\u06F0' : '0';
        int first = -1;
        for (int i = 0; i < str.Length; i++)
            if (str[i] >= from && str[i] <= from + 9) { first = i; break; }
        if (first < 0) return str;
        return string.Create(str.Length, (str, from, to), static (span, st) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                char c = st.str[i];
                span[i] = c >= st.from && c <= st.from + 9 ? (char)(st.to + (c - st.from)) : c;
            }
        });
    }

    /// <summary>A count in the selected language's digits; no text is made for the usual small counts.</summary>
    // PERF: garrison counts and timers change every few frames; both digit sets are cached below 1000.
    public static string Number(int n)
    {
        var cache = IsPersian ? PersianNumbers : WesternNumbers;
        if ((uint)n < (uint)cache.Length) return cache[n];
        return ConvertDigits(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static readonly string[] WesternNumbers = Build(false);
    static readonly string[] PersianNumbers = Build(true);

    static string[] Build(bool persian)
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++)
        {
            var s = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (persian)
            {
                var c = s.ToCharArray();
                for (int k = 0; k < c.Length; k++) c[k] = (char)('\u06F0' + (c[k] - '0'));
                s = new string(c);
            }
            a[i] = s;
        }
        return a;
    }
}
