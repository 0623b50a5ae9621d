using System.Globalization;
using System.Text;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;

namespace Hexhold.Desktop.Hosting;

/// <summary>
/// Writes the battle's course to the log as a player sees it in the window: when a battle starts (its countdown
/// over) every tower's place in window pixels (from the top-left, as the pointer counts) with its owner, the same
/// line again whenever a tower changes hands, the result, and the menu coming back. A bug report then shows what
/// happened, and automated play reads where to drag from these lines rather than from a level's layout.
/// </summary>
public sealed class BattleWatch : Behaviour
{
    GameController? watched;
    // Looked up once a battle: finding the main camera walks the camera list through an interface, which allocates.
    Camera? cam;
    bool started, resultWritten, menuShown;
    PartType[] owners = [];

    public static BattleWatch Create()
    {
        var go = new GameObject("BattleWatch");
        DontDestroyOnLoad(go);
        return go.AddComponent<BattleWatch>();
    }

    // PERF: once a frame; compares the owners against the last line's and allocates only when it writes one.
    protected override void LateUpdate()
    {
        var gc = GameController.Instace;
        if (!ReferenceEquals(gc, watched))
        {
            watched = gc;
            cam = null;
            started = resultWritten = false;
            if (gc is not null) menuShown = false;
        }
        if (gc is null)
        {
            if (!menuShown && MenuLagic.i is not null) { menuShown = true; Log.Write("menu: shown"); }
            return;
        }
        if (gc.tower is not { Length: > 0 } towers) return;
        if (!started)
        {
            if (gc.StopGame) return;
            cam = Camera.main;
            if (cam is null) return;
            started = true;
            owners = new PartType[towers.Length];
            Write(towers, cam!, $"battle: level {BattleSetup.LoadedLevel} started; towers");
            return;
        }
        bool changed = owners.Length != towers.Length;
        for (int i = 0; !changed && i < towers.Length; i++) changed = towers[i] is not null && towers[i].type != owners[i];
        if (changed && cam is not null) Write(towers, cam, "battle: towers");
        if (!resultWritten && GameUi.i is { } ui && (ui.Won || ui.Lost))
        {
            resultWritten = true;
            Log.Write($"battle: level {BattleSetup.LoadedLevel} {(ui.Won ? "won" : "lost")}");
        }
    }

    void Write(Tower[] towers, Camera cam, string head)
    {
        if (owners.Length != towers.Length) owners = new PartType[towers.Length];
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(head);
        int h = cam.pixelHeight;
        for (int i = 0; i < towers.Length; i++)
        {
            var t = towers[i];
            if (t is null) continue;
            owners[i] = t.type;
            var p = cam.WorldToScreenPoint(t.transform.position);
            sb.Append(inv, $" {i + 1}:{MathF.Round(p.X)},{MathF.Round(h - p.Y)}:{t.type}");
        }
        Log.Write(sb.ToString());
    }
}
