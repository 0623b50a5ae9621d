using System.Text.Json;

namespace Hexhold.Engine;

/// <summary>
/// The build's settings from content/settings.json: server base address, service credentials, connectivity-check
/// address and the pass phrases of the enciphered preference values. An environment variable overrides any value:
/// HEXHOLD_&lt;KEY&gt; (upper case), and HEXHOLD_PASSPHRASE_&lt;KEY&gt; for a pass phrase. Values are never logged.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string PassPhrasesKey = "PassPhrases";

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> passPhrases = new(StringComparer.Ordinal);
    readonly Func<string, string?> environment;

    /// <param name="path">The settings file; a missing file leaves only the environment.</param>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    /// <exception cref="FormatException">The file is not a JSON object of texts (and one object of pass phrases).</exception>
    public SettingsStore(string path, Func<string, string?>? environment = null)
    {
        Path = path;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        if (!File.Exists(path))
        {
            Log.Write($"settings: {path} not found; only environment values apply");
            return;
        }
        Read(path);
    }

    public string Path { get; }

    /// <summary>The value, overridden by HEXHOLD_&lt;KEY&gt;; the empty text when neither is set.</summary>
    public string Get(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var env = environment("HEXHOLD_" + key.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        return values.TryGetValue(key, out var v) ? v : "";
    }

    public bool Has(string key) => Get(key).Length > 0;

    /// <summary>The pass phrase of an enciphered preference key, overridden by HEXHOLD_PASSPHRASE_&lt;KEY&gt;.</summary>
    /// <exception cref="KeyNotFoundException">No pass phrase is configured: enciphering with none would be no cipher at all.</exception>
    public string PassPhrase(string prefKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefKey);
        var env = environment("HEXHOLD_PASSPHRASE_" + prefKey.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        if (passPhrases.TryGetValue(prefKey, out var v) && v.Length > 0) return v;
        throw new KeyNotFoundException($"no pass phrase is configured for preference key \"{prefKey}\" ({FileName} \"{PassPhrasesKey}\" or HEXHOLD_PASSPHRASE_{prefKey.ToUpperInvariant()})");
    }

    public IEnumerable<string> Keys => values.Keys;
    public IEnumerable<string> PassPhraseKeys => passPhrases.Keys;

    // Keeps values out of anything that prints the object.
    public override string ToString() => $"settings from {Path} ({values.Count} values, {passPhrases.Count} pass phrases)";

    void Read(string path)
    {
        JsonDocument doc;
        var bytes = File.ReadAllBytes(path).AsMemory();
        // Editors on some systems start a UTF-8 file with a byte-order mark, which the parser does not skip.
        if (bytes.Span.StartsWith(System.Text.Encoding.UTF8.Preamble)) bytes = bytes[3..];
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            // The parser's message names a position, never the text around it, so no value leaks here.
            throw new FormatException($"{path} is malformed at line {e.LineNumber + 1}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{path} is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == PassPhrasesKey)
                {
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: \"{PassPhrasesKey}\" is not an object");
                    foreach (var pp in p.Value.EnumerateObject())
                        passPhrases[pp.Name] = Scalar(pp.Value, path, PassPhrasesKey + "." + pp.Name);
                }
                else values[p.Name] = Scalar(p.Value, path, p.Name);
            }
        }
    }

    static string Scalar(JsonElement e, string path, string name) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "",
        _ => throw new FormatException($"{path}: \"{name}\" is not a text or number"),
    };
}

/// <summary>The settings of the running game, read from the content folder on first use.</summary>
public static class Settings
{
    public const string ServerBaseAddress = "ServerBaseAddress";
    public const string ServerUser = "ServerUser";
    public const string ServerPassword = "ServerPassword";
    public const string ConnectivityCheckUrl = "ConnectivityCheckUrl";

    static readonly object Gate = new();
    static SettingsStore? store;

    public static SettingsStore Store
    {
        get
        {
            lock (Gate)
                return store ??= new SettingsStore(System.IO.Path.Combine(Runtime.CurrentOrNull?.Resources.ContentRoot ?? EnginePaths.ContentRoot, SettingsStore.FileName));
        }
    }

    /// <summary>Replaces the settings (tests, tools); null reads the content folder again on next use.</summary>
    public static void Use(SettingsStore? settings)
    {
        lock (Gate) store = settings;
    }

    public static string Get(string key) => Store.Get(key);
    public static string PassPhrase(string prefKey) => Store.PassPhrase(prefKey);
}
