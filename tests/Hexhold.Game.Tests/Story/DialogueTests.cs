using Hexhold.Game.Languages;
using Hexhold.Game.Menu;
using Hexhold.Game.Progression;
using Hexhold.Game.Story;
using Hexhold.Game.Tests.Menu;

namespace Hexhold.Game.Tests.Story;

/// <summary>The dialogue player of the menu scene, with the game's own lines and people.</summary>
public sealed class DialogueTests
{
    const string First = "Season0Step1Before1", Second = "Season0Step1Before2";

    /// <summary>
    /// The first number is the character's id, which decides the name shown: 1 gives Elder Maren
    /// and 2 gives Bram the Builder in the tests below.
    /// </summary>
    static DialogueData[] Two() => [new(1, 1, First), new(2, 2, Second)];

    static string Text(string key) => Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, key);

    /// <summary>What the line shows so far: the whole line is laid out once and revealed a character at a time.</summary>
    static string Shown(Hexhold.Engine.Text t) => t.maxVisibleCharacters < 0 ? t.text : t.text[..Math.Min(t.text.Length, t.maxVisibleCharacters)];

    [Fact]
    public void Next_during_typing_stops_the_line_and_the_next_one_follows_at_once()
    {
        using var m = new MenuHost();
        var d = Dialogue.i!;
        d.TutorialDilogue(Two());
        m.Host.StepSeconds(0.2f);
        var partial = Shown(d.Contant!);
        // The tap has to land in the middle of the typing, so some of the line must show but not
        // all of it; otherwise the test would prove nothing.
        Assert.True(partial.Length > 0 && partial.Length < Text(First).Length, partial);
        d.BtnNext();
        m.Host.Step(2);
        Assert.Equal("Bram the Builder", d.Name!.text);
        // The text holds the whole second line at once, so it cannot show whether typing began
        // again; the count of revealed characters, under 5 after two frames, does.
        Assert.Equal(Text(Second), d.Contant!.text);
        Assert.StartsWith(Shown(d.Contant), Text(Second), StringComparison.Ordinal);
        Assert.True(Shown(d.Contant).Length < 5, "the second line did not start typing afresh");
    }

    [Fact]
    public void Without_a_tap_a_line_stays_ten_seconds_after_typing_then_the_next_follows()
    {
        using var m = new MenuHost();
        var d = Dialogue.i!;
        int ends = 0;
        d.DialogueEnd += (_, e) => { Assert.Equal(0, e.Number); ends++; };
        d.TutorialDilogue(Two());
        Assert.True(m.Host.StepUntil(() => Shown(d.Contant!) == Text(First), 600));
        // 9.5 seconds and then 0.8 more make 10.3, which puts the change between the two checks.
        // The last line waits just as long before DialogueEnd is raised, so ends stays 0 until
        // then.
        m.Host.StepSeconds(9.5f);
        Assert.Equal("Elder Maren", d.Name!.text);
        m.Host.StepSeconds(0.8f);
        Assert.Equal("Bram the Builder", d.Name.text);
        Assert.Equal(0, ends);
        Assert.True(m.Host.StepUntil(() => Shown(d.Contant!) == Text(Second), 600));
        m.Host.StepSeconds(9.5f);
        Assert.Equal(0, ends);
        m.Host.StepSeconds(0.8f);
        Assert.Equal(1, ends);
        Assert.False(d.Running);
    }

    [Fact]
    public void A_line_of_an_unknown_character_is_skipped_with_a_log_line()
    {
        using var m = new MenuHost();
        var d = Dialogue.i!;
        int ends = 0;
        d.DialogueEnd += (_, _) => ends++;
        d.TutorialDilogue([new DialogueData(42, 1, First), new DialogueData(2, 2, Second)]);
        m.Host.Step(2);
        Assert.Equal("Bram the Builder", d.Name!.text);
        Assert.Single(m.Lines, l => l.Contains("no character has the id 42", StringComparison.Ordinal));
        // One tap during the last line's typing is enough to finish the dialogue, and the skipped
        // line must not raise a second end.
        d.BtnNext();
        m.Host.StepSeconds(1f);
        Assert.Equal(1, ends);
        Assert.Empty(m.Runtime.Errors);
    }

    static (Building Building, TodoPanel Panel) FirstTask(MenuHost m)
    {
        CoreData.star = 5;
        var todo = Todo.instance!;
        MenuLagic.i!.OpenTodo();
        m.Host.StepSeconds(0.5f);
        Assert.True(todo.transform.GetChild(0).gameObject.ActiveSelf);
        var panel = todo.Contant!.GetChild(0).GetComponent<TodoPanel>()!;
        return (todo.build[panel.Id], panel);
    }

    /// <summary>Taps through the story's first lines until the Yes and No buttons stand.</summary>
    static void ToQuestion(MenuHost m)
    {
        var d = Dialogue.i!;
        m.Host.Step();
        // The story is told over the town: the board makes way.
        Assert.False(Todo.instance!.transform.GetChild(0).gameObject.ActiveSelf);
        // Taps while lines run and otherwise lets the scene move on, five frames a round. The
        // limit of 400 rounds, or 2000 frames, stops a story that never reaches its question, and
        // the check below then reports the state.
        for (int i = 0; i < 400 && !d.Yes!.gameObject.activeInHierarchy; i++)
        {
            if (d.Running) d.BtnNext();
            m.Host.Step(5);
        }
        m.Host.StepSeconds(0.5f);
        // On screen, not only switched on: the story view that holds the buttons stands too.
        Assert.True(d.Yes!.gameObject.activeInHierarchy && d.No!.gameObject.activeInHierarchy, $"stars {CoreData.star}, done {Todo.instance!.StepDone(1)}, new {d.New?.name}, running {d.Running}, main {d.Main is not null}, errors {string.Join("; ", m.Runtime.Errors)}; {string.Join("; ", m.Lines)}");
    }

    [Fact]
    public void No_leaves_the_stars_and_the_step_and_brings_the_old_building_back()
    {
        using var m = new MenuHost();
        var (b, panel) = FirstTask(m);
        panel.PlayAnim();
        ToQuestion(m);
        // The new building already stands while the question is open, before anything is paid, so
        // No has to undo the view as well as leave the stars alone.
        Assert.True(b.New!.ActiveSelf);
        Assert.False(b.Old!.ActiveSelf);
        Dialogue.i!.DontBuild();
        m.Host.StepSeconds(2f);
        Assert.Equal(5, CoreData.star);
        Assert.False(Todo.instance!.StepDone(panel.Id));
        // No finished step may be saved either, so the stored progress is still empty.
        Assert.Equal("", CoreData.LoadStep());
        Assert.True(b.Old.ActiveSelf);
        Assert.False(b.New.ActiveSelf);
        Assert.False(Dialogue.i.Yes!.gameObject.ActiveSelf);
    }

    [Fact]
    public void Yes_builds_spends_the_price_and_marks_the_step_before_the_closing_lines()
    {
        using var m = new MenuHost();
        var (b, panel) = FirstTask(m);
        panel.PlayAnim();
        ToQuestion(m);
        // While the question stands, BtnNext is the Yes answer.
        Dialogue.i!.BtnNext();
        m.Host.Step(2);
        // Checked two frames after the answer, while the dialogue is still running, so the price
        // and the saved step do not depend on the player reading to the end.
        Assert.Equal(5 - panel.star, CoreData.star);
        Assert.True(Todo.instance!.StepDone(panel.Id));
        Assert.StartsWith("1", CoreData.LoadStep(), StringComparison.Ordinal);
        Assert.True(b.New!.ActiveSelf);
        Assert.False(b.Old!.ActiveSelf);
        Assert.True(Dialogue.i.Running, "the closing lines did not start");
        Assert.Equal(Color.white, b.New.GetComponent<SpriteRenderer>()!.color);
    }

    [Fact]
    public void A_level_without_battle_lines_plays_nothing_and_one_with_them_gives_both_sides()
    {
        using var m = new MenuHost();
        CoreData.level = 1;
        Assert.Null(BattleDialoge.Init());
        CoreData.level = 0;
        var step = BattleDialoge.Init();
        Assert.NotNull(step);
        Assert.NotNull(BattleDialoge.Be(step));
        Assert.NotNull(BattleDialoge.Af(step));
        // Level index 4 has no closing lines, so Af must give null and not an empty conversation.
        CoreData.level = 4;
        Assert.Null(BattleDialoge.Af(BattleDialoge.Init()));
    }

    [Fact]
    public void The_clouds_play_a_levels_lines_before_its_battle_and_its_closing_lines_on_the_way_back()
    {
        using var m = new MenuHost();
        var clouds = Hexhold.Game.Battle.SceneTransition.i;
        // Level index 1 has no conversation: nothing to wait for on either side.
        CoreData.level = 1;
        Assert.Null(Hexhold.Game.Battle.SceneTransition.BeforeBattle!(clouds));
        Assert.Null(Hexhold.Game.Battle.SceneTransition.AfterBattle!(clouds));
        // Level index 0 has both; the closing lines belong to the battle that was played, even after a win moved the level on.
        CoreData.level = 0;
        Assert.NotNull(Hexhold.Game.Battle.SceneTransition.BeforeBattle!(clouds));
        // Plays the part of a win that moves the level on. AfterBattle must still answer for index
        // 0, which BeforeBattle was last asked about, and it does so once: the second call finds
        // nothing left to play.
        CoreData.level = 1;
        Assert.NotNull(Hexhold.Game.Battle.SceneTransition.AfterBattle!(clouds));
        Assert.Null(Hexhold.Game.Battle.SceneTransition.AfterBattle!(clouds));
    }
}
