/*
 * Optionally clears the player's store or writes coins, stars or lives into it, then prints what
 * the data folder holds as text or JSON. ParseSet turns tokens into key and value pairs; Run
 * applies the reset first, then the pairs, and stops at the first non-zero exit code. Both write
 * steps take the folder's lock for themselves and release it on return, while the final read takes
 * none. The printed values come from the static state of CoreData and HeartSystem, so these must
 * be loaded before Json or Text runs.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Persistence;

namespace Hexhold.Game.Cli;

/// <summary>
/// <c>hexhold progress [--json] [--reset] [--set key=value ...]</c>: the deciphered store of the data folder, as the
/// game would start with it. Reading changes nothing on disk, so it may run beside a game; the account's pass and the
/// pass phrases never show. <c>--set</c> writes coins, stars or lives first, as the game itself would.
/// </summary>
internal static class ProgressCommand
{
    /// <summary>
    /// Position i names the count at CoreData.BoosterCounter[i], so the order here must follow that
    /// array.
    /// </summary>
    static readonly string[] BoosterNames = ["plague", "meteorite", "tower limit", "speed", "production", "shield"];

    /// <summary>The values <c>--set</c> takes, with their ranges.</summary>
    static readonly (string Key, int Max)[] Settable = [("coin", int.MaxValue), ("star", int.MaxValue), ("lives", HeartSystem.MaxLives)];

    /// <summary>Reads one "key=value" of <c>--set</c>; null when it reads, else the one line that says what is wrong.</summary>
    public static string? ParseSet(string token, out string key, out int value)
    {
        // The out values are set before any check, since every return path needs them; use them
        // only when the result is null. A value above its maximum is refused but stays in value.
        value = 0;
        int eq = token.IndexOf('=');
        // Only the first '=' splits, so "coin=5=6" gives the key "coin" and the text "5=6", which
        // then fails as a number.
        key = eq < 0 ? token : token[..eq];
        // -1 marks an unknown key; it works because every real maximum is at least 0.
        int max = -1;
        foreach (var (k, m) in Settable) if (k == key) max = m;
        var keys = "coin, star or lives";
        if (eq < 0) return $"--set takes key=value ({keys}), not '{token}'";
        if (max < 0) return $"--set: unknown key '{key}'; use {keys}";
        var text = token[(eq + 1)..];
        // NumberStyles.None accepts digits only, so "-1", "+5", " 5" and an empty text all fail,
        // as does a number too large for an int. The comparison with max therefore matters only
        // for lives.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value > max)
            return max == int.MaxValue ? $"--set {key} must be a whole number of 0 or more, not '{text}'" : $"--set {key} must be a whole number from 0 to {max}, not '{text}'";
        return null;
    }

    public static int Run(bool json, bool reset, TextWriter stdout, TextWriter stderr) => Run(json, reset, [], stdout, stderr);

    /// <summary>
    /// Returns 0 after printing, 2 when the store can't be read or written, and 4 when the folder's
    /// lock is held elsewhere. With both options, the pairs land on the cleared store.
    /// </summary>
    public static int Run(bool json, bool reset, IReadOnlyList<KeyValuePair<string, int>> set, TextWriter stdout, TextWriter stderr)
    {
        var folder = EnginePaths.DataDir;
        if (reset)
        {
            int r = Reset(folder, stderr);
            if (r != 0) return r;
        }
        if (set.Count > 0)
        {
            int r = Set(folder, set, stderr);
            if (r != 0) return r;
        }

        PreferenceStore copy;
        // The folder is read again even after a write, so the output shows what reached the disk
        // and not what was left in memory.
        try { copy = DataFolder.ReadCopy(folder); }
        catch (StoreUnreadableException e)
        {
            stderr.WriteLine("progress: " + OneLine(e.Message));
            return 2;
        }
        CoreData.OpenCopy(copy);
        // The device copy only: a look at the store never asks the server.
        CoreData.LocalInit();
        HeartSystem.Setup();
        stdout.WriteLine(json ? Json() : Text());
        return 0;
    }

    static int Reset(string folder, TextWriter stderr)
    {
        try
        {
            using var held = DataFolder.TryLock(folder);
            if (held is null)
            {
                stderr.WriteLine("progress: " + DataFolder.Busy(folder));
                return 4;
            }
            var store = PreferenceStore.Open(folder);
            CoreData.Open(store);
            CoreData.DeleteAll();
            // A failed write can show up in the store's state instead of as an exception, so
            // success needs this check as well as the catch below.
            if (!store.IsSaved)
            {
                stderr.WriteLine($"progress: cannot clear the store in {folder}: {OneLine(store.LastWriteError ?? "")}");
                return 2;
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"progress: cannot clear the store in {folder}: {OneLine(e.Message)}");
            return 2;
        }
    }

    static int Set(string folder, IReadOnlyList<KeyValuePair<string, int>> set, TextWriter stderr)
    {
        try
        {
            using var held = DataFolder.TryLock(folder);
            if (held is null)
            {
                stderr.WriteLine("progress: " + DataFolder.Busy(folder));
                return 4;
            }
            PreferenceStore store;
            try
            {
                // A damaged store is reported, never replaced by a fresh one.
                DataFolder.ReadCopy(folder);
                store = PreferenceStore.Open(folder);
            }
            catch (StoreUnreadableException e)
            {
                stderr.WriteLine("progress: " + OneLine(e.Message));
                return 2;
            }
            CoreData.Open(store);
            CoreData.LocalInit();
            HeartSystem.Setup();
            // Pairs run in the order given, so a repeated key ends with its last value. A key
            // without a case is skipped silently; ParseSet is where unknown names are rejected.
            foreach (var (key, value) in set)
            {
                switch (key)
                {
                    case "coin": CoreData.SetCoin(value); break;
                    case "star": CoreData.SetStar(value); break;
                    case "lives":
                        // Lives are set as seconds of life time: 2 lives become 2 * LifeSeconds.
                        // ParseSet's upper limit of MaxLives bounds the product.
                        HeartSystem.SetTimeRemaid(value * HeartSystem.LifeSeconds);
                        HeartSystem.SaveData();
                        break;
                }
            }
            // With an account the server hears of the change as it would from the game.
            CoreData.Flush();
            if (!store.IsSaved)
            {
                stderr.WriteLine($"progress: cannot write the store in {folder}: {OneLine(store.LastWriteError ?? "")}");
                return 2;
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"progress: cannot write the store in {folder}: {OneLine(e.Message)}");
            return 2;
        }
    }

    /// <summary>
    /// Keeps a report on a single line; each CR and LF becomes its own space, so a CRLF leaves two.
    /// </summary>
    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    internal static string Json()
    {
        using var ms = new MemoryStream();
        // Persian names stay readable.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // The name key is present even without a name, as a JSON null.
            if (CoreData.name is null) w.WriteNull("name"); else w.WriteString("name", CoreData.name);
            w.WriteNumber("level", CoreData.level);
            w.WriteNumber("coin", CoreData.coin);
            w.WriteNumber("star", CoreData.star);
            w.WriteNumber("season", CoreData.season);
            w.WriteString("step", CoreData.LoadStep());
            w.WriteString("equipment", CoreData.EquipmentText());
            w.WriteStartArray("booster");
            foreach (var n in CoreData.BoosterCounter) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteNumber("heartTime", HeartSystem.TimeRemaid);
            w.WriteNumber("lives", HeartSystem.Heart);
            w.WriteBoolean("account", CoreData.HasAccount);
            w.WriteEndObject();
        }
        // Read only after the writer's block has closed: Utf8JsonWriter buffers, and its disposal
        // flushes the rest into the stream.
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static string Text()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("name       ").AppendLine(CoreData.name ?? "(none)");
        // Level counts the battles won, so 4 prints "4 won; the next battle is level 5". JSON
        // gives the bare 4.
        sb.Append(inv, $"level      {CoreData.level} won; the next battle is level {CoreData.level + 1}").AppendLine();
        sb.Append(inv, $"coins      {CoreData.coin}").AppendLine();
        sb.Append(inv, $"stars      {CoreData.star}").AppendLine();
        // Season counts from 0 and is shown from 1, so season 0 prints as chapter 1, while JSON
        // keeps the 0.
        sb.Append(inv, $"chapter    {CoreData.season + 1}").AppendLine();
        var step = CoreData.LoadStep();
        sb.Append("steps      ").AppendLine(step.Length == 0 ? "(none done)" : step);
        sb.Append("equipment  ").AppendLine(CoreData.EquipmentText());
        sb.Append("boosters   ");
        for (int i = 0; i < CoreData.BoosterCounter.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            // A counter beyond the named ones still prints, under its position from 1: index 6
            // becomes "booster 7".
            sb.Append(i < BoosterNames.Length ? BoosterNames[i] : "booster " + (i + 1)).Append(' ').Append(CoreData.BoosterCounter[i].ToString(inv));
        }
        sb.AppendLine();
        sb.Append(inv, $"lives      {HeartSystem.Heart} (life time {HeartSystem.TimeRemaid} s)").AppendLine();
        // No line end here, because Run prints the text with WriteLine.
        sb.Append("account    ").Append(CoreData.HasAccount ? "linked" : "none");
        return sb.ToString();
    }
}
