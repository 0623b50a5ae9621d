using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Hexhold.Engine;

/// <summary>A language the string tables can be shown in.</summary>
public sealed record Locale(string Code, string Name, bool RightToLeft)
{
    public static readonly Locale English = new("en", "English", false);
    public static readonly Locale Persian = new("fa-IR", "فارسی", true);

    /// <summary>The locale's identifier; the game compares it with "en" and "fa-IR".</summary>
    public string Identifier => Code;

    public override string ToString() => Code;
}

/// <summary>
/// String tables per locale, read from content/Localization/&lt;Table&gt;.&lt;locale code&gt;.json (a flat JSON object,
/// key to text), with a selected locale and an event when it changes. A missing table, key or empty entry
/// gives the key itself, so an untranslated label shows its key.
/// </summary>
public sealed class LocalizationService
{
    public const string Folder = "Localization";

    readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>> byLocale = new(StringComparer.Ordinal);
    readonly Locale[] locales;
    Dictionary<string, Dictionary<string, string>> selectedTables;
    Locale selected;

    /// <param name="contentRoot">Folder holding Localization/; null reads no files (tables added by hand).</param>
    /// <param name="locales">Available locales, the first selected at start; English and Persian when null.</param>
    public LocalizationService(string? contentRoot, IReadOnlyList<Locale>? locales = null)
    {
        this.locales = locales is { Count: > 0 } ? [.. locales] : [Locale.English, Locale.Persian];
        foreach (var l in this.locales) byLocale[l.Code] = new(StringComparer.Ordinal);
        selected = this.locales[0];
        selectedTables = byLocale[selected.Code];
        if (contentRoot is not null) LoadFolder(Path.Combine(contentRoot, Folder));
        // Tables are small and read at once; the operation exists so callers can wait the same way
        // whether or not loading ever becomes asynchronous.
        InitializationOperation.Complete();
    }

    public IReadOnlyList<Locale> AvailableLocales => locales;

    /// <summary>Done once the string tables are loaded.</summary>
    public AsyncOperation InitializationOperation { get; } = new();

    /// <summary>Raised after the selected locale changes, with the new locale; not raised when set to the same one.</summary>
    public event Action<Locale>? SelectedLocaleChanged;

    /// <exception cref="ArgumentException">The locale is not one of <see cref="AvailableLocales"/>.</exception>
    public Locale SelectedLocale
    {
        get => selected;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var match = Find(value.Code) ?? throw new ArgumentException($"locale \"{value.Code}\" is not available", nameof(value));
            if (ReferenceEquals(match, selected)) return;
            selected = match;
            selectedTables = byLocale[match.Code];
            SelectedLocaleChanged?.Invoke(match);
        }
    }

    /// <summary>Selects the available locale with this code; false (and no change) when there is none.</summary>
    public bool SelectLocale(string code)
    {
        var match = Find(code);
        if (match is null) return false;
        SelectedLocale = match;
        return true;
    }

    public Locale? Find(string? code)
    {
        foreach (var l in locales)
            if (string.Equals(l.Code, code, StringComparison.Ordinal)) return l;
        return null;
    }

    // PERF: two dictionary lookups on the selected locale's tables, no allocation; labels may ask every frame.
    public bool TryGetString(string table, string key, out string value)
    {
        if (selectedTables.TryGetValue(table, out var t) && t.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v))
        {
            value = v;
            return true;
        }
        value = key;
        return false;
    }

    public string GetString(string table, string key)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        TryGetString(table, key, out var value);
        return value;
    }

    /// <summary>The entry with "{0}", "{1}"... replaced by the arguments; other braces are left as they are.</summary>
    public string GetString(string table, string key, params object?[]? args) =>
        args is null || args.Length == 0 ? GetString(table, key) : Fill(GetString(table, key), args);

    public bool HasTable(string table) => selectedTables.ContainsKey(table);

    /// <summary>Adds or replaces one table of one locale (generated tables, tests).</summary>
    public void SetTable(string localeCode, string table, IReadOnlyDictionary<string, string> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        if (!byLocale.TryGetValue(localeCode, out var tables)) throw new ArgumentException($"locale \"{localeCode}\" is not available", nameof(localeCode));
        tables[table] = new Dictionary<string, string>(entries, StringComparer.Ordinal);
    }

    void LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            int dot = stem.LastIndexOf('.');
            if (dot <= 0 || dot == stem.Length - 1) { Log.Write($"localization: {Path.GetFileName(file)} is not named <Table>.<locale>.json; skipped"); continue; }
            var table = stem[..dot];
            var code = stem[(dot + 1)..];
            if (!byLocale.TryGetValue(code, out var tables)) continue; // a locale this build does not offer
            var entries = ReadTable(file);
            if (entries is not null) tables[table] = entries;
        }
    }

    static Dictionary<string, string>? ReadTable(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Write($"localization: {Path.GetFileName(file)} is not a JSON object; skipped");
                return null;
            }
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: entries[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Null: break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False: entries[p.Name] = p.Value.GetRawText(); break;
                    default: Log.Write($"localization: {Path.GetFileName(file)}: entry \"{p.Name}\" is not text; skipped"); break;
                }
            }
            return entries;
        }
        catch (JsonException e) { Log.Write($"localization: {Path.GetFileName(file)} does not parse: {e.Message}"); }
        catch (IOException e) { Log.Write($"localization: {Path.GetFileName(file)} unreadable: {e.Message}"); }
        return null;
    }

    static string Fill(string text, object?[] args)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '{')
            {
                int close = text.IndexOf('}', i + 1);
                if (close > i + 1 && int.TryParse(text.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < args.Length)
                {
                    sb.Append(Convert.ToString(args[n], CultureInfo.InvariantCulture));
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }
}

/// <summary>
/// The localization service of the current engine runtime (one per runtime, so tests stay apart), or of the
/// process when no runtime is current. Tables come from the runtime's content folder.
/// </summary>
public static class Localization
{
    static readonly ConditionalWeakTable<Runtime, LocalizationService> PerRuntime = new();
    static readonly object Gate = new();
    static LocalizationService? process;

    public static LocalizationService Instance
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt is not null) return PerRuntime.GetValue(rt, r => new LocalizationService(r.Resources.ContentRoot));
            lock (Gate) return process ??= new LocalizationService(EnginePaths.ContentRoot);
        }
    }

    /// <summary>Replaces the service of the current runtime (or of the process).</summary>
    public static void Use(LocalizationService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        var rt = Runtime.CurrentOrNull;
        if (rt is not null) PerRuntime.AddOrUpdate(rt, service);
        else lock (Gate) process = service;
    }

    /// <summary>Forgets the service; the next use reads the tables again.</summary>
    public static void Reset()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is not null) PerRuntime.Remove(rt);
        else lock (Gate) process = null;
    }

    public static IReadOnlyList<Locale> AvailableLocales => Instance.AvailableLocales;
    public static AsyncOperation InitializationOperation => Instance.InitializationOperation;

    public static Locale SelectedLocale
    {
        get => Instance.SelectedLocale;
        set => Instance.SelectedLocale = value;
    }

    public static event Action<Locale>? SelectedLocaleChanged
    {
        add => Instance.SelectedLocaleChanged += value;
        remove => Instance.SelectedLocaleChanged -= value;
    }

    public static bool SelectLocale(string code) => Instance.SelectLocale(code);
    public static string GetString(string table, string key) => Instance.GetString(table, key);
    public static string GetString(string table, string key, params object?[]? args) => Instance.GetString(table, key, args);
}
