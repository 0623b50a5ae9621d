namespace Hexhold.Game.Ai;

/// <summary>Send <see cref="Count"/> soldiers from tower <see cref="Source"/> to tower <see cref="Target"/>.</summary>
/// <remarks>The all-zero order is "no order": a real order never targets its own source.</remarks>
public readonly record struct Order(int Source, int Target, int Count)
{
    public bool IsNone => Source == 0 && Target == 0 && Count == 0;
}

/// <summary>A wave of <see cref="Soldiers"/> heading for the own tower <see cref="Tower"/>.</summary>
public readonly record struct Threat(int Tower, int Soldiers);

/// <summary>Soldiers the own tower <see cref="Tower"/> can give without weakening itself.</summary>
public readonly record struct Spare(int Tower, int Soldiers);

/// <summary>The own tower <see cref="Own"/> could take <see cref="Target"/> with <see cref="Needed"/> soldiers.</summary>
public readonly record struct Option(int Own, int Target, int Needed);
