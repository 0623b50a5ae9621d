// The battle reaches the booster bar by these names from every folder.
global using Booster = Hexhold.Game.Boosters.Booster;
global using BoosterType = Hexhold.Game.Boosters.BoosterType;
global using BoosterDataEventArgs = Hexhold.Game.Boosters.BoosterDataEventArgs;

namespace Hexhold.Game.Boosters;

/// <summary>The six boosters; value k belongs to stock, button and icon k − 1.</summary>
public enum BoosterType { Default = 0, plague = 1, meteorite = 2, Limit = 3, Speed = 4, Increse = 5, Shild = 6 }

/// <summary>Which timed booster an event is about: 2 tower limit, 3 speed, 4 production, 5 shield.</summary>
public sealed class BoosterDataEventArgs(int number) : EventArgs
{
    public int Number { get; } = number;
}
