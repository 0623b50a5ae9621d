using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>The reward of a won battle.</summary>
public static class Reward
{
    /// <summary>Nearest integer, halves to even; not a number gives 0.</summary>
    public static int Nearest(float x)
    {
        if (float.IsNaN(x)) return 0;
        if (x >= int.MaxValue) return int.MaxValue;
        if (x <= int.MinValue) return int.MinValue;
        return (int)MathF.Round(x, MidpointRounding.ToEven);
    }

    /// <summary>The part of the beaten opponents whose latest loss was to the player; NaN when none lost a tower.</summary>
    public static float PrsentOfEnemyKill(List<AttackedEnemys> attackedEnemys)
    {
        int a = 0, b = 0;
        for (int i = 1; i < attackedEnemys.Count; i++)
        {
            var last = attackedEnemys[i].LastDied;
            if (last == PartType.Me) a++;
            if (last != PartType.Default) b++;
        }
        return a * (1f / b);
    }

    public static int RewardModeOne(int AllPoint, float Time, float FinshTime, float PrsentOfEnemyKill)
    {
        int H = AllPoint / 2;
        float timePart = MathF.Max(0f, H - (H / Time) * FinshTime);
        int time = Nearest(float.IsNaN(timePart) ? 0f : timePart);
        int kill = Nearest(H * PrsentOfEnemyKill);
        return Math.Max(50, time + kill);
    }

    public static int RewardModetwo(int AllPoint, float Time, float FinshTime, float PrsentOfEnemyKill) =>
        RewardModeOne(AllPoint, Time, FinshTime, PrsentOfEnemyKill);

    public static int RewardModeThere(int AllPoint, float StartNumber, int Number, float Time, float FinshTime, float NumberInTower)
    {
        int P = AllPoint / 100;
        float timePart = (P * 25) / Time * (Time - FinshTime);
        float soldierPart = (P * 75) / StartNumber * (Number + NumberInTower);
        float sum = MathF.Floor(timePart + soldierPart);
        // A level whose first tower starts empty divides by zero; keep the result bounded.
        if (!float.IsFinite(sum)) return Math.Max(50, AllPoint);
        if (sum >= int.MaxValue) return int.MaxValue;
        return Math.Max(50, (int)sum);
    }
}

/// <summary>The strength bar: one segment per side, widths following the soldier counts.</summary>
public sealed class PlayerNumberShow : Behaviour
{
    public static PlayerNumberShow? Instace;
    public RectTransform?[] ValueBars = [];
    public NumberLabel?[] TextNumber = [];
    public float LegthOfBackGround = 600f;
    float LengthperValue;

    protected override void Start() => Instace = this;
    protected override void OnDestroy() { if (Instace == this) Instace = null; }

    public void SetMaxValue(float MaxValue) => LengthperValue = LegthOfBackGround / MaxValue;

    // PERF: once a second and after a retry; labels come from the cached digit table.
    public void Calculate(List<int> Numebr)
    {
        // With every count at 0 there is no length per soldier; show an empty bar.
        float per = float.IsFinite(LengthperValue) ? LengthperValue : 0f;
        for (int i = 0; i < ValueBars.Length && i < Numebr.Count; i++)
        {
            var bar = ValueBars[i];
            if (bar is null) continue;
            float w = per * Numebr[i];
            bar.sizeDelta = new Vector2(w, bar.sizeDelta.Y);
            if (i > 0 && ValueBars[i - 1] is { } prev)
                bar.anchoredPosition = new Vector2(prev.anchoredPosition.X + prev.sizeDelta.X, 0);
            if (i < TextNumber.Length && TextNumber[i] is { } label)
            {
                if (Numebr[i] == 0) label.text = "";
                else label.SetNumber(Numebr[i]);
            }
        }
    }

    public float LengthPerValue => LengthperValue;
}
