/*
 * Checks text lookup, digit conversion, right-to-left layout and the single Utility object on a
 * headless host, and then the JSON string tables on disk. The first class makes its host's runtime
 * current and installs a small in-memory English and Persian table in its constructor, which xUnit
 * runs anew for every test case. Lookups take no language argument: they read the one last chosen
 * through Setting.ChangeLanguage, so a test selects the language before it reads or enables
 * anything that depends on it. The second class needs no host and compares the English table files
 * with their Persian partners.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Hexhold.Engine;
using Hexhold.Game.Languages;

namespace Hexhold.Game.Tests.Languages;

public sealed class LocalizationTests : IDisposable
{
    readonly HeadlessHost host = new();

    public LocalizationTests()
    {
        host.Runtime.MakeCurrent();
        var strings = new LocalizationService(null);
        // The entries feed the fallback cases: "Hi" repeats both placeholders and has no Persian
        // entry, and "Blank" exists but is empty.
        strings.SetTable("en", Utility.MainUI, new Dictionary<string, string> { ["Chapter"] = "Chapter {count}", ["Hi"] = "{name} and {name}, {count}/{count}", ["Blank"] = "" });
        strings.SetTable("fa-IR", Utility.MainUI, new Dictionary<string, string> { ["Chapter"] = "فصل {count}" });
        Hexhold.Engine.Localization.Use(strings);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("en", "Nowhere", "Nowhere")]          // missing key: the key itself
    [InlineData("en", "Blank", "Blank")]              // empty entry: the key itself
    [InlineData("en", "Chapter", "Chapter {count}")]
    [InlineData("fa-IR", "Chapter", "فصل {count}")]
    [InlineData("fa-IR", "Hi", "Hi")]                 // not translated: the key, never the English text
    public void Lookups_fall_back_to_the_key(string locale, string key, string expected)
    {
        // ChangeLanguage returns whether the code was accepted; without this check a refused code
        // would leave the former language selected and the lookup would test the wrong table.
        Assert.True(Setting.ChangeLanguage(locale));
        Assert.Equal(expected, Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, key));
    }

    [Theory]
    [InlineData("en", "Chapter", new[] { 3 }, null, "Chapter 3")]
    [InlineData("fa-IR", "Chapter", new[] { 12 }, null, "فصل ۱۲")]
    // The first number and the first name fill every placeholder of their kind.
    [InlineData("en", "Hi", new[] { 1, 2 }, new[] { "Ana", "Bo" }, "Ana and Ana, 1/1")]
    public void Placeholders_are_filled_in_order(string locale, string key, int[] numbers, string[]? names, string expected)
    {
        // An inserted number takes the digits of the selected language, so 12 becomes ۱۲ in the
        // Persian row. The names may be null when the text has no {name}.
        Setting.ChangeLanguage(locale);
        Assert.Equal(expected, Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, key, numbers, names));
    }

    /// <summary>
    /// Conversion runs both ways, towards the selected language: Persian digits become Western ones
    /// in English. Letters, the colon and the comma stay as they are, and empty text stays empty.
    /// </summary>
    [Theory]
    [InlineData("fa-IR", "2024", "۲۰۲۴")]
    [InlineData("fa-IR", "Level 7: 1,250", "Level ۷: ۱,۲۵۰")]
    [InlineData("en", "2024", "2024")]
    [InlineData("en", "۲۰۲۴", "2024")]
    [InlineData("fa-IR", "", "")]
    public void Digits_follow_the_selected_language(string locale, string text, string expected)
    {
        Setting.ChangeLanguage(locale);
        Assert.Equal(expected, LocalizationData.ConvertDigits(text));
    }

    [Fact]
    public void Counts_come_in_both_digit_sets_without_new_text_below_a_thousand()
    {
        Setting.ChangeLanguage("fa-IR");
        Assert.Equal("۴۰", LocalizationData.Number(40));
        Assert.Equal("۱۲۳۴", LocalizationData.Number(1234));
        // Same compares references, so both calls must hand out one string object, which lets a
        // counter be redrawn without allocating. For 1234 only the value is checked.
        Assert.Same(LocalizationData.Number(999), LocalizationData.Number(999));
        Setting.ChangeLanguage("en");
        Assert.Equal("40", LocalizationData.Number(40));
    }

    [Fact]
    public void An_unknown_language_changes_nothing()
    {
        Setting.ChangeLanguage("fa-IR");
        Assert.False(Setting.ChangeLanguage("de"));
        // Codes are compared with regard to case, so this one is refused like an unknown language,
        // and the earlier choice of fa-IR stands.
        Assert.False(Setting.ChangeLanguage("FA-ir"));
        Assert.Equal("fa-IR", Hexhold.Engine.Localization.SelectedLocale.Code);
    }

    [Fact]
    public void A_mirrored_panel_mirrored_twice_is_restored_and_a_second_enable_does_nothing()
    {
        Setting.ChangeLanguage("en");
        var panel = new GameObject("Panel");
        var a = new GameObject("A");
        a.transform.SetParent(panel.transform);
        a.transform.localPosition = new Vector3(-120, 40, 0);
        // Adding the component to an active object enables it at once, so the child has to be in
        // place before this. Its position is kept because the selected language reads left to
        // right.
        var dir = panel.AddComponent<LocalizeDirectionEvent>();
        Assert.Equal(-120, a.transform.localPosition.X);     // built left to right: kept

        Setting.ChangeLanguage("fa-IR");
        // Turning the panel off and on runs the enable step again, where the selected language is
        // compared with the one the layout stands in. Only x changes sign, from -120 to 120.
        panel.SetActive(false); panel.SetActive(true);
        Assert.Equal(120, a.transform.localPosition.X);
        Assert.Equal(40, a.transform.localPosition.Y);
        panel.SetActive(false); panel.SetActive(true);    // no change of language: no second mirror
        Assert.Equal(120, a.transform.localPosition.X);

        // Going back to English negates x once more, 120 to -120, and currentLanguage then names
        // the language of the present layout. That record is what keeps a repeated enable from
        // mirroring again.
        Setting.ChangeLanguage("en");
        panel.SetActive(false); panel.SetActive(true);
        Assert.Equal(-120, a.transform.localPosition.X);
        Assert.Equal("en", dir.currentLanguage);
    }

    [Fact]
    public void A_panel_first_enabled_in_Persian_is_mirrored_once()
    {
        Setting.ChangeLanguage("fa-IR");
        var panel = new GameObject("Panel");
        var a = new GameObject("A");
        a.transform.SetParent(panel.transform);
        a.transform.localPosition = new Vector3(50, 0, 0);
        // The position is set first because the mirroring happens inside this call: 50 becomes -50
        // with no step of the host between.
        panel.AddComponent<LocalizeDirectionEvent>();
        Assert.Equal(-50, a.transform.localPosition.X);
    }

    [Fact]
    public void The_language_object_shown_is_the_first_of_its_kind()
    {
        var root = new GameObject("Root");
        var en = new GameObject("En"); var fa1 = new GameObject("Fa1"); var fa2 = new GameObject("Fa2");
        Setting.ChangeLanguage("fa-IR");
        // The root is inactive while the component is added, so that its enable runs only after
        // localizeObjectData is filled. The three objects are not children of the root, so their
        // own active flags show what the component did.
        root.SetActive(false);
        var ev = root.AddComponent<LocalizeGameObjectEvent>();
        ev.localizeObjectData = [new() { type = LocalizeType.English, game_Object = en }, new() { type = LocalizeType.Persian, game_Object = fa1 }, new() { type = LocalizeType.Persian, game_Object = fa2 }];
        root.SetActive(true);
        Assert.False(en.ActiveSelf);
        Assert.True(fa1.ActiveSelf);
        Assert.False(fa2.ActiveSelf);
    }

    [Fact]
    public void Persian_text_gets_a_right_to_left_paragraph_and_never_reversed_glyphs()
    {
        var go = new GameObject("Label");
        var text = go.AddComponent<Text>();
        // Set to true beforehand, so that the check below proves RTLOrder clears it and does not
        // merely find a default.
        text.reverseGlyphOrder = true;
        go.AddComponent<RTLOrder>();
        Setting.ChangeLanguage("fa-IR");
        host.Step();
        Assert.True(text.isRightToLeft);
        Assert.False(text.reverseGlyphOrder);
        // No step follows this change, so the paragraph direction must turn within the language
        // change itself.
        Setting.ChangeLanguage("en");
        Assert.False(text.isRightToLeft);
    }

    [Fact]
    public void A_second_Utility_removes_itself()
    {
        var first = Utility.Instance;
        var second = new GameObject("Utility").AddComponent<Utility>();
        // The removal is checked after a step. The C# reference stays non-null after the object is
        // destroyed, which is why Alive is asked.
        host.Step();
        Assert.Same(first, Utility.Instance);
        Assert.False(Behaviour.Alive(second));
    }
}

/// <summary>The shipped string tables, read as a translator edits them.</summary>
public class StringTableTests
{
    static readonly string Folder = Path.Combine(EnginePaths.ContentRoot, LocalizationService.Folder);

    static Dictionary<string, string> Read(string file) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Folder, file)))!;

    public static TheoryData<string> Tables()
    {
        var d = new TheoryData<string>();
        // The English files decide which tables are checked: "MainUI.en.json" gives the row
        // "MainUI", from which both file names are built again.
        foreach (var f in Directory.GetFiles(Folder, "*.en.json")) d.Add(Path.GetFileName(f)[..^".en.json".Length]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Both_languages_hold_the_same_keys_and_placeholders(string table)
    {
        var en = Read(table + ".en.json");
        var fa = Read(table + ".fa-IR.json");
        // Both key lists are sorted ordinally, so the order of entries in the files does not
        // matter, while a key missing on either side fails.
        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), fa.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in en)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{table}.en: \"{key}\" is empty");
            Assert.False(string.IsNullOrWhiteSpace(fa[key]), $"{table}.fa-IR: \"{key}\" is empty");
            // A translation may move its placeholders but must use each as often as the English
            // does. Only {count} and {name} are cut out before the Latin-letter check below, so a
            // placeholder of another name would fail there.
            Assert.Equal(FallbackShapes(text), FallbackShapes(fa[key]));
            // Persian text is written in Persian: no Latin letters, no Western digits.
            Assert.DoesNotMatch("[A-Za-z0-9]", Regex.Replace(fa[key], @"\{(count|name)\}", ""));
        }
    }

    [Fact]
    public void The_keys_the_battle_shows_are_there()
    {
        var en = Read("MainUI.en.json");
        foreach (var key in new[] { "Map", "Enemy", "Escape", "Start", "Restart the game", "RestartLevel", "no lives for a restart", "Base", "BackToBase", "BoosterText1", "BoosterText2" })
            Assert.True(en.ContainsKey(key), key);
    }

    /// <summary>
    /// Sorts the placeholders and keeps repeats: "{name} and {name}, {count}" gives {count},
    /// {name}, {name}.
    /// </summary>
    static string[] FallbackShapes(string s) => [.. Regex.Matches(s, @"\{[a-z]+\}").Select(m => m.Value).Order(StringComparer.Ordinal)];
}
