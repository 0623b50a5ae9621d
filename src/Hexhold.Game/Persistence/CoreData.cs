using System.Globalization;
using System.Text;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;
using Hexhold.Game.Server;

namespace Hexhold.Game.Persistence;

/// <summary>
/// The player's progress for the whole run: name, levels won, coins, stars, chapter, booster counts and the equipment
/// catalogue. Values live in memory for everybody to read, every change is written to the device store (almost all
/// enciphered), and with an account the whole record goes to the server after changes, at most once every 3 s.
/// </summary>
/// <remarks>
/// Server requests run off the main thread; what they bring back is applied on the main thread by <see cref="Pump"/>,
/// which the live component calls every frame. A change held back by the 3 s gap is sent once the gap has passed,
/// when the window loses focus, and when the game quits, so the server never misses the last change of a session.
/// </remarks>
public sealed class CoreData : Behaviour
{
    /// <summary>One category of collectible items.</summary>
    public sealed class SaleEquipment
    {
        public SaleEnyipmentData[] PanelSprite = [];
    }

    /// <summary>One item: its picture, whether the player owns it, and an optional background for the profile.</summary>
    public sealed class SaleEnyipmentData
    {
        public string SpriteName = "";
        public string? BackName;
        public bool isSold;
        Sprite? sprite, back;
        bool spriteTried, backTried;

        /// <summary>The item's picture, loaded on first use; null without a runtime or without the file.</summary>
        public Sprite? Sprite
        {
            get
            {
                if (sprite is null && !spriteTried && Runtime.CurrentOrNull is not null) { spriteTried = true; sprite = PackPictures.File(SpriteName); }
                return sprite;
            }
            set { sprite = value; spriteTried = true; }
        }

        public Sprite? Back
        {
            get
            {
                if (back is null && !backTried && BackName is not null && Runtime.CurrentOrNull is not null) { backTried = true; back = PackPictures.File(BackName); }
                return back;
            }
            set { back = value; backTried = true; }
        }
    }

    /// <summary>Seconds that must pass between two sends: whole seconds elapsed above this.</summary>
    public const int SendGapSeconds = 2;
    public const int BoosterKinds = 6;

    // ---- process-wide state

    /// <summary>Display name; null until set or loaded. (Hides the component's object name, which the store never uses.)</summary>
    public static new string? name;
    /// <summary>Levels won, from 0; the battle loads level file level + 1.</summary>
    /// <remarks>The battle's data holder reads the same number as its level index.</remarks>
    public static int level { get => GameData.LevelIndex; set => GameData.LevelIndex = value; }
    public static int coin;
    public static int star;
    public static int season;
    /// <summary>Booster counts; position k counts booster type k + 1. The boosters change them in place, then call SaveBooster.</summary>
    public static int[] BoosterCounter = new int[BoosterKinds];
    /// <summary>Moment of the last send to the server (its reply), or of start.</summary>
    public static DateTime LastChange;
    public static CoreData? instance;

    public static string? Name => name;
    public static int Level => level;
    public static int Coin => coin;
    public static int Star => star;
    public static int Season => season;

    /// <summary>The clock of the save rule; tests set a fake one.</summary>
    public static TimeProvider Clock = TimeProvider.System;

    /// <summary>False while start-up waits for the server's record; the menu shows once it is true.</summary>
    public static bool Ready { get; private set; } = true;

    /// <summary>The catalogue whose <c>isSold</c> flags are the live ownership flags: 0 logos, 1 frames, 2 tower skins.</summary>
    public static SaleEquipment[] Equipment = EquipmentCatalogue.Load();

    static IPreferences prefs = new MemoryPreferences();
    static bool started;
    static bool quiet;
    static bool pending;
    static Task<string>? sending;
    static Task<DynamicData?>? loading;
    static string? lastReply;

    // Deciphering costs a key derivation; a value read again with the same stored text is taken from here.
    static readonly Dictionary<string, (string Cipher, string Plain)> plainCache = new(StringComparer.Ordinal);
    static readonly HashSet<string> reportedDamage = new(StringComparer.Ordinal);

    // ---- per-component fields

    public SaleEquipment[] saleEquipment => Equipment;
    /// <summary>Reward pictures: 0 the coin, k (1 to 6) booster type k.</summary>
    public Sprite?[] SpBooster = new Sprite?[BoosterKinds + 1];
    internal static readonly string[] RewardPictures = ["ui_coin", "booster_plague", "booster_meteorite", "booster_limit", "booster_speed", "booster_increase", "booster_shield"];
    public Sprite?[] SpLoge = [], SpFrame = [], SpTower = [];

    // ---- where the values live

    /// <summary>Whether the store writes to a device file (false: memory only).</summary>
    public static bool Persistent => prefs.Persistent;

    /// <summary>The device store in use, or null in memory.</summary>
    public static PreferenceStore? DeviceStore => (prefs as DevicePreferences)?.Store;

    /// <summary>Puts the store on the device file; start-up (<see cref="InitNow"/> or the component) reads it.</summary>
    public static void Open(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Attach(new DevicePreferences(store));
    }

    /// <summary>Puts the store on a copy of <paramref name="store"/> in memory: it reads as the device would, and writes nothing back.</summary>
    public static void OpenCopy(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Attach(new MemoryPreferences(store, PreferenceKeys.All));
    }

    /// <summary>An empty store in memory with a new player's values (tests).</summary>
    public static void Reset()
    {
        // A component of an earlier runtime no longer stands for the store.
        instance = null;
        Attach(new MemoryPreferences());
        started = true;
        Ready = true;
    }

    /// <summary>Puts the store on <paramref name="p"/> (tests watch the writes this way).</summary>
    internal static void UsePreferences(IPreferences p) => Attach(p);

    static void Attach(IPreferences p)
    {
        prefs = p;
        name = null;
        level = coin = star = season = 0;
        BoosterCounter = new int[BoosterKinds];
        Equipment = EquipmentCatalogue.Load();
        LastChange = Now;
        plainCache.Clear();
        reportedDamage.Clear();
        pending = false;
        sending = null;
        loading = null;
        lastReply = null;
        started = false;
        Ready = false;
        quiet = false;
    }

    static DateTime Now => Clock.GetUtcNow().UtcDateTime;

    // ---- plain and enciphered preferences

    /// <summary>The plain text of an enciphered key; the empty text when it was never written or does not decipher.</summary>
    public static string ReadEnciphered(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var stored = prefs.GetString(key);
        if (stored.Length == 0) return "";
        if (plainCache.TryGetValue(key, out var hit) && hit.Cipher == stored) return hit.Plain;
        string pass;
        try { pass = Settings.PassPhrase(key); }
        catch (Exception e) when (e is KeyNotFoundException or FormatException)
        {
            Damaged(key, stored, "has no pass phrase configured");
            return "";
        }
        if (!StringCipher.TryDecrypt(stored, pass, out var plain))
        {
            Damaged(key, stored, "does not decipher (wrong pass phrase or altered text)");
            return "";
        }
        plainCache[key] = (stored, plain);
        return plain;
    }

    /// <summary>Enciphers the text with the key's pass phrase and writes it to the store.</summary>
    /// <exception cref="InvalidOperationException">No pass phrase is configured for the key: the value is never written in clear.</exception>
    public static void WriteEnciphered(string key, string plain)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        plain ??= "";
        if (plainCache.TryGetValue(key, out var hit) && hit.Plain == plain && prefs.GetString(key) == hit.Cipher) return;
        string pass;
        try { pass = Settings.PassPhrase(key); }
        catch (KeyNotFoundException e) { throw new InvalidOperationException(e.Message, e); }
        var cipher = StringCipher.Encrypt(plain, pass);
        prefs.SetString(key, cipher);
        plainCache[key] = (cipher, plain);
    }

    /// <summary>A plain integer preference.</summary>
    public static void SetInt(string key, int value) => prefs.SetInt(key, value);

    /// <summary>A plain integer preference; <paramref name="fallback"/> when it was never written.</summary>
    public static int GetInt(string key, int fallback = 0) => prefs.TryGetInt(key, out var v) ? v : fallback;

    /// <summary>Plain text preferences ("ShopTime", "ad").</summary>
    public static string GetString(string key) => prefs.GetString(key);
    public static void SetString(string key, string value) => prefs.SetString(key, value);

    /// <summary>Clears the whole store, as the menu's delete does; the values in memory go back to a new player's.</summary>
    public static void DeleteAll()
    {
        var p = prefs;
        p.DeleteAll();
        Attach(p);
        started = true;
        LocalInit();
        Ready = true;
    }

    /// <summary>An enciphered number; null when the key is empty, and null with one log line when it does not read.</summary>
    static int? ReadNumber(string key)
    {
        var text = ReadEnciphered(key);
        if (text.Length == 0) return null;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        Damaged(key, prefs.GetString(key), "is not a number");
        return null;
    }

    static void WriteNumber(string key, int value) => WriteEnciphered(key, value.ToString(CultureInfo.InvariantCulture));

    static void Damaged(string key, string stored, string why)
    {
        // One line per damaged value, never the value itself or its pass phrase.
        if (reportedDamage.Add(key + "\u0000" + stored)) Log.Write($"store: \"{key}\" {why}; using its default");
    }

    // ---- setters

    public static void SetName(string? value) { name = value; WriteEnciphered(PreferenceKeys.Name, value ?? ""); }
    public static void SetLevel(int value) { level = value; WriteNumber(PreferenceKeys.Level, value); }
    public static void SetSeason(int value) { season = value; WriteNumber(PreferenceKeys.Season, value); }
    public static void SetCoin(int value) { coin = value; WriteNumber(PreferenceKeys.Coin, value); SaveRule(); }
    public static void SetStar(int value) { star = value; WriteNumber(PreferenceKeys.Star, value); SaveRule(); }

    // ---- progress

    /// <summary>A won battle: one more star, the reward added to the coins, the next level, in that order.</summary>
    public static void SaveData(int reward)
    {
        SetStar(star + 1);
        SetCoin(coin + reward);
        SetLevel(level + 1);
    }

    /// <summary>A shop grant.</summary>
    public static void SaveCoin(int reward) => SetCoin(coin + reward);

    /// <summary>The story board's flags (step number to done, in insertion order); none until the board exists.</summary>
    public static IEnumerable<KeyValuePair<int, bool>>? StepFlags;

    public static void SaveStep()
    {
        if (StepFlags is not { } flags) return;
        var sb = new StringBuilder();
        foreach (var kv in flags)
        {
            if (sb.Length > 0) sb.Append('|');
            sb.Append(kv.Value ? '1' : '0');
        }
        WriteEnciphered(PreferenceKeys.Step, sb.ToString());
        SaveRule();
    }

    public static string LoadStep() => ReadEnciphered(PreferenceKeys.Step);

    /// <summary>
    /// Writes the booster counts. They start no send of their own; they are held back like a change inside the gap,
    /// so they still reach the server (with the next send, once 3 s have passed, or at focus loss and quit).
    /// </summary>
    public static void SaveBooster()
    {
        WriteEnciphered(PreferenceKeys.Booster, string.Join('|', BoosterCounter));
        if (quiet || !HasAccount) return;
        MarkBehind();
        pending = true;
    }

    /// <summary>
    /// The counts of a booster text, one per part. Fewer than six parts leave the rest at 0, because every booster
    /// kind indexes its count; a part that is not a number makes the whole text unreadable (six zeros, one log line).
    /// </summary>
    public static void LoadBooster(string? data)
    {
        if (string.IsNullOrEmpty(data)) { BoosterCounter = new int[BoosterKinds]; return; }
        var parts = data.Split('|');
        var counts = new int[Math.Max(BoosterKinds, parts.Length)];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out counts[i]))
            {
                Damaged(PreferenceKeys.Booster, data, "holds a count that is not a number");
                BoosterCounter = new int[BoosterKinds];
                return;
            }
        }
        BoosterCounter = counts;
    }

    // ---- equipment

    /// <summary>The equipment flags text of the live catalogue: "&amp;" between items, "|" between categories.</summary>
    public static string EquipmentText()
    {
        var sb = new StringBuilder();
        for (int c = 0; c < Equipment.Length; c++)
        {
            if (c > 0) sb.Append('|');
            var items = Equipment[c].PanelSprite;
            for (int i = 0; i < items.Length; i++)
            {
                if (i > 0) sb.Append('&');
                sb.Append(items[i].isSold ? '1' : '0');
            }
        }
        return sb.ToString();
    }

    public void SaveDataEquipment() => SaveEquipment();

    /// <summary>Writes the ownership flags; the same as <see cref="SaveDataEquipment"/>, without the live component.</summary>
    public static void SaveEquipmentFlags() => SaveEquipment();

    public void LoadDataEquipment() => LoadEquipment();

    static void SaveEquipment()
    {
        WriteEnciphered(PreferenceKeys.Equipment, EquipmentText());
        SaveRule();
    }

    static void LoadEquipment()
    {
        if (prefs.GetString(PreferenceKeys.Equipment).Length == 0) return;
        ApplyEquipment(ReadEnciphered(PreferenceKeys.Equipment));
    }

    static void ApplyEquipment(string text)
    {
        if (text.Length == 0) return;
        var groups = text.Split('|');
        for (int g = 0; g < groups.Length && g < Equipment.Length; g++)
        {
            // An empty group leaves its category as it is.
            if (groups[g].Length == 0) continue;
            var parts = groups[g].Split('&');
            var items = Equipment[g].PanelSprite;
            for (int j = 0; j < parts.Length && j < items.Length; j++) items[j].isSold = parts[j] == "1";
        }
    }

    // ---- the server

    /// <summary>Whether an account is linked ("Id" holds a number).</summary>
    public static bool HasAccount => ReadEnciphered(PreferenceKeys.Id).Length > 0;

    /// <summary>Whether a change is waiting for the gap, or for the send before it.</summary>
    public static bool SendPending => pending;

    /// <summary>Whether a request is on its way.</summary>
    public static bool Busy => sending is not null || loading is not null;

    /// <summary>The last save reply that came back ("false" on failure); no caller acts on it.</summary>
    public static string? LastReply => lastReply;

    /// <summary>After a change: with an account, send the record when at least 3 whole seconds passed since the last send, else hold it.</summary>
    static void SaveRule()
    {
        if (quiet) return;
        if (!HasAccount) return;
        MarkBehind();
        if (sending is null && GapPassed()) SaveDataServer();
        else pending = true;
    }

    static bool GapPassed()
    {
        var now = Now;
        // A clock set back would hold every change until it caught up; start the gap again from now instead.
        if (now < LastChange) LastChange = now;
        return (long)Math.Floor((now - LastChange).TotalSeconds) > SendGapSeconds;
    }

    static void MarkBehind()
    {
        if (GetInt(PreferenceKeys.ServerBehind) != 1) SetInt(PreferenceKeys.ServerBehind, 1);
    }

    /// <summary>The progress record as the server keeps it, from the values in memory and the store.</summary>
    public static DynamicData Record()
    {
        int.TryParse(ReadEnciphered(PreferenceKeys.Id), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id);
        return new DynamicData
        {
            PlayerId = id,
            AuthPass = ReadEnciphered(PreferenceKeys.Authorization),
            Level = level,
            Coin = coin,
            Star = star,
            Season = season,
            Step = LoadStep(),
            Equipment = ReadEnciphered(PreferenceKeys.Equipment),
            HeartTime = HeartSystem.TimeRemaid,
            Booster = ReadEnciphered(PreferenceKeys.Booster),
        };
    }

    /// <summary>
    /// Sends the progress record to "/SaveData". The record is taken now, on the calling thread; the request runs off
    /// it, and <see cref="Pump"/> sets <see cref="LastChange"/> when the reply is in. The task's result is the reply.
    /// </summary>
    public static Task<string> SaveDataServer()
    {
        pending = false;
        var task = ServerConnection.SaveDataAsync(ServerConnection.Url(ServerConnection.SaveDataPath), Record());
        sending = task;
        return task;
    }

    /// <summary>Fetches the server's record from "/LoadData": null when the server fails or answers with something else.</summary>
    public static Task<DynamicData?> LoadDataServer()
    {
        var auth = new AuthorizationData { AuthPass = ReadEnciphered(PreferenceKeys.Authorization), PlayerId = ReadEnciphered(PreferenceKeys.Id) };
        var url = ServerConnection.Url(ServerConnection.LoadDataPath);
        return ServerConnection.LoadDataAsync(url, auth).ContinueWith(
            static t => t.Result == ServerConnection.Failed ? null : RecordJson.TryRead<DynamicData>(t.Result),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Main-thread step: applies a finished request (the save's reply time, or the server's record at start) and sends a
    /// held-back change once its gap has passed. Allocates nothing while nothing happens.
    /// </summary>
    public static void Pump()
    {
        if (loading is { IsCompleted: true } l)
        {
            loading = null;
            var record = l.IsCompletedSuccessfully ? l.Result : null;
            if (record is not null) Adopt(record);
            else LocalInit();
            Ready = true;
        }
        if (sending is { IsCompleted: true } s)
        {
            sending = null;
            lastReply = s.IsCompletedSuccessfully ? s.Result : ServerConnection.Failed;
            LastChange = Now;
            // Delivered and nothing newer waiting: the server holds what the device holds.
            if (lastReply != ServerConnection.Failed && !pending) SetInt(PreferenceKeys.ServerBehind, 0);
        }
        if (pending && sending is null && loading is null && GapPassed()) SaveDataServer();
    }

    /// <summary>Sends a held-back change now, without waiting for the gap (focus lost, quit).</summary>
    public static void SendNow()
    {
        Pump();
        if (pending && sending is null && loading is null) SaveDataServer();
    }

    /// <summary>Blocks until the requests on their way are answered or <paramref name="limit"/> passes, then applies them.</summary>
    public static bool WaitForServer(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            var t = (Task?)loading ?? sending;
            if (t is null) return true;
            var left = deadline - DateTime.UtcNow;
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            if (!t.Wait(left)) return false;
            Pump();
        }
    }

    /// <summary>Quit: a held-back change goes out, and the game waits for it within the request time limit.</summary>
    public static void Flush()
    {
        var limit = ServerConnection.Timeout + TimeSpan.FromSeconds(1);
        if (!WaitForServer(limit)) return;
        SendNow();
        WaitForServer(limit);
    }

    // ---- start-up

    /// <summary>Whether start-up has run on the store in use.</summary>
    public static bool Started => started;

    public void Init() => Begin();

    /// <summary>Start-up off the component (headless commands): the same steps, waiting for the server within its time limit.</summary>
    public static void InitNow()
    {
        Begin();
        WaitForServer(ServerConnection.Timeout + TimeSpan.FromSeconds(1));
    }

    static void Begin()
    {
        started = true;
        LastChange = Now;
        // The device holds progress the server never acknowledged (a failed or unsent change, or a kill): the server's copy is older.
        if (HasAccount && GetInt(PreferenceKeys.ServerBehind) != 1)
        {
            Ready = false;
            loading = LoadDataServer();
            return;
        }
        LocalInit();
        Ready = true;
        if (HasAccount && GetInt(PreferenceKeys.ServerBehind) == 1) pending = true;
    }

    /// <summary>Takes the server's record; nothing is sent back while it is taken in.</summary>
    static void Adopt(DynamicData d)
    {
        quiet = true;
        try
        {
            SetLevel(d.Level);
            SetStar(d.Star);
            SetCoin(d.Coin);
            SetSeason(d.Season);
            WriteEnciphered(PreferenceKeys.Step, d.Step ?? "");
            WriteEnciphered(PreferenceKeys.Equipment, d.Equipment ?? "");
            LoadEquipment();
            LoadBooster(d.Booster);
            SaveBooster();
            var n = ReadEnciphered(PreferenceKeys.Name);
            if (n.Length > 0) name = n;
            SetInt(PreferenceKeys.ServerBehind, 0);
        }
        finally { quiet = false; }
    }

    /// <summary>
    /// A login: the account's record becomes the device's progress, its number and the login's pass are kept, and
    /// nothing is sent back while it is taken in (the account and the device then hold the same progress).
    /// </summary>
    public static void AdoptLogin(PlayerData p)
    {
        ArgumentNullException.ThrowIfNull(p);
        quiet = true;
        try
        {
            WriteEnciphered(PreferenceKeys.Id, p.playerId.ToString(CultureInfo.InvariantCulture));
            WriteEnciphered(PreferenceKeys.Authorization, p.AuthPass ?? "");
            // An account made before its player chose a name has none; the device's name stays then.
            if (!string.IsNullOrEmpty(p.Name)) SetName(p.Name);
            SetLevel(p.Level);
            SetStar(p.Star);
            SetCoin(p.Coin);
            SetSeason(p.Season);
            WriteEnciphered(PreferenceKeys.Step, p.Step ?? "");
            WriteEnciphered(PreferenceKeys.Equipment, p.Equipment ?? "");
            LoadEquipment();
            WriteNumber(PreferenceKeys.HeartTimeremaining, p.HeartTime);
            WriteEnciphered(PreferenceKeys.Booster, p.Booster ?? "");
            LoadBooster(p.Booster);
            pending = false;
            LastChange = Now;
            SetInt(PreferenceKeys.ServerBehind, 0);
            AdoptTutorialProgress(p);
        }
        finally { quiet = false; }
    }

    /// <summary>
    /// The menu tutorial keeps its progress on the device, so a fresh device would otherwise start it again over an
    /// account that is past it, and its first-start gift would overwrite the account's coins. Only ever raised.
    /// </summary>
    static void AdoptTutorialProgress(PlayerData p)
    {
        if (p.Level <= 0 && p.Season <= 0) return;
        SetInt(PreferenceKeys.Step0, 1);
        SetInt(PreferenceKeys.Step1, 1);
        if (p.Season > 0 || !string.IsNullOrEmpty(p.Step)) SetInt(PreferenceKeys.Step2, 1);
        if (!string.IsNullOrEmpty(p.Name)) SetInt(PreferenceKeys.FinalStep, 1);
    }

    /// <summary>The device copy. A value whose key is empty, or does not read, keeps its default.</summary>
    public static void LocalInit()
    {
        quiet = true;
        try
        {
            // Read values are the stored ones already: they go to memory without being written again.
            if (ReadNumber(PreferenceKeys.Star) is { } s) star = s;
            if (ReadNumber(PreferenceKeys.Coin) is { } c) coin = c;
            if (ReadNumber(PreferenceKeys.Level) is { } l) level = l;
            var n = ReadEnciphered(PreferenceKeys.Name);
            if (n.Length > 0) name = n;
            if (ReadNumber(PreferenceKeys.Season) is { } se) season = se;
            var b = ReadEnciphered(PreferenceKeys.Booster);
            if (b.Length > 0) LoadBooster(b);
            else BoosterCounter = new int[BoosterKinds];
            if (prefs.GetString(PreferenceKeys.Equipment).Length > 0) LoadEquipment();
            else SaveEquipment();
        }
        finally { quiet = false; }
    }

    // ---- the component

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (!started) Init();
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance != this || BattleSetup.NoPictures) return;
        for (int k = 0; k < RewardPictures.Length; k++) SpBooster[k] = PackPictures.File(RewardPictures[k]);
        SpLoge = Pictures(EquipmentCatalogue.Logos);
        SpFrame = Pictures(EquipmentCatalogue.Frames);
        SpTower = Pictures(EquipmentCatalogue.Towers);
    }

    static Sprite?[] Pictures(int category)
    {
        if (category >= Equipment.Length) return [];
        var items = Equipment[category].PanelSprite;
        var result = new Sprite?[items.Length];
        for (int i = 0; i < items.Length; i++) result[i] = items[i].Sprite;
        return result;
    }

    protected override void Update()
    {
        if (instance == this) Pump();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && instance == this) SendNow();
    }

    protected override void OnApplicationQuit()
    {
        if (instance == this) Flush();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Makes the one live store component in the runtime when the store is on a device file and none exists yet.</summary>
    public static void Spawn()
    {
        if (!Persistent || instance is { IsDestroyed: false }) return;
        new GameObject("CoreData").AddComponent<CoreData>();
    }
}
