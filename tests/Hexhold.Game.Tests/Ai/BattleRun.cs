using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Ai;

/// <summary>Plays a whole battle headless, as simulate does, and counts who took which towers.</summary>
public static class BattleRun
{
    public sealed record Result(string Outcome, float Seconds, int[] Captures, int[] Losses)
    {
        /// <summary>Towers the opponents took, from anybody.</summary>
        public int OpponentCaptures => Captures[1] + Captures[2] + Captures[3] + Captures[4];

        public override string ToString() =>
            $"{Outcome} at {Seconds:0}s, captures Me {Captures[0]} E1 {Captures[1]} E2 {Captures[2]} E3 {Captures[3]} E4 {Captures[4]}, player lost {Losses[0]}";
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
        var captures = new int[6];
        var losses = new int[6];
        int frames = (int)(maxSeconds / b.Host.FrameStep);
        string outcome = "timeout";
        for (int f = 0; f < frames; f++)
        {
            b.Step();
            for (int i = 0; i < towers.Length; i++)
            {
                var now = towers[i].type;
                if (now == owner[i]) continue;
                if (now != PartType.Default) captures[(int)now]++;
                losses[(int)owner[i]]++;
                owner[i] = now;
            }
            if (b.Ui.Won) { outcome = "win"; break; }
            if (b.Ui.Lost) { outcome = "lose"; break; }
        }
        return new Result(outcome, (float)b.Host.Runtime.Clock.time, captures, losses);
    }
}
