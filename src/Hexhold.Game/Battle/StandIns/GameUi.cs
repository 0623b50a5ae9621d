using Hexhold.Engine;

namespace Hexhold.Game.Battle;

// Stand-in for the battle interface (Presentation, GameUi) and the start countdown (Menu, MainMenuAnim):
// a countdown that starts the mode, and the win and lose outcomes kept for callers; those issues replace it.
public sealed class GameUi : Behaviour
{
    public static GameUi? i;
    public NumberLabel? txtTimer;
    /// <summary>Seconds of the opening countdown before the mode starts.</summary>
    public float CountdownSeconds = 3f;

    public bool Won { get; private set; }
    public bool Lost { get; private set; }
    public int LastReward { get; private set; }
    public int Retries { get; private set; }
    public bool ModeStarted { get; private set; }

    protected override void Awake() => i = this;
    protected override void OnDestroy() { if (i == this) i = null; }

    /// <summary>The opening countdown; when it ends the mode starts.</summary>
    public void StartCountdown() => Invoke(StartMode, CountdownSeconds);

    /// <summary>Unfreezes the battle; mode three also starts its countdown.</summary>
    public void StartMode()
    {
        var gc = GameController.Instace;
        if (gc is null) return;
        ModeStarted = true;
        gc.StopGame = false;
        if (gc.modeData.Mode == ModeType.ModeThree) gc.Init();
    }

    public void Win(int reward, int star, int coin)
    {
        _ = star; _ = coin;
        Won = true;
        LastReward = reward;
    }

    public void Lose() => Lost = true;

    /// <summary>The paid retry: takes the price, then a countdown clears StopGame.</summary>
    public void ReTry()
    {
        var gc = GameController.Instace;
        if (gc is null) return;
        CoreData.coin -= 600 + 300 * gc.NumberLoose;
        Retries++;
        Lost = false;
        Invoke(() => { if (GameController.Instace is { } g) g.StopGame = false; }, CountdownSeconds);
    }
}

// Stand-in for the start countdown and win screen (Menu, MainMenuAnim): starts the interface's countdown; the menu issue replaces it.
public sealed class MainMenuAnim : Behaviour, IStartCountdown
{
    // The data holder starts it while the scene is still waking, before the interface has registered.
    public void StartGame() => (GetComponent<GameUi>() ?? GameUi.i)?.StartCountdown();
}
