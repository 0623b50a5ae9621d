using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Ai;

/// <summary>Plays a whole battle headless, as simulate does, and counts who took which towers.</summary>
public static class BattleRun
{
    /// <param name="Taken">Taken[from, by]: how many times a tower of side <c>from</c> went to side <c>by</c>.</param>
    public sealed record Result(string Outcome, float Seconds, int[,] Taken)
    {
        public int[] Captures => Sum(byTaker: true);
        public int[] Losses => Sum(byTaker: false);

        /// <summary>Towers the opponents took, from anybody.</summary>
        public int OpponentCaptures => Captures[1] + Captures[2] + Captures[3] + Captures[4];

        /// <summary>Neutral towers the opponents took: only their attacks go for towers they never held.</summary>
        public int OpponentNeutralCaptures => Taken[5, 1] + Taken[5, 2] + Taken[5, 3] + Taken[5, 4];

        int[] Sum(bool byTaker)
        {
            var s = new int[6];
            for (int a = 0; a < 6; a++)
                for (int b = 0; b < 6; b++) s[byTaker ? b : a] += Taken[a, b];
            return s;
        }

        public override string ToString() =>
            $"{Outcome} at {Seconds:0}s, captures Me {Captures[0]} E1 {Captures[1]} E2 {Captures[2]} E3 {Captures[3]} E4 {Captures[4]}, "
            + $"opponents took {OpponentNeutralCaptures} neutral, player lost {Losses[0]}";
    }

    public static string ContentLevel(int number) =>
        File.ReadAllText(Path.Combine(EnginePaths.ContentRoot, "Texts", $"Level{number}.txt"));

    /// <summary>
    /// Plays <paramref name="level"/> from scene creation (opening countdown included) until it is won, lost
    /// or <paramref name="maxSeconds"/> of game time have passed.
    /// </summary>
    public static Result Play(string level, int seed, bool autoplay, float maxSeconds, int levelIndex = 7,
        Action<AIController>? setUp = null)
    {
        using var b = new BattleFixture(level, seed, autoplay, start: false, levelIndex: levelIndex);
        if (setUp is not null)
            for (int j = 1; j <= 4; j++)
                if (GameObject.Find("Enemy" + j)?.GetComponent<AIController>() is { } ai) setUp(ai);
        b.Step();
        var towers = b.Towers;
        var owner = new PartType[towers.Length];
        for (int i = 0; i < towers.Length; i++) owner[i] = towers[i].type;
        var taken = new int[6, 6];
        int frames = (int)(maxSeconds / b.Host.FrameStep);
        string outcome = "timeout";
        for (int f = 0; f < frames; f++)
        {
            b.Step();
            for (int i = 0; i < towers.Length; i++)
            {
                var now = towers[i].type;
                if (now == owner[i]) continue;
                taken[(int)owner[i], (int)now]++;
                owner[i] = now;
            }
            if (b.Ui.Won) { outcome = "win"; break; }
            if (b.Ui.Lost) { outcome = "lose"; break; }
        }
        return new Result(outcome, (float)b.Host.Runtime.Clock.time, taken);
    }
}
