using Hexhold.Engine;

namespace Hexhold.Game.Menu;

public enum RewordType { Box = 0, HalfBox = 1, Tower = 2, Coin = 3 }

/// <summary>A box of coins and boosters.</summary>
public sealed record BoxReword(RewordType rewordType, string Id, int BoosterNumber, int CoinAmount);

// Stand-in for the shop until it is built: the chapter box's grant (coins and boosters) without the reward display.
public sealed class Shop : Behaviour
{
    public void InSt() { }
    public void Init() { }

    /// <summary>Coins, then <paramref name="CountBooster"/> − 1 booster kinds from the first, each raised by the box's count.</summary>
    public void BoxReword(BoxReword boxReword, int CountBooster)
    {
        CoreData.SaveCoin(boxReword.CoinAmount);
        int n = boxReword.Id is "A1" or "A2" ? 4 : boxReword.Id == "Box" ? CountBooster : 7;
        for (int k = 0; k <= n - 2 && k < CoreData.BoosterCounter.Length; k++) CoreData.BoosterCounter[k] += boxReword.BoosterNumber;
        CoreData.SaveBooster();
        MenuLagic.i?.SetCoin();
    }
}

// Stand-in for the menu tutorial until it is built: no pointing hand; the name entry's No button is kept.
public sealed class Tutorial : Behaviour
{
    public Button? BtnNo;
    public void StartTutorial() { }
    public void Finsh() { }
}

// Stand-in for the account screen until it is built.
public sealed class RegAndLog : Behaviour
{
    public void InSt() { }
}

// Stand-in for the profile until it is built.
public sealed class Profile : Behaviour
{
    public void Intial() { }
}
