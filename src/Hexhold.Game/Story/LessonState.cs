using System.Globalization;
using System.Text;
using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Story;

/// <summary>
/// Where the lesson's hand and the towers are on the window, in window pixels from the top left, as one JSON
/// object. A screenshot writes it beside its picture when asked (HEXHOLD_LESSON_STATE), so the window's tests can
/// check the hand against the towers it points at.
/// </summary>
public static class LessonState
{
    /// <summary>The variable naming the file to write.</summary>
    public const string Variable = "HEXHOLD_LESSON_STATE";

    public static string Json()
    {
        var inv = CultureInfo.InvariantCulture;
        var screen = Runtime.Current.Screen;
        int h = screen.height;
        var sb = new StringBuilder("{");
        sb.Append(inv, $"\"width\":{screen.width},\"height\":{h}");
        var tm = TutorialManager.i;
        sb.Append(",\"state\":").Append(tm is null ? "null" : "\"" + tm.State + "\"");
        if (tm?.pointer?.TipScreen is { } tip)
            sb.Append(inv, $",\"tip\":[{tip.X:0.#},{h - tip.Y:0.#}],\"travel\":{tm.pointer.travel:0.###},\"lift\":{tm.pointer.lift:0.#}");
        sb.Append(",\"towers\":[");
        var towers = GameController.Instace?.tower ?? [];
        var cam = Camera.main;
        for (int k = 0; k < towers.Length && cam is not null; k++)
        {
            var p = towers[k].transform.position;
            var s = cam.WorldToScreenPoint(new Vector3(p.X, p.Y + LessonPointer.TowerLift, 0));
            if (k > 0) sb.Append(',');
            sb.Append(inv, $"[{s.X:0.#},{h - s.Y:0.#}]");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Writes <see cref="Json"/> to the file the variable names, if it names one.</summary>
    public static void WriteIfAsked()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } path) return;
        try { File.WriteAllText(path, Json()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"lesson state: cannot write {path}: {e.Message}"); }
    }
}
