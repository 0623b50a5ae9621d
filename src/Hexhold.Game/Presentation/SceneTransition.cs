using System.Collections;
using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>
/// The clouds that cover every scene change: they close over the old scene, the next one loads under them, and they
/// open over it. One instance survives scene loads, so the clouds closed in one scene open in the next.
/// </summary>
public sealed class SceneTransition : Behaviour
{
    public const string CloseState = "CloseCloud";
    public const string OpenState = "OpenCloud";

    public Canvas? canvas;
    public Animator? MyAnim;
    bool isClosed;
    static SceneTransition? instance;
    // A test or tool may run several engines one after another; an instance of an earlier one is not ours.
    Runtime? owner;
    static bool Usable(SceneTransition? t) => t is not null && Alive(t) && t.owner == Runtime.CurrentOrNull;

    /// <summary>The story step of the battle being started; the story fills it, and its closing lines play on the way back.</summary>
    public object? step;

    /// <summary>
    /// Story hooks, filled where the story is built: the lines played under the closed clouds before a battle and
    /// after it. Each returns a sequence to wait for, or null when the level has none.
    /// </summary>
    public static Func<SceneTransition, IEnumerator?>? BeforeBattle, AfterBattle;

    /// <summary>
    /// The canvas of the conversations the story hooks play. They play while the clouds cover the screen, so the
    /// layer is drawn above the clouds (and takes the clicks there) while they play, and back in its place after.
    /// </summary>
    public static Canvas? StoryLayer;

    /// <summary>Builds the cloud layer's pictures; the scene code sets it, so this class needs no art of its own.</summary>
    public static Action<SceneTransition>? Dress;

    /// <summary>The single instance, made on first use.</summary>
    public static SceneTransition i
    {
        get
        {
            if (Usable(instance)) return instance!;
            var go = new GameObject("SceneTransition");
            return go.AddComponent<SceneTransition>();
        }
    }

    public bool IsClosed => isClosed;

    protected override void Awake()
    {
        if (Usable(instance) && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        owner = Runtime.CurrentOrNull;
        DontDestroyOnLoad(gameObject);
        Dress?.Invoke(this);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Closes the clouds; their animation calls <see cref="ChangeScene"/> once the screen is covered.</summary>
    public void CloseCloud()
    {
        if (isClosed) return;
        isClosed = true;
        if (MyAnim is { } a && a.HasState(CloseState)) { Log.Write("clouds: closing"); a.Play(CloseState); }
        else ChangeScene();
    }

    /// <summary>Called by the close animation when the screen is covered.</summary>
    public void ChangeScene()
    {
        Log.Write("clouds: closed");
        StartCoroutine(St());
    }

    IEnumerator St()
    {
        var scenes = Runtime.Current.Scenes;
        if (scenes.ActiveScene.buildIndex != GameInfo.MenuScene)
        {
            // A finished or abandoned battle goes back to the menu.
            SceneManager.LoadScene(GameInfo.MenuScene);
            yield break;
        }
        if (BeforeBattle?.Invoke(this) is { } lines)
        {
            yield return new WaitForSeconds(0.1f);
            yield return AboveClouds(lines);
        }
        yield return new WaitForSeconds(0.1f);
        SceneManager.LoadScene(GameInfo.BattleScene);
    }

    /// <summary>Opens the clouds over the new scene; nothing happens when they were not closed.</summary>
    public void OpenCloud() => StartCoroutine(openCloud());

    IEnumerator openCloud()
    {
        if (!isClosed) yield break;
        if (Runtime.Current.Scenes.ActiveScene.buildIndex == GameInfo.MenuScene && AfterBattle?.Invoke(this) is { } lines)
        {
            yield return new WaitForSeconds(0.1f);
            yield return AboveClouds(lines);
        }
        isClosed = false;
        yield return new WaitForSeconds(0.5f);
        if (MyAnim is { } a && a.HasState(OpenState)) a.Play(OpenState);
    }

    /// <summary>Plays a hook's lines with the story layer drawn just above the clouds.</summary>
    IEnumerator AboveClouds(IEnumerator lines)
    {
        var layer = StoryLayer;
        if (layer is null || !Alive(layer))
        {
            yield return lines;
            yield break;
        }
        bool wasOver = layer.overrideSorting;
        int wasOrder = layer.sortingOrder;
        layer.overrideSorting = true;
        layer.sortingOrder = (canvas?.sortingOrder ?? 0) + 1;
        try { yield return lines; }
        finally
        {
            if (Alive(layer)) { layer.overrideSorting = wasOver; layer.sortingOrder = wasOrder; }
        }
    }

    public void RestartScene() => SceneManager.LoadScene(GameInfo.MenuScene);
}
