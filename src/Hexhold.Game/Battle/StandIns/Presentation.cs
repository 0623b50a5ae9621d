using Hexhold.Engine;

namespace Hexhold.Game.Battle;

// Stand-in for the screen shakes (Presentation, CanvesFix): no shake; the transitions issue replaces it.
public static class CanvesFix
{
    public static void Shake(float duration, float strength) { _ = duration; _ = strength; }
    public static void ShakeRotate(float duration, float strength) { _ = duration; _ = strength; }
}

// Stand-in for the cloud transition (Presentation, SceneTransition): clouds are always open; the transitions issue replaces it.
public sealed class SceneTransition
{
    public static readonly SceneTransition i = new();
    public void OpenCloud() { }
}

// Stand-in for the battle tutorial (Story, TutorialManager): no tutorial steps; the tutorial issue replaces it.
public sealed class TutorialManager : Behaviour
{
    public static TutorialManager? i;
    public int step;
    protected override void Awake() => i = this;
    protected override void OnDestroy() { if (i == this) i = null; }
    public void FourNext() { }
    public void FourBefore() { }
    public void FourClear() { }
    public void Default() { }
    public void BoosterFourTwo() { }
    public void boosterOneDefulte() { }
    public void boosterOnePartTwo() { }
    public void boosterOnePartThree() { }
    public void boosterTwoPartTwo() { }
    public void AnimDefault() { }
}

/// <summary>A count or short text shown to the player.</summary>
// Stand-in for the right-to-left text of the localization issue: plain text and colour, which that issue replaces.
public sealed class NumberLabel : Component
{
    static readonly string[] Digits = BuildDigits(1000);
    string? shown = "";
    int number;
    bool isNumber;
    public Color color = Color.white;

    /// <summary>The text; a number set through <see cref="SetNumber"/> is formatted when first read.</summary>
    public string text
    {
        get => shown ??= Decimal(number);
        set { shown = value; isNumber = false; }
    }

    /// <summary>Shows a count. Setting the same count again costs nothing, and nothing is formatted until drawn.</summary>
    // PERF: every tower every frame; no string is made here.
    public void SetNumber(int n)
    {
        if (isNumber && number == n) return;
        number = n;
        isNumber = true;
        shown = null;
    }

    public bool ShowsNumber(int n) => isNumber && number == n;

    static string[] BuildDigits(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    // Larger counts are formatted once each and kept, in blocks made when a count first reaches them: a label
    // read every frame then costs nothing, whatever its size. Racing fills only make the same text twice.
    const int BlockBits = 10, Cached = 1 << 22;
    static readonly string?[]?[] Blocks = new string?[Cached >> BlockBits][];

    /// <summary>Decimal text of a count; below 4,194,304 each text is made once.</summary>
    public static string Decimal(int n)
    {
        if ((uint)n < (uint)Digits.Length) return Digits[n];
        if ((uint)n >= Cached) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var block = Blocks[n >> BlockBits] ??= new string?[1 << BlockBits];
        return block[n & ((1 << BlockBits) - 1)] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
