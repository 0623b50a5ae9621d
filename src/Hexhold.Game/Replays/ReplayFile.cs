using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game.Replays;

/// <summary>A replay that cannot be read: the line (from 1) and what was wrong with it.</summary>
public sealed class ReplayFormatException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

public enum ReplayActionKind { Order, Booster, Retry, Lesson }

/// <summary>One input of the player's side, given at the input point of battle frame <see cref="Frame"/>.</summary>
public sealed record ReplayAction(int Frame, ReplayActionKind Kind, int[] From, int Target, int Booster, float X, float Y)
{
    /// <summary>
    /// Frames the clock had stood still in battle frame <see cref="Frame"/> before the input (a lesson holds it while
    /// the player reads): the replay waits as many, so it takes as many frames as the battle did. Files without it: 0.
    /// </summary>
    public int Still { get; init; }

    public static ReplayAction Order(int frame, int[] from, int target) => new(frame, ReplayActionKind.Order, from, target, 0, 0, 0);
    public static ReplayAction UseBooster(int frame, int booster, float x, float y) => new(frame, ReplayActionKind.Booster, [], -1, booster, x, y);
    public static ReplayAction Retry(int frame) => new(frame, ReplayActionKind.Retry, [], -1, 0, 0, 0);
    /// <summary>A press of the lesson's own button: the tutorial button or the introduction's.</summary>
    public static ReplayAction LessonButton(int frame) => new(frame, ReplayActionKind.Lesson, [], -1, 0, float.NaN, float.NaN);
}

/// <summary>
/// A recorded battle, stored as JSON lines: a header (level, the level text's hash, seed, booster stocks), one
/// line per input, and a closing line with the result and the state hash at the end. Battles are deterministic
/// from the seed and the inputs, so this is all a replay needs.
/// </summary>
public sealed class ReplayFile
{
    public const int Version = 1;
    /// <summary>Replays are small; anything larger is not one of ours.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    public int Level { get; init; }
    /// <summary>SHA-256 of the level text (UTF-8), lower-case hex.</summary>
    public string LevelHash { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>Booster stocks at the start, position k = booster type k + 1.</summary>
    public int[] Boosters { get; init; } = new int[6];
    /// <summary>The opponents' difficulty; files without one were played at normal.</summary>
    public Ai.DifficultyLevel Difficulty { get; init; } = Ai.DifficultyLevel.Normal;
    public List<ReplayAction> Actions { get; } = new();
    /// <summary>Battle frames played, and the outcome; empty result when the battle was left unfinished.</summary>
    public int EndFrame { get; set; }
    /// <summary>Frames the clock had stood still in the last battle frame when the recording ended (see <see cref="ReplayAction.Still"/>).</summary>
    public int EndStill { get; set; }
    public string Result { get; set; } = "";
    public string StateHash { get; set; } = "";

    public static string HashLevel(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public string ToText()
    {
        var sb = new StringBuilder();
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture)) Write(sw);
        return sb.ToString();
    }

    public void Write(TextWriter w)
    {
        w.NewLine = "\n";
        w.WriteLine(Line(j =>
        {
            j.WriteNumber("hexholdReplay", Version);
            j.WriteNumber("level", Level);
            j.WriteString("levelHash", LevelHash);
            j.WriteNumber("seed", Seed);
            j.WriteStartArray("boosters");
            foreach (var b in Boosters) j.WriteNumberValue(b);
            j.WriteEndArray();
            // Only when it is not normal: a normal battle's file reads as it always did.
            if (Difficulty != Ai.DifficultyLevel.Normal) j.WriteString("difficulty", Ai.Difficulty.Name(Difficulty));
        }));
        foreach (var a in Actions)
        {
            w.WriteLine(Line(j =>
            {
                j.WriteNumber("f", a.Frame);
                // Only when the clock stood still: other lines read as they always did.
                if (a.Still > 0) j.WriteNumber("still", a.Still);
                switch (a.Kind)
                {
                    case ReplayActionKind.Order:
                        j.WriteStartArray("from");
                        foreach (var s in a.From) j.WriteNumberValue(s);
                        j.WriteEndArray();
                        j.WriteNumber("to", a.Target);
                        break;
                    case ReplayActionKind.Booster:
                        j.WriteNumber("booster", a.Booster);
                        // A press of the booster's button has no point on the map.
                        if (float.IsFinite(a.X) && float.IsFinite(a.Y))
                        {
                            j.WriteNumber("x", a.X);
                            j.WriteNumber("y", a.Y);
                        }
                        break;
                    case ReplayActionKind.Retry:
                        j.WriteBoolean("retry", true);
                        break;
                    case ReplayActionKind.Lesson:
                        j.WriteBoolean("lesson", true);
                        break;
                }
            }));
        }
        w.WriteLine(Line(j =>
        {
            j.WriteNumber("end", EndFrame);
            if (EndStill > 0) j.WriteNumber("still", EndStill);
            j.WriteString("result", Result);
            j.WriteString("stateHash", StateHash);
        }));
    }

    static string Line(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms))
        {
            j.WriteStartObject();
            body(j);
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a replay file: only a regular file up to <see cref="MaxBytes"/>.</summary>
    /// <exception cref="ReplayFormatException">The file is not a replay, or is damaged.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ReplayFile Load(string path) => Parse(RegularFile.ReadText(path, MaxBytes));

    public static ReplayFile Parse(string text)
    {
        var lines = text.Split('\n');
        int n = 0;
        ReplayFile? file = null;
        bool ended = false;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (ended) throw new ReplayFormatException(n, "text after the closing line");
            JsonElement root;
            try
            {
                using var doc = JsonDocument.Parse(line);
                root = doc.RootElement.Clone();
            }
            catch (JsonException e) { throw new ReplayFormatException(n, "not a JSON object: " + FirstLine(e.Message)); }
            if (root.ValueKind != JsonValueKind.Object) throw new ReplayFormatException(n, "not a JSON object");
            if (file is null)
            {
                if (!root.TryGetProperty("hexholdReplay", out var v) || !v.TryGetInt32(out int version))
                    throw new ReplayFormatException(n, "not a Hexhold replay (no \"hexholdReplay\" header)");
                if (version != Version) throw new ReplayFormatException(n, $"replay version {version} is not supported (this game reads {Version})");
                var boosters = new int[6];
                if (root.TryGetProperty("boosters", out var b))
                {
                    if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 6) throw new ReplayFormatException(n, "\"boosters\" must hold six counts");
                    int k = 0;
                    foreach (var e in b.EnumerateArray()) boosters[k++] = NonNegative(e, n, "boosters");
                }
                var difficulty = Ai.DifficultyLevel.Normal;
                if (root.TryGetProperty("difficulty", out var dv) && (dv.ValueKind != JsonValueKind.String || !Ai.Difficulty.TryParse(dv.GetString(), out difficulty)))
                    throw new ReplayFormatException(n, "\"difficulty\" must be \"easy\", \"normal\" or \"hard\"");
                file = new ReplayFile
                {
                    Difficulty = difficulty,
                    Level = Int(root, "level", n, 1),
                    LevelHash = Str(root, "levelHash", n),
                    Seed = Int(root, "seed", n, int.MinValue),
                    Boosters = boosters,
                };
                if (file.LevelHash.Length != 64) throw new ReplayFormatException(n, "\"levelHash\" is not a SHA-256 hash");
                continue;
            }
            if (root.TryGetProperty("end", out _))
            {
                file.EndFrame = Int(root, "end", n, 0);
                file.EndStill = Still(root, n);
                file.Result = Str(root, "result", n);
                file.StateHash = Str(root, "stateHash", n);
                ended = true;
                continue;
            }
            int frame = Int(root, "f", n, 0), still = Still(root, n);
            if (file.Actions.Count > 0 && (frame < file.Actions[^1].Frame || (frame == file.Actions[^1].Frame && still < file.Actions[^1].Still)))
                throw new ReplayFormatException(n, "inputs are out of frame order");
            int count = file.Actions.Count;
            if (root.TryGetProperty("from", out var from))
            {
                if (from.ValueKind != JsonValueKind.Array || from.GetArrayLength() is 0 or > 100) throw new ReplayFormatException(n, "\"from\" must list 1 to 100 towers");
                var src = new int[from.GetArrayLength()];
                int k = 0;
                foreach (var e in from.EnumerateArray()) src[k++] = NonNegative(e, n, "from");
                file.Actions.Add(ReplayAction.Order(frame, src, Int(root, "to", n, 0)));
            }
            else if (root.TryGetProperty("booster", out _))
            {
                int type = Int(root, "booster", n, 1);
                if (type > 6) throw new ReplayFormatException(n, $"booster {type} does not exist");
                bool at = root.TryGetProperty("x", out _) || root.TryGetProperty("y", out _);
                file.Actions.Add(ReplayAction.UseBooster(frame, type, at ? Real(root, "x", n) : float.NaN, at ? Real(root, "y", n) : float.NaN));
            }
            else if (root.TryGetProperty("retry", out _)) file.Actions.Add(ReplayAction.Retry(frame));
            else if (root.TryGetProperty("lesson", out _)) file.Actions.Add(ReplayAction.LessonButton(frame));
            else throw new ReplayFormatException(n, "an input line needs \"from\", \"booster\" or \"retry\"");
            if (still > 0) file.Actions[count] = file.Actions[count] with { Still = still };
        }
        if (file is null) throw new ReplayFormatException(1, "empty file, not a replay");
        if (!ended) throw new ReplayFormatException(n, "the closing line is missing (the file was cut short)");
        return file;
    }

    /// <summary>
    /// Most frames a replay of this file takes: its battle frames and the frames the clock stood still in them.
    /// </summary>
    public long MaxFrames()
    {
        long frames = EndFrame + (long)EndStill;
        for (int i = 0; i < Actions.Count; i++)
            if (i + 1 == Actions.Count || Actions[i + 1].Frame != Actions[i].Frame) frames += Actions[i].Still;
        return frames;
    }

    static int Still(JsonElement o, int line) => o.TryGetProperty("still", out _) ? Int(o, "still", line, 0) : 0;

    static string FirstLine(string s) { int i = s.IndexOf('\n'); return i < 0 ? s : s[..i]; }

    static int Int(JsonElement o, string key, int line, int min)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new ReplayFormatException(line, $"\"{key}\" must be a whole number");
        if (i < min) throw new ReplayFormatException(line, $"\"{key}\" is {i}, below {min}");
        return i;
    }

    static int NonNegative(JsonElement v, int line, string key)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < 0)
            throw new ReplayFormatException(line, $"\"{key}\" holds a value that is not a whole number of 0 or more");
        return i;
    }

    static float Real(JsonElement o, string key, int line)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ReplayFormatException(line, $"\"{key}\" must be a finite number");
        return f;
    }

    static string Str(JsonElement o, string key, int line)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) throw new ReplayFormatException(line, $"\"{key}\" must be a text");
        return v.GetString()!;
    }
}
