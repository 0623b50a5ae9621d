using System.Text;
using System.Text.Json;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;
using Hexhold.Game.Scenes;

namespace Hexhold.Game.Cli;

/// <summary>
/// <c>hexhold outline FILE</c>: loads a level headless, lets the battle start its territory outline, and prints
/// every side's drawn polylines as one JSON object.
/// </summary>
internal static class OutlineCommand
{
    /// <summary>Exit code when the game's own code threw.</summary>
    const int GameThrew = 5;

    public static int Run(string file, TextWriter stdout, TextWriter stderr)
    {
        string text;
        try
        {
            text = RegularFile.ReadText(file, Levels.Generator.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine(OneLine($"outline: cannot read {file}: {e.Message}"));
            return 2;
        }
        try
        {
            // The readers name the section and the fault; the loader would stop at the same place.
            LevelText.Read(text);
        }
        catch (LevelFormatException e)
        {
            stderr.WriteLine(OneLine($"outline: {file}: {e.Message}"));
            return 2;
        }

        BattleSetup.Reset();
        BattleSetup.Seed = 1;
        BattleSetup.LevelText = text;
        BattleSetup.Silent = true;
        BattleSetup.NoPictures = true;
        SoundManager.Instance = null;
        // The battle's log lines are held back, so that a level that fails to load gets its one line only.
        var logged = new List<string>();
        void Hold(string line) => logged.Add(line);
        bool toConsole = Log.ToConsole;
        Log.ToConsole = false;
        Log.Line += Hold;
        using var host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false, Seed = 1 });
        try
        {
            GameScenes.Register(host.Runtime);
            host.LoadScene(GameInfo.BattleScene);
            if (BattleSetup.LoadError is { } error)
            {
                stderr.WriteLine(OneLine($"outline: {file}: {WithoutLevelNumber(error)}"));
                return 2;
            }
            Log.Line -= Hold;
            Log.ToConsole = toConsole;
            if (toConsole) foreach (var line in logged) stderr.WriteLine(line);
            // The battle's first frame starts the controller, which runs the outline's Init.
            host.Step();
            if (host.Runtime.Errors.Count > 0)
            {
                stderr.WriteLine(OneLine($"outline: {file}: the battle failed to start: {host.Runtime.Errors[0].Message}"));
                return GameThrew;
            }
            if (OutLine.Instance is not { } outline || outline.playersLines.Count < OutLine.Sides)
            {
                stderr.WriteLine(OneLine($"outline: {file}: the battle did not start"));
                return 2;
            }
            stdout.WriteLine(ToJson(outline));
            return 0;
        }
        finally
        {
            Log.Line -= Hold;
            Log.ToConsole = toConsole;
            BattleSetup.Reset();
        }
    }

    // The loader names the level by number ("Level 1: …"); here the file names it.
    static string WithoutLevelNumber(string error)
    {
        int colon = error.IndexOf(": ", StringComparison.Ordinal);
        return error.StartsWith("Level ", StringComparison.Ordinal) && colon > 0 ? error[(colon + 2)..] : error;
    }

    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>Every side in side order, each with its kept polylines as drawn (moved inward).</summary>
    internal static string ToJson(OutLine outline)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("sides");
            for (int s = 0; s < OutLine.Sides; s++)
            {
                w.WriteStartObject();
                w.WriteString("side", ((PartType)s).ToString());
                w.WriteStartArray("lines");
                foreach (var line in outline.playersLines[s].listPoint)
                {
                    w.WriteStartArray();
                    foreach (var p in line.heaxgonPoint)
                    {
                        var d = outline.DrawnPoint(p);
                        w.WriteStartArray();
                        w.WriteNumberValue(Round(d.X));
                        w.WriteNumberValue(Round(d.Y));
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // Four decimals: float noise such as 1.2499999 would only hide the corner table's numbers.
    static double Round(float v) => Math.Round((double)v, 4, MidpointRounding.ToEven);
}
