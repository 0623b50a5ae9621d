using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Boosters;

/// <summary>
/// How the autoplayer spends its boosters, once a second and one booster at a time, always through
/// <see cref="Booster.Use"/>: the meteorite on the biggest cluster of opponent soldiers where they will be when it
/// falls, the plague on the tower it is attacking or on the strongest opponent tower, the tower limit when it
/// fills the towers by enough, the shield when a tower is about to fall, the speed booster while its soldiers are
/// out fighting, and production while its towers are short of their limit.
/// </summary>
public sealed class BoosterTactics
{
    public float Interval = 1f;
    /// <summary>Opponent soldiers the meteorite must be expected to kill.</summary>
    public int MeteoriteKills = 6;
    /// <summary>Soldiers the tower limit must add, summed over the player's towers.</summary>
    public int LimitGain = 30;
    /// <summary>Seconds between two plagues on the strongest tower (an attacked target is struck at once).</summary>
    public float PlagueInterval = 15f;
    /// <summary>The one booster to use, or <see cref="BoosterType.Default"/> for all of them.</summary>
    public BoosterType Only = BoosterType.Default;

    float timer, clock;
    float lastPlague = float.NegativeInfinity;
    Vector2[] predicted = new Vector2[256];
    int[] incoming = [];

    /// <summary>Boosters pressed or aimed so far.</summary>
    public int Uses { get; private set; }

    /// <summary>One look, <paramref name="dt"/> seconds after the last; <paramref name="attacking"/> is the tower last ordered against, or −1.</summary>
    // PERF: once a second; arrays kept between looks, no allocation once they have grown.
    public void Think(GameController gc, float dt, int attacking)
    {
        var b = Booster.Instance;
        if (b is null || gc.StopGame) return;
        clock += dt;
        timer += dt;
        // An aim that found no ground leaves the meteorite selected and the drags blocked: let it go.
        if (GameController.booster && b.MyBooster == BoosterType.meteorite && b.LiveMeteorite is null) { b.Use(BoosterType.meteorite, Booster.NoTarget); return; }
        if (GameController.booster || timer < Interval) return;
        timer = 0;
        var towers = gc.tower;
        if (towers.Length == 0) return;
        if ((May(BoosterType.meteorite) && TryMeteorite(b)) || (May(BoosterType.plague) && TryPlague(b, gc, attacking))
            || (May(BoosterType.Shild) && TryShield(b, gc)) || (May(BoosterType.Limit) && TryLimit(b, towers))
            || (May(BoosterType.Speed) && TrySpeed(b)) || (May(BoosterType.Increse) && TryProduction(b, gc))) Uses++;
    }

    bool May(BoosterType type) => Only == BoosterType.Default || Only == type;

    bool TryMeteorite(Booster b)
    {
        if (!b.CanUse(BoosterType.meteorite) || b.LessonPending(BoosterType.meteorite) || ObjectPooler.Instance is not { } pool) return false;
        int n = 0;
        foreach (var s in pool.objectsPool)
        {
            if (!s.gameObject.ActiveSelf || s.Type == PartType.Me || !s.IsWalking) continue;
            if (!Predict(s, b.MeteoriteDelay + 0.05f, out var p)) continue;
            if (n == predicted.Length) Array.Resize(ref predicted, n * 2);
            predicted[n++] = p;
        }
        if (n < MeteoriteKills) return false;
        var r = b.AreaRadius * 0.85f;
        int best = 0;
        Vector2 at = default;
        // A few dozen candidate centres are plenty: clusters are waves, and a wave's soldiers walk together.
        int step = Math.Max(1, n / 48);
        for (int c = 0; c < n; c += step)
        {
            var centre = predicted[c];
            int kills = 0;
            for (int i = 0; i < n; i++)
            {
                float dx = (predicted[i].X - centre.X) / r.X, dy = (predicted[i].Y - centre.Y) / r.Y;
                if (dx * dx + dy * dy <= 1) kills++;
            }
            if (kills > best && b.OnTerritory(centre)) { best = kills; at = centre; }
        }
        if (best < MeteoriteKills) return false;
        b.Use(BoosterType.meteorite, at);
        return true;
    }

    /// <summary>Where a walking soldier will be after <paramref name="seconds"/>; false when it will have reached its tower by then.</summary>
    internal static bool Predict(SoldierData s, float seconds, out Vector2 p)
    {
        var pos = s.transform.position;
        p = new Vector2(pos.X, pos.Y);
        var route = s.Route;
        if (route is null) return false;
        int n = route.Count, g = s.Segment;
        float left = s.TimeLerp * seconds;
        while (g + 1 < n)
        {
            var t = new Vector2(route[g + 1].X, route[g + 1].Y);
            // The last stretch is walked at up to twice the speed.
            float k = g == n - 2 ? 2f : 1f;
            float d = Vector2.Distance(p, t);
            if (d >= left * k) { p += (t - p) / MathF.Max(d, 1e-6f) * left * k; return true; }
            left -= d / k;
            p = t;
            g++;
        }
        return false;
    }

    bool TryPlague(Booster b, GameController gc, int attacking)
    {
        if (!b.CanUse(BoosterType.plague) || b.LessonPending(BoosterType.plague)) return false;
        var towers = gc.tower;
        int damage = GameData.Instance?.boosterData.numberOfDamage ?? 0;
        if (damage <= 0) return false;
        int target = -1;
        if ((uint)attacking < (uint)towers.Length && towers[attacking].type != PartType.Me && towers[attacking].Number * 2 >= damage)
            target = attacking;
        else if (clock - lastPlague >= PlagueInterval)
        {
            for (int i = 0; i < towers.Length; i++)
            {
                var t = towers[i];
                if (t.type is PartType.Me or PartType.Default || t.Number < damage) continue;
                if (target < 0 || t.Number > towers[target].Number) target = i;
            }
        }
        if (target < 0) return false;
        lastPlague = clock;
        var at = towers[target].transform.position;
        b.Use(BoosterType.plague, new Vector2(at.X, at.Y));
        if (GameController.booster && b.MyBooster == BoosterType.plague) b.Use(BoosterType.plague, Booster.NoTarget);
        return true;
    }

    bool TryShield(Booster b, GameController gc)
    {
        if (!b.CanUse(BoosterType.Shild) || ObjectPooler.Instance is not { } pool) return false;
        var towers = gc.tower;
        if (incoming.Length != towers.Length) incoming = new int[towers.Length];
        Array.Clear(incoming);
        foreach (var s in pool.objectsPool)
        {
            if (!s.gameObject.ActiveSelf || s.Type == PartType.Me || !s.IsWalking || s.Route is not { Count: > 0 } route) continue;
            var end = route[^1];
            for (int i = 0; i < towers.Length; i++)
            {
                var p = towers[i].transform.position;
                if (towers[i].type == PartType.Me && MathF.Abs(p.X - end.X) < 0.01f && MathF.Abs(p.Y - end.Y) < 0.01f) { incoming[i]++; break; }
            }
        }
        for (int i = 0; i < towers.Length; i++)
            if (towers[i].type == PartType.Me && incoming[i] >= 5 && incoming[i] >= towers[i].Number)
            {
                b.Use(BoosterType.Shild, Booster.NoTarget);
                return true;
            }
        return false;
    }

    bool TryLimit(Booster b, Tower[] towers)
    {
        if (!b.CanUse(BoosterType.Limit) || GameData.Instance is not { } gd) return false;
        int L = gd.Me.TowerLimit;
        int limit = L + (int)MathF.Floor(L / 100f * gd.boosterData.IncrseTowerLimit);
        int gain = 0;
        for (int i = 0; i < towers.Length; i++)
            if (towers[i].type == PartType.Me && towers[i].Number <= limit) gain += limit - towers[i].Number;
        if (gain < LimitGain) return false;
        b.Use(BoosterType.Limit, Booster.NoTarget);
        return true;
    }

    bool TrySpeed(Booster b)
    {
        if (!b.CanUse(BoosterType.Speed) || ObjectPooler.Instance is not { } pool) return false;
        int mine = 0, theirs = 0;
        foreach (var s in pool.objectsPool)
        {
            if (!s.gameObject.ActiveSelf) continue;
            if (s.Type == PartType.Me) mine++; else theirs++;
        }
        // Faster, and they survive meeting opponents while it runs.
        if (mine < 12 || (theirs < 5 && mine < 25)) return false;
        b.Use(BoosterType.Speed, Booster.NoTarget);
        return true;
    }

    static bool TryProduction(Booster b, GameController gc)
    {
        if (!b.CanUse(BoosterType.Increse) || gc.modeData.Mode == ModeType.ModeThree) return false;
        var towers = gc.tower;
        int below = 0, deficit = 0;
        for (int i = 0; i < towers.Length; i++)
        {
            var t = towers[i];
            if (t.type != PartType.Me || t.Number >= t.TowerLimit) continue;
            below++;
            deficit += t.TowerLimit - t.Number;
        }
        if (below < 2 || deficit < 40) return false;
        b.Use(BoosterType.Increse, Booster.NoTarget);
        return true;
    }
}
