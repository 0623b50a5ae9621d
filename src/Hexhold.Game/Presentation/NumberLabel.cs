using Hexhold.Engine;
using Hexhold.Game.Languages;

namespace Hexhold.Game.Battle;

/// <summary>
/// A count or short text shown to the player. Counts are written in the selected language's digits. When
/// <see cref="view"/> is set the label writes into that text; otherwise a drawer (the tower numbers) reads it.
/// </summary>
public sealed class NumberLabel : Component
{
    string? shown = "";
    int number;
    bool isNumber;
    Color tint = Color.white;
    /// <summary>The interface text this label shows itself in, if any.</summary>
    public Text? view;

    public Color color
    {
        get => tint;
        set { tint = value; if (view is not null) view.color = value; }
    }

    /// <summary>The text; a number set through <see cref="SetNumber"/> is formatted when first read.</summary>
    public string text
    {
        get => shown ??= LocalizationData.Number(number);
        set
        {
            shown = value ?? "";
            isNumber = false;
            if (view is not null) view.text = shown;
        }
    }

    /// <summary>Shows a count. Setting the same count again costs nothing.</summary>
    // PERF: every tower every frame; the digits come from the cached tables, no string is made here.
    public void SetNumber(int n)
    {
        if (isNumber && number == n) return;
        number = n;
        isNumber = true;
        shown = null;
        if (view is not null) view.text = text;
    }

    public bool ShowsNumber(int n) => isNumber && number == n;

    /// <summary>Decimal text of a count in the selected digits; below 4,194,304 each text is made once.</summary>
    public static string Decimal(int n) => LocalizationData.Number(n);
}
