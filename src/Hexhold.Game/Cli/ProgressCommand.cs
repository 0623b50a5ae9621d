using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Persistence;

namespace Hexhold.Game.Cli;

/// <summary>
/// <c>hexhold progress [--json] [--reset]</c>: the deciphered store of the data folder, as the game would start with it.
/// Reading changes nothing on disk, so it may run beside a game; the account's pass and the pass phrases never show.
/// </summary>
internal static class ProgressCommand
{
    static readonly string[] BoosterNames = ["plague", "meteorite", "tower limit", "speed", "production", "shield"];

    public static int Run(bool json, bool reset, TextWriter stdout, TextWriter stderr)
    {
        var folder = EnginePaths.DataDir;
        if (reset)
        {
            int r = Reset(folder, stderr);
            if (r != 0) return r;
        }

        PreferenceStore copy;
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

    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    internal static string Json()
    {
        using var ms = new MemoryStream();
        // Persian names stay readable.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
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
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static string Text()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("name       ").AppendLine(CoreData.name ?? "(none)");
        sb.Append(inv, $"level      {CoreData.level} won; the next battle is level {CoreData.level + 1}").AppendLine();
        sb.Append(inv, $"coins      {CoreData.coin}").AppendLine();
        sb.Append(inv, $"stars      {CoreData.star}").AppendLine();
        sb.Append(inv, $"chapter    {CoreData.season + 1}").AppendLine();
        var step = CoreData.LoadStep();
        sb.Append("steps      ").AppendLine(step.Length == 0 ? "(none done)" : step);
        sb.Append("equipment  ").AppendLine(CoreData.EquipmentText());
        sb.Append("boosters   ");
        for (int i = 0; i < CoreData.BoosterCounter.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(i < BoosterNames.Length ? BoosterNames[i] : "booster " + (i + 1)).Append(' ').Append(CoreData.BoosterCounter[i].ToString(inv));
        }
        sb.AppendLine();
        sb.Append(inv, $"lives      {HeartSystem.Heart} (life time {HeartSystem.TimeRemaid} s)").AppendLine();
        sb.Append("account    ").Append(CoreData.HasAccount ? "linked" : "none");
        return sb.ToString();
    }
}
