using Hexhold.Engine;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Battle;

/// <summary>The opening countdown of a battle; ends by starting the mode.</summary>
public interface IStartCountdown
{
    void StartGame();
}

/// <summary>The battle scene's data holder, on the object named "GameController".</summary>
public sealed class GameData : Behaviour
{
    /// <summary>Settings of one side.</summary>
    [Serializable]
    public sealed class TowerVariable
    {
        public Color color = Color.white;
        public Color FrameBackGroundColor = Color.white;
        public int TowerLimit = 100;
        public float TimeOfIncrease = 0.2f;
        public float SoldierSpeed = 5f;
        /// <summary>Interval between successive pairs of soldiers leaving a tower in a wave.</summary>
        public float spwnTime = 0.2f;
        public Sprite? TowerSprite;
        public Sprite? Logo;
        public Sprite? Frame;
        public Sprite? FrameBackGround;
        /// <summary>One picture per walking direction.</summary>
        public Sprite?[] PlayerSprite = new Sprite?[8];
        /// <summary>The side's towers turn away enemy soldiers.</summary>
        public bool shild;
        /// <summary>Me only: icon slots of the running boosters, in the order they started.</summary>
        public List<int> NumberBoostr = new();
    }

    /// <summary>Level indices that keep the battle tutorial.</summary>
    public static readonly int[] TutorialLevels = [0, 4, 9, 17, 29, 39, 45, 49, 60];

    // Stand-in for the shop data asset (selected equipment per category) until the shop lands.
    public object? mainData;
    /// <summary>Started at creation; its end starts the mode.</summary>
    public IStartCountdown? mainMenuAnim;

    public TowerVariable Me = new();
    public TowerVariable EnemyOne = new();
    public TowerVariable EnemyTwo = new();
    public TowerVariable EnemyThree = new();
    public TowerVariable EnemyFour = new();
    public TowerVariable Default = new();

    public static GameData? Instance;

    public ModeData modeData = new();
    public DynamicMapData dynamicMapData = new();
    public BoosterData boosterData = new();
    public DynamicMap dynamicMap = new();
    public BoosterStatus boosterStatus = new();
    public Sprite? ModeThreeTower;

    List<int> tutorialNumber = new();
    Generator? mapGenerator;

    // Stand-in for CoreData.level (levels won, from 0) until the local store lands.
    public static int LevelIndex;

    /// <summary>The record of a side, in PartType order.</summary>
    public TowerVariable Side(PartType side) => side switch
    {
        PartType.Me => Me,
        PartType.EnemyOne => EnemyOne,
        PartType.EnemyTwo => EnemyTwo,
        PartType.EnemyThree => EnemyThree,
        PartType.EnemyFour => EnemyFour,
        _ => Default,
    };

    protected override void Awake()
    {
        Instance = this;
        // The battle costs a life from its start; a win gives it back.
        HeartSystem.DecreaseHeart();
        mapGenerator ??= GetComponent<Generator>();
        mapGenerator?.Load(LevelIndex + 1);
        DressPlayer();
        tutorialNumber = new List<int>(TutorialLevels);
        if (!tutorialNumber.Contains(LevelIndex))
        {
            var tutorial = GameObject.Find("Toturial");
            if (tutorial is not null) Destroy(tutorial);
        }
        dynamicMap = DynamicMap.Compute(Me.SoldierSpeed, dynamicMapData, boosterData);
        mainMenuAnim?.StartGame();
    }

    // Stand-in: the player's chosen logo, frame and tower skin come from the store and shop data once they land.
    void DressPlayer() { }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
