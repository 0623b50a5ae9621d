/*
 * Holds the game's name and scene numbers as constants, copied into callers at compile time.
 */
namespace Hexhold.Game;

public static class GameInfo
{
    public const string Name = "Hexhold";
    public const int MenuScene = 0;
    public const int BattleScene = 1;
}
