using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Boosters.Hazards;

/// <summary>
/// A tornado: pauses, then sweeps along one of the level's first three tornado routes, growing as it sets out
/// and shrinking to nothing as it arrives. Soldiers that touch it ("Tornado") die.
/// </summary>
public sealed class Tornado : Behaviour
{
    public SpriteRenderer? picture;
    /// <summary>The level's tornado routes, shared by every tornado of the level.</summary>
    public TornadoPath? path;
    /// <summary>The pause between runs: a whole number of seconds from x to y − 1.</summary>
    public (int x, int y) TornadoTime;
    /// <summary>World units per second, and units of scale per second as it grows and shrinks.</summary>
    public int Speed;
    /// <summary>The spin; on only during a run.</summary>
    public Animator? MyAnim;
    /// <summary>The deadly area; on only during a run, when the tornado has a size.</summary>
    public Collider2D? MyColider;

    /// <summary>Routes the tornado picks among.</summary>
    public const int RouteChoices = 3;
    public const float FullScale = 2f;
    /// <summary>A waypoint is reached within this distance.</summary>
    public const float Reach = 0.1f;

    [NonSerialized] GameRandom? random;

    /// <summary>On a route (true) or paused (false).</summary>
    public bool Running { get; private set; }

    protected override void Start()
    {
        // The area's shape is worked out now, not when the tornado first touches down in the running battle.
        if (MyColider is not null) _ = MyColider.bounds;
        Pause();
        StartCoroutine(Main());
    }

    /// <summary>The endless pause-and-run cycle; the pause comes first.</summary>
    public IEnumerator Main()
    {
        // The battle's own draws, so a seed replays the same sweeps.
        random = GameController.Instace?.random ?? BattleSetup.NewRandom();
        while (true)
        {
            float pause = random.Range(TornadoTime.x, TornadoTime.y);
            double waited = 0;
            do
            {
                yield return null;
                waited += HazardClock.DeltaTime;
            } while (waited < pause - HazardClock.Tolerance);

            var routes = path?.tornadoPaths;
            int choices = routes is null ? 0 : Math.Min(RouteChoices, routes.Length);
            if (choices == 0)
            {
                // A level that places a tornado without routes: it stays where it is, harmless.
                Log.Write("Tornado without tornado routes at " + transform.position);
                yield break;
            }
            var route = routes![random.Range(0, choices)].vector3s;
            if (route.Count == 0) continue;
            Run(new Vector3(route[0].X, route[0].Y, 0));
            int last = route.Count - 1;
            for (int k = 0; k <= last; k++)
            {
                var target = new Vector2(route[k].X, route[k].Y);
                while (Vector2.Distance(Flat(transform.position), target) > Reach)
                {
                    float step = Speed * HazardClock.DeltaTime;
                    var p = VectorExt.MoveTowards(Flat(transform.position), target, step);
                    transform.position = new Vector3(p, 0);
                    // Growing wins on a two-point route, whose waypoint 1 is also the last.
                    float goal = k == 1 ? FullScale : k == last ? 0f : -1f;
                    if (goal >= 0)
                    {
                        var s = transform.localScale;
                        float v = Mathf.MoveTowards(s.X, goal, step);
                        transform.localScale = new Vector3(v, Mathf.MoveTowards(s.Y, goal, step), s.Z);
                    }
                    yield return null;
                }
            }
            Pause();
        }
    }

    void Run(Vector3 start)
    {
        transform.position = start;
        transform.localScale = new Vector3(0, 0, transform.localScale.Z);
        Running = true;
        if (MyAnim is not null) MyAnim.enabled = true;
        if (MyColider is not null) MyColider.enabled = true;
    }

    void Pause()
    {
        transform.localScale = new Vector3(0, 0, transform.localScale.Z);
        Running = false;
        if (MyAnim is not null) MyAnim.enabled = false;
        if (MyColider is not null) MyColider.enabled = false;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
