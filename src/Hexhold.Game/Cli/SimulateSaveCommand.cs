using System.Globalization;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Persistence;

namespace Hexhold.Game.Cli;

/// <summary>
/// <c>hexhold simulate --save</c>: the player's next battle (level <c>Level</c> + 1) on the player's own store, as the
/// menu would start it: lives set up, a life taken at the start and given back on a win, the win's bookkeeping saved.
/// </summary>
internal static class SimulateSaveCommand
{
    /// <summary>Levels of the campaign; the menu plays none past it.</summary>
    public const int LastLevel = 120;

    public static int Run(int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr)
    {
        return PlayerStore.Run("simulate", stderr, () => Play(seed, autoplay, maxSeconds, stdout, stderr));
    }

    static int Play(int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr)
    {
        CoreData.InitNow();
        HeartSystem.Setup();
        if (HeartSystem.Heart <= 0)
        {
            stderr.WriteLine("simulate: no life left; lives refill over time (one every 30 minutes)");
            return 4;
        }
        if (CoreData.level >= LastLevel)
        {
            stderr.WriteLine($"simulate: all {LastLevel} levels are won; there is no next battle");
            return 4;
        }
        int level = CoreData.level + 1;
        // As the menu does before a battle: the stamp and T are stored, so the next start adds only the time since.
        HeartSystem.SaveData();
        int before = HeartSystem.TimeRemaid;
        // The battle takes its life when it starts; should it ever not, the start of the battle takes it here.
        var outcome = SimulateCommand.Simulate(level, null, seed, autoplay, maxSeconds,
            started: () => { if (HeartSystem.TimeRemaid == before) HeartSystem.DecreaseHeart(); });
        if (outcome.Error is not null)
        {
            stderr.WriteLine("simulate: " + outcome.Error);
            return 2;
        }
        // Written through on every change; a write that failed (a full disk) is not reported as saved.
        HeartSystem.SaveData();
        bool saved = CoreData.DeviceStore is not { IsSaved: false };
        stdout.WriteLine(WithStore(outcome.ToJson(), saved));
        if (saved) return 0;
        stderr.WriteLine($"simulate: the store could not be written: {CoreData.DeviceStore?.LastWriteError}");
        return 2;
    }

    /// <summary>The outcome line with the store's new values.</summary>
    static string WithStore(string json, bool saved) => json[..^1] + string.Create(CultureInfo.InvariantCulture,
        $",\"saved\":{(saved ? "true" : "false")},\"newLevel\":{CoreData.level},\"coin\":{CoreData.coin},\"star\":{CoreData.star},\"lives\":{HeartSystem.Heart}}}");
}
