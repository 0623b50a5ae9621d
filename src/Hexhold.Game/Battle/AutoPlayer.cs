using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>
/// Plays the player's side for simulate, tests and the level tool's difficulty rating; never in the real game.
/// A greedy planner: the strongest free tower goes for the cheapest target it can take, and calls in more of
/// the player's towers when one is not enough. Orders go through the same waves as everybody's.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Seconds of game time between decisions.</summary>
    public float ThinkInterval = 0.5f;
    /// <summary>Soldiers sent beyond the n + 1 a capture needs.</summary>
    public int Margin = 2;
    /// <summary>A target ordered this recently is left to the soldiers already walking there.</summary>
    public float RetargetDelay = 3f;

    float timer;
    float clock;
    float[] orderedAt = [];
    readonly List<int> sources = new(16);
    readonly List<int> helpers = new(16);
    readonly List<SoldierData> shown = new(64);

    readonly Hexhold.Game.Boosters.BoosterTactics boosters = new();

    /// <summary>The tower of the latest order; −1 before the first.</summary>
    public int LastTarget { get; private set; } = -1;

    /// <summary>Orders given so far.</summary>
    public int Orders { get; private set; }

    /// <summary>The battle's autoplayer, if it has one.</summary>
    public static AutoPlayer? Instance;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Real seconds the autoplayer takes to do what a lesson asks, as a player reading it would.</summary>
    public float LessonDelay = 0.6f;

    /// <summary>
    /// Plays as a new player who follows the lesson's hand: only what the lesson asks, each after <see cref="LessonDelay"/>
    /// of reading even while the lesson holds the clock, and nothing at all outside a lesson (screenshots).
    /// </summary>
    public bool LessonsOnly;

    /// <summary>Seconds a new player takes from the hand showing to doing what it shows.</summary>
    public const float HumanLessonDelay = 1.5f;
    int lessonAsk = -1;
    float lessonWait;

    // A lesson asks from wherever it stands: over a stopped clock, a selected booster or a held battle, so the
    // lesson is followed every frame on real time, not at the controller's input point.
    protected override void Update()
    {
        // Orders are given at the controller's input point (see Think); the rest of a lesson from here.
        if (TutorialManager.i is { Running: true, Ask.Kind: not Story.LessonAskKind.Order }) FollowLesson();
    }

    void FollowLesson()
    {
        if (TutorialManager.i is not { Running: true } tm) return;
        var ask = tm.Ask;
        if (ask.Kind == Story.LessonAskKind.None) return;
        if (ask.Serial != lessonAsk) { lessonAsk = ask.Serial; lessonWait = 0; }
        // A new player reads the help to its end before acting on it.
        if (LessonsOnly && tm.Typing) { lessonWait = 0; return; }
        lessonWait += Time.unscaledDeltaTime;
        // While the lesson holds the clock, reading time changes nothing in the battle: the ask is done at once,
        // so a replay, which gives it at its first chance, stops the clock for as many frames. A lesson follower
        // reads as long as ever: its pictures show the stopped lesson as a player sees it.
        if (lessonWait < LessonDelay + (LessonsOnly ? tm.HelpReadingSeconds : 0) && (Time.timeScale > 0 || LessonsOnly)) return;
        // Tried again a moment later if it did not take (a tower still on its way to being the player's).
        lessonWait = 0;
        switch (ask.Kind)
        {
            case Story.LessonAskKind.Order:
                var gc = GameController.Instace;
                if (gc is null || (uint)ask.From >= (uint)gc.tower.Length || gc.tower[ask.From].type != PartType.Me || gc.tower[ask.From].Number <= 0) return;
                GamePlay.Instance?.DragOrder(ask.From, ask.Over, ask.To);
                Orders++;
                LastTarget = ask.To;
                break;
            case Story.LessonAskKind.Booster:
                Boosters.Booster.Instance?.Use(ask.Booster, Boosters.Booster.NoTarget);
                break;
            case Story.LessonAskKind.TutorialButton:
                tm.PressTutorialButton();
                break;
            case Story.LessonAskKind.Close:
                tm.Close();
                break;
        }
    }

    /// <summary>One frame of thinking, at the controller's input point like the player's drags.</summary>
    public void Think()
    {
        var gc = GameController.Instace;
        var gp = GamePlay.Instance;
        // While a lesson runs the autoplayer does only what it asks.
        if (TutorialManager.i is { Running: true } lesson)
        {
            if (lesson.Ask.Kind == Story.LessonAskKind.Order) FollowLesson();
            return;
        }
        if (LessonsOnly) return;
        if (gc is not null && BattleSetup.Boosters) boosters.Think(gc, Time.deltaTime, LastTarget);
        else if (gc is not null && LessonBooster() is { } free)
        {
            // The booster its level's lesson taught costs nothing in that level: the autoplayer goes on using it,
            // as a player who has just learnt it would.
            boosters.Only = free;
            boosters.Think(gc, Time.deltaTime, LastTarget);
        }
        if (gc is null || gp is null || gc.StopGame || GameController.booster || gc.tower.Length == 0) return;
        float dt = Time.deltaTime;
        clock += dt;
        timer += dt;
        if (timer < ThinkInterval) return;
        timer = 0;
        if (orderedAt.Length != gc.tower.Length)
        {
            orderedAt = new float[gc.tower.Length];
            Array.Fill(orderedAt, float.NegativeInfinity);
        }
        if (gc.modeData.Mode == ModeType.ModeThree) PlayModeThree(gc, gp);
        else PlayGreedy(gc, gp);
    }

    static BoosterType? LessonBooster()
    {
        if (TutorialManager.i is not { Done: true }) return null;
        int k = Array.IndexOf(Boosters.Booster.TutorialLevel, CoreData.level);
        return k >= 0 ? (BoosterType)(k + 1) : null;
    }

    void PlayModeThree(GameController gc, GamePlay gp)
    {
        // No order is taken while the player's soldiers walk, and towers do not grow: one all-in push.
        GamePlay.CountShownSoldiers(PartType.Me, shown);
        if (shown.Count > 0) return;
        var towers = gc.tower;
        int target = gc.modeData.TargetNumber - 1;
        if (target < 0 || target >= towers.Length || towers[target].type == PartType.Me) return;
        sources.Clear();
        int sum = 0;
        for (int i = 0; i < towers.Length; i++)
        {
            if (i == target || towers[i].type != PartType.Me || towers[i].Number == 0) continue;
            if (Tower.RouteLength(gc.numberOfTawer, i, target) <= 0) continue;
            sources.Add(i);
            sum += towers[i].Number;
        }
        if (sources.Count == 0 || sum < towers[target].Number + 1) return;
        Order(gp, target);
    }

    void PlayGreedy(GameController gc, GamePlay gp)
    {
        if (Defend(gc, gp)) return;
        var towers = gc.tower;
        int strongest = -1;
        for (int i = 0; i < towers.Length; i++)
        {
            var t = towers[i];
            if (t.type != PartType.Me || t.WhileAttack || t.Number < 2) continue;
            if (strongest < 0 || t.Number > towers[strongest].Number) strongest = i;
        }
        if (strongest < 0) return;
        var s = towers[strongest];

        int best = -1;
        float bestScore = float.MaxValue;
        int bestCost = 0;
        for (int j = 0; j < towers.Length; j++)
        {
            var t = towers[j];
            if (t.type == PartType.Me || clock - orderedAt[j] < RetargetDelay) continue;
            float len = Tower.RouteLength(gc.numberOfTawer, strongest, j);
            if (len <= 0) continue;
            int cost = ExpectedDefenders(t, len / MathF.Max(0.1f, s.SoldierSpeed));
            // Opponent towers feed the opponent: taking one is worth a few soldiers more than a neutral one.
            float score = cost + len * 0.05f;
            if (t.type != PartType.Default) score -= 3;
            if (gc.modeData.Mode == ModeType.ModeTwo && t.type == gc.modeData.TargetEnemy) score -= 5;
            if (score < bestScore) { bestScore = score; best = j; bestCost = cost; }
        }
        if (best < 0) return;

        sources.Clear();
        sources.Add(strongest);
        int sum = s.Number;
        if (sum < bestCost + 1 + Margin)
        {
            // Call in the other free towers, strongest first, until the wave can take the target.
            helpers.Clear();
            for (int i = 0; i < towers.Length; i++)
            {
                var t = towers[i];
                if (i == strongest || i == best || t.type != PartType.Me || t.WhileAttack || t.Number < 2) continue;
                if (Tower.RouteLength(gc.numberOfTawer, i, best) <= 0) continue;
                helpers.Add(i);
            }
            // Insertion sort, strongest first, index order among equals; a handful of towers, no allocation.
            for (int a = 1; a < helpers.Count; a++)
            {
                int h = helpers[a], b = a - 1;
                while (b >= 0 && towers[helpers[b]].Number < towers[h].Number) { helpers[b + 1] = helpers[b]; b--; }
                helpers[b + 1] = h;
            }
            for (int k = 0; k < helpers.Count && sum < bestCost + 1 + Margin; k++)
            {
                sources.Add(helpers[k]);
                sum += towers[helpers[k]].Number;
            }
            if (sum < bestCost + 1 + Margin) return;
        }
        Order(gp, best);
    }

    /// <summary>
    /// An opponent's wave heading for one of the player's towers that it would take: send the nearest tower that
    /// can spare enough to hold it. The opponents' statistics say where their latest wave goes and how big it is.
    /// </summary>
    bool Defend(GameController gc, GamePlay gp)
    {
        var towers = gc.tower;
        for (int side = 1; side < gc.attackedEnemys.Count; side++)
        {
            var rec = gc.attackedEnemys[side];
            int t = rec.AttackedTower;
            if (!rec.AttackedOne || t < 0 || t >= towers.Length || towers[t].type != PartType.Me) continue;
            if (clock - orderedAt[t] < RetargetDelay) continue;
            int shortBy = rec.AttackSolider - towers[t].Number + 1;
            if (shortBy <= 0) continue;
            int helper = -1;
            float best = float.MaxValue;
            for (int i = 0; i < towers.Length; i++)
            {
                if (i == t || towers[i].type != PartType.Me || towers[i].WhileAttack || towers[i].Number < shortBy + Margin) continue;
                float len = Tower.RouteLength(gc.numberOfTawer, i, t);
                if (len > 0 && len < best) { best = len; helper = i; }
            }
            if (helper < 0) continue;
            sources.Clear();
            sources.Add(helper);
            Order(gp, t);
            return true;
        }
        return false;
    }

    /// <summary>The garrison the target will hold when soldiers walking for <paramref name="seconds"/> arrive.</summary>
    static int ExpectedDefenders(Tower t, float seconds)
    {
        if (t.Number >= t.TowerLimit || t.TimeOfIncrease <= 0 || t is TowerThree) return t.Number;
        int grown = (int)MathF.Ceiling(seconds / t.TimeOfIncrease);
        return Math.Min(t.TowerLimit, t.Number + grown);
    }

    void Order(GamePlay gp, int target)
    {
        orderedAt[target] = clock;
        LastTarget = target;
        Orders++;
        gp.IssueOrder(sources, target);
    }
}
