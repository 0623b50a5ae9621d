/*
 * Folds the running battle's state into one number, so two runs can be compared at the same
 * moment. Hash passes each value to Mix, which carries the result so far in h; order counts, so
 * moving or adding a value makes new hashes incomparable with stored ones.
 */
namespace Hexhold.Game.Battle;

/// <summary>A hash of the running battle, for determinism checks.</summary>
public static class BattleState
{
    /// <summary>FNV-1a over the clock, towers, soldiers, side records and the battle's random state.</summary>
    public static ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        var gc = GameController.Instace;
        // With no battle running, the result is the bare starting value.
        if (gc is null) return h;
        Mix(ref h, gc.GameTime);
        Mix(ref h, gc.StopGame ? 1 : 0);
        foreach (var t in gc.tower)
        {
            Mix(ref h, (int)t.type);
            Mix(ref h, t.Number);
            Mix(ref h, t.TowerLimit);
            // One bit per flag: Attack and AllowIncrease without WhileAttack give 1 + 4 = 5.
            Mix(ref h, (t.Attack ? 1 : 0) | (t.WhileAttack ? 2 : 0) | (t.AllowIncrease ? 4 : 0));
        }
        if (ObjectPooler.Instance is { } pool)
            foreach (var s in pool.InTakeOrder)
            {
                if (!s.gameObject.ActiveSelf) continue;
                var p = s.transform.position;
                Mix(ref h, (int)s.Type);
                Mix(ref h, s.TowerStart);
                // The float's exact bits are mixed, so even a last-digit drift in position shows.
                Mix(ref h, BitConverter.SingleToInt32Bits(p.X));
                Mix(ref h, BitConverter.SingleToInt32Bits(p.Y));
            }
        foreach (var r in gc.attackedEnemys)
        {
            Mix(ref h, r.AttackedTower);
            Mix(ref h, r.AttackSolider);
            Mix(ref h, (int)r.LastDied);
            Mix(ref h, r.AllSolider);
        }
        var (a, b, c, d) = gc.random.State;
        Mix(ref h, (int)a); Mix(ref h, (int)b); Mix(ref h, (int)c); Mix(ref h, (int)d);
        return h;
    }

    static void Mix(ref ulong h, int v)
    {
        unchecked
        {
            for (int i = 0; i < 4; i++)
            {
                // Lowest byte first: 258 goes in as 2, 1, 0, 0.
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
    }
}
