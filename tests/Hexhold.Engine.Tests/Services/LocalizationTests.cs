/*
 * Checks the text tables, the choice of locale and the filling of placeholders, first on
 * LocalizationService directly and then through the static Localization facade. WithTables writes
 * a small set of tables into a temporary folder and builds a service over it. Lookups never fail:
 * whatever cannot be found comes back as the key itself. The last test runs two hosts side by side
 * to show that the selected locale belongs to the runtime that is current.
 */
using System.Collections;

namespace Hexhold.Engine.Tests.Services;

public sealed class LocalizationTests : IDisposable
{
    readonly TempFolder content = new();
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Files are named table, locale, extension. They have to exist before the constructor runs,
    /// because it already parses them: the broken table is logged before any lookup. The German
    /// table is there to show that a file alone does not make a locale available.
    /// </summary>
    LocalizationService WithTables()
    {
        var folder = Path.Combine(content.Path, LocalizationService.Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "MainUI.en.json"), """{ "Play": "Play", "Chapter": "Chapter {count}", "Empty": "", "Of": "{0} of {1}" }""");
        File.WriteAllText(Path.Combine(folder, "MainUI.fa-IR.json"), """{ "Play": "بازی", "Chapter": "فصل {count}" }""");
        File.WriteAllText(Path.Combine(folder, "CharacterName.en.json"), """{ "King": "The King" }""");
        File.WriteAllText(Path.Combine(folder, "Broken.en.json"), """{ "Play": """);
        File.WriteAllText(Path.Combine(folder, "MainUI.de.json"), """{ "Play": "Spielen" }""");
        return new LocalizationService(content.Path);
    }

    /// <summary>
    /// An absent key, an empty text, an absent table and a table that does not parse all end the
    /// same way, with the key as the result.
    /// </summary>
    [Theory]
    [InlineData("MainUI", "Play", "Play")]
    [InlineData("MainUI", "Not translated", "Not translated")]
    [InlineData("MainUI", "Empty", "Empty")]
    [InlineData("Missing", "Play", "Play")]
    [InlineData("CharacterName", "King", "The King")]
    [InlineData("Broken", "Play", "Play")]
    public void Entries_read_from_the_tables_and_missing_ones_give_the_key(string table, string key, string expected)
    {
        Assert.Equal(expected, WithTables().GetString(table, key));
    }

    [Fact]
    public void A_table_that_does_not_parse_is_logged_and_the_others_still_load()
    {
        // Opened before WithTables, since the line is logged while the service is being
        // constructed.
        using var log = new LogCapture("Broken.en.json");
        var l = WithTables();
        Assert.Contains(log.Lines, x => x.Contains("does not parse", StringComparison.Ordinal));
        Assert.Equal("The King", l.GetString("CharacterName", "King"));
    }

    [Fact]
    public void Switching_the_locale_changes_the_text_and_raises_the_event_once()
    {
        var l = WithTables();
        var seen = new List<string>();
        l.SelectedLocaleChanged += loc => seen.Add(loc.Code);
        Assert.Equal(["en", "fa-IR"], l.AvailableLocales.Select(x => x.Code));
        Assert.Equal("en", l.SelectedLocale.Code);

        Assert.True(l.SelectLocale("fa-IR"));
        Assert.Equal("بازی", l.GetString("MainUI", "Play"));
        Assert.Equal("Of", l.GetString("MainUI", "Of")); // no Persian entry: the key, not the English text
        l.SelectedLocale = Locale.Persian;                // the same locale again
        Assert.False(l.SelectLocale("de"));               // a table folder for it is not enough to offer it
        Assert.True(l.SelectLocale("en"));
        Assert.Equal("Play", l.GetString("MainUI", "Play"));

        // Two entries only: neither selecting the current locale again nor the refused "de" raised
        // the event.
        Assert.Equal(["fa-IR", "en"], seen);
        // The setter throws for a locale that is not offered, where SelectLocale returns false;
        // either way the selection stays as it was.
        Assert.Throws<ArgumentException>(() => l.SelectedLocale = new Locale("de", "Deutsch", false));
        Assert.Equal("en", l.SelectedLocale.Code);
    }

    /// <summary>
    /// A number without a matching argument stays in the text, and so does a named placeholder. The
    /// last case shows that a key returned for want of an entry is filled too.
    /// </summary>
    [Theory]
    [InlineData("Of", new object[] { 3, 120 }, "3 of 120")]
    [InlineData("Of", new object[] { 3 }, "3 of {1}")]
    [InlineData("Chapter", new object[] { 2 }, "Chapter {count}")]
    [InlineData("Absent {0}", new object[] { 1.5 }, "Absent 1.5")]
    public void Arguments_fill_numbered_placeholders_and_leave_other_braces(string key, object[] args, string expected)
    {
        Assert.Equal(expected, WithTables().GetString("MainUI", key, args));
    }

    /// <summary>
    /// Sets ready only once the coroutine has been resumed after the initialization operation, so
    /// the flag proves that the wait ends.
    /// </summary>
    sealed class WaitsForTables : Behaviour
    {
        public bool ready;
        protected internal override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            yield return Localization.InitializationOperation;
            ready = true;
        }
    }

    [Fact]
    public void Each_runtime_has_its_own_service_and_its_initialization_can_be_waited_for()
    {
        // Called for the files it writes; the lookups below go through the facade instead.
        WithTables();
        using (var host = new HeadlessHost())
        {
            host.Runtime.Resources.ContentRoot = content.Path;
            var w = new GameObject("w").AddComponent<WaitsForTables>();
            host.Step(2);
            Assert.True(w.ready);
            Assert.True(Localization.SelectLocale("fa-IR"));
            Assert.Equal("بازی", Localization.GetString("MainUI", "Play"));

            using var other = new HeadlessHost();
            other.Runtime.Resources.ContentRoot = content.Path;
            // Creating the second host made its runtime the current one, so the facade answers
            // with that runtime's untouched default.
            Assert.Equal("en", Localization.SelectedLocale.Code);
            host.Runtime.MakeCurrent();
            Assert.Equal("fa-IR", Localization.SelectedLocale.Code);
            // Drops the selection of the current runtime, which is the first host's again.
            Localization.Reset();
            Assert.Equal("en", Localization.SelectedLocale.Code);
        }
    }
}
