/*
 * Checks where SettingsStore finds its values and what it gives away when something is wrong.
 * Environment variables win over the file, a plain value found in neither reads as empty, and a
 * missing pass phrase throws. Most tests write a small file and pass a lookup function in place of
 * the process environment, so variables set on the machine cannot change the result. The secret in
 * the samples contains "s3cret", which the tests search for in errors, log lines and the printed
 * form. The last test reads the shipped settings file itself.
 */
namespace Hexhold.Engine.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A key listed here needs its own pass phrase in the shipped settings, or the last test fails.
    /// </summary>
    static readonly string[] EncipheredKeys =
        ["Id", "Authorization", "Name", "Level", "Coin", "Star", "Season", "Step", "Equipment", "Booster", "HeartTimeremaining", "HeartTime", "Fs"];

    readonly TempFolder dir = new();
    public void Dispose() => dir.Dispose();

    string Write(string json)
    {
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Port is a JSON number on purpose: Get has to return it as the text "5080".
    /// </summary>
    const string Sample = """
        { "ServerBaseAddress": "http://127.0.0.1:5080", "ServerPassword": "s3cret-value", "Port": 5080,
          "PassPhrases": { "Coin": "ember", "Star": "fjord" } }
        """;

    [Fact]
    public void Environment_variables_override_file_values_and_pass_phrases()
    {
        // Variable names are the prefix and the key in capitals, with PASSPHRASE_ between them for
        // pass phrases.
        var env = new Dictionary<string, string>
        {
            ["HEXHOLD_SERVERBASEADDRESS"] = "https://game.example",
            ["HEXHOLD_PASSPHRASE_COIN"] = "override",
            ["HEXHOLD_SERVERUSER"] = "ci",
        };
        // The lookup returns null for a variable that is not set, which sends the store on to the
        // file.
        var s = new SettingsStore(Write(Sample), k => env.GetValueOrDefault(k));
        Assert.Equal("https://game.example", s.Get("ServerBaseAddress"));
        Assert.Equal("ci", s.Get("ServerUser"));          // only in the environment
        Assert.Equal("s3cret-value", s.Get("ServerPassword"));
        Assert.Equal("5080", s.Get("Port"));
        Assert.Equal("", s.Get("ConnectivityCheckUrl"));  // nowhere
        Assert.Equal("override", s.PassPhrase("Coin"));
        Assert.Equal("fjord", s.PassPhrase("Star"));
    }

    [Fact]
    public void The_process_environment_is_read_by_default()
    {
        // A random key cannot clash with a real variable. The variable is visible to the whole
        // process, so it is removed again even when the check fails.
        var key = "T" + Guid.NewGuid().ToString("N");
        var variable = "HEXHOLD_" + key.ToUpperInvariant();
        Environment.SetEnvironmentVariable(variable, "from env");
        try { Assert.Equal("from env", new SettingsStore(Write(Sample)).Get(key)); }
        finally { Environment.SetEnvironmentVariable(variable, null); }
    }

    [Fact]
    public void A_missing_pass_phrase_fails_instead_of_enciphering_with_none()
    {
        var s = new SettingsStore(Write(Sample), _ => null);
        // "Level" has no phrase in the sample. The message has to name the variable that would
        // supply one.
        var e = Assert.Throws<KeyNotFoundException>(() => s.PassPhrase("Level"));
        Assert.Contains("HEXHOLD_PASSPHRASE_LEVEL", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Text that is cut off, a top level that is no object, pass phrases that are no object, and an
    /// object where a plain value belongs.
    /// </summary>
    [Theory]
    [InlineData("{ \"ServerPassword\": \"s3cret-value\", ")]
    [InlineData("[ \"s3cret-value\" ]")]
    [InlineData("{ \"PassPhrases\": \"s3cret-value\" }")]
    [InlineData("{ \"ServerPassword\": { \"nested\": \"s3cret-value\" } }")]
    public void A_malformed_file_fails_without_showing_its_values(string json)
    {
        var e = Assert.Throws<FormatException>(() => new SettingsStore(Write(json), _ => null));
        // ToString also prints inner exceptions, so a parser error that quotes the text would be
        // caught here as well.
        Assert.DoesNotContain("s3cret", e.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Values_stay_out_of_the_log_and_the_printed_form()
    {
        // Collects lines that contain this text, so an empty list means that the secret was never
        // logged. It has to be open before the store reads the file.
        using var log = new LogCapture("s3cret");
        var s = new SettingsStore(Write(Sample), _ => null);
        _ = s.Get("ServerPassword");
        Assert.DoesNotContain("s3cret", s.ToString(), StringComparison.Ordinal);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_shipped_settings_name_every_value_and_a_distinct_pass_phrase_per_enciphered_key()
    {
        var s = new SettingsStore(Path.Combine(EnginePaths.ContentRoot, SettingsStore.FileName), _ => null);
        foreach (var key in new[] { Settings.ServerBaseAddress, Settings.ServerUser, Settings.ServerPassword, Settings.ConnectivityCheckUrl })
            Assert.NotEqual("", s.Get(key));
        Assert.True(Uri.TryCreate(s.Get(Settings.ServerBaseAddress), UriKind.Absolute, out _));
        // PassPhrase throws for a key without a phrase, so this line already proves that each key
        // has one; the next compares them.
        var phrases = EncipheredKeys.Select(s.PassPhrase).ToArray();
        Assert.Equal(phrases.Length, phrases.Distinct().Count());
    }
}
