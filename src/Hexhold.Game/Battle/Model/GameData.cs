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

    /// <summary>The shop's catalogue asset; its <c>PanelValue</c> names the player's chosen logo, frame and tower skin.</summary>
    public Progression.MainData? mainData;
    /// <summary>
    /// The equipment as the battle draws it, per category and item (tower skins in the player's colour); an entry
    /// left null takes the catalogue's own picture.
    /// </summary>
    public Sprite?[][] PlayerLooks = [];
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

    /// <summary>
    /// The player's side wears the chosen logo, frame (with its background, when it has one) and tower skin. The first
    /// item of each category is the side's standard look, which the scene has already given it.
    /// </summary>
    void DressPlayer()
    {
        mainData ??= Resources.Load<Progression.MainData>(Progression.MainData.ResourcePath);
        if (mainData is null) return;
        if (Look(0) is { } logo) Me.Logo = logo;
        if (Look(1) is { } frame)
        {
            Me.Frame = frame;
            if (Chosen(1) is { Back: { } back }) Me.FrameBackGround = back;
        }
        if (Look(2) is { } tower) Me.TowerSprite = tower;
    }

    CoreData.SaleEnyipmentData? Chosen(int category)
    {
        var equipment = CoreData.Equipment;
        if (mainData is null || category >= equipment.Length || category >= mainData.PanelValue.Length) return null;
        int v = mainData.PanelValue[category];
        var items = equipment[category].PanelSprite;
        // Only an owned item other than the standard one changes the look.
        return v > 0 && v < items.Length && items[v].isSold ? items[v] : null;
    }

    Sprite? Look(int category)
    {
        if (Chosen(category) is not { } item) return null;
        int v = mainData!.PanelValue[category];
        return category < PlayerLooks.Length && v < PlayerLooks[category].Length && PlayerLooks[category][v] is { } drawn ? drawn : item.Sprite;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
