using Hexhold.Game.Progression;
using Hexhold.Game.Story;
using Hexhold.Game.Tests.Menu;

namespace Hexhold.Game.Tests.Progression;

public sealed class TodoTests
{
    /// <summary>Five steps and a closing one whose box gives 300 coins and 2 boosters of 2 kinds.</summary>
    static All SixSteps()
    {
        var all = new All();
        for (int i = 1; i <= 5; i++) all.Steps.Add(new Step { Level = i, Star = 1, Depandence = [0], Header = "h", Body = "b" });
        // The closing step waits for all five others. The act after it carries the box's contents,
        // with the coins in Character.
        all.Steps.Add(new Step { Level = 99, Star = 1, Depandence = [1, 2, 3, 4, 5], After = [new Act { Character = 300, Text = "3", Side = 2 }] });
        return all;
    }

    static Todo Board(int done)
    {
        // The instance exists only once a menu is running, so a MenuHost has to be made first. The
        // chapter and the marks are replaced before Opne, which builds the board from them.
        var todo = Todo.instance!;
        todo.all = SixSteps();
        Todo.step = new();
        // All five need an entry, done or not. The closing step gets none.
        for (int i = 1; i <= 5; i++) Todo.step[i] = i <= done;
        return todo;
    }

    [Fact]
    public void Two_of_five_done_fill_the_bar_to_0_4_with_the_percent_sign_first()
    {
        using var m = new MenuHost();
        var todo = Board(2);
        todo.Opne(true);
        // 2 / 5, not 2 / 6: the closing step does not count towards the bar.
        Assert.Equal(0.4f, todo.Bar!.fillAmount, 4);
        Assert.Equal("%40", todo.txtPersent!.text);
        Assert.Equal(0, todo.BoxRuns);
        // The three open steps have a panel each. Done steps have none, and the closing one is not
        // offered before all five are done.
        Assert.Equal(3, todo.Contant!.childCount);
    }

    [Fact]
    public void A_done_chapter_opens_its_box_once_and_later_only_hides_it()
    {
        using var m = new MenuHost();
        var todo = Board(5);
        int coins = CoreData.coin;
        // Opened with false, even a finished chapter leaves its box alone; only opening with true
        // starts the sequence.
        todo.Opne(false);
        Assert.Equal(0, todo.BoxRuns);
        todo.Opne(true);
        Assert.Equal("%100", todo.txtPersent!.text);
        Assert.Equal(1, todo.BoxRuns);
        Assert.False(todo.inputGroup!.interactable);
        // The limit is in frames, so a sequence that never shows the button fails the test instead
        // of hanging it.
        Assert.True(m.Host.StepUntil(() => todo.button!.gameObject.ActiveSelf, 600));
        todo.Click();
        // The stored mark b says that the box has been opened. The reward is already booked when
        // it appears, and it is what keeps the box from paying again below.
        Assert.True(m.Host.StepUntil(() => CoreData.GetInt("b") == 1, 600));
        Assert.Equal(coins + 300, CoreData.coin);
        Assert.Equal(2, CoreData.BoosterCounter[0]);
        Assert.Equal(2, CoreData.BoosterCounter[1]);
        Assert.Equal(0, CoreData.BoosterCounter[2]);
        // Input stays locked for a moment after the reward and is free again 0.3 seconds later, so
        // the board cannot be pressed during the sequence.
        Assert.False(todo.inputGroup.interactable);
        m.Host.StepSeconds(0.3f);
        Assert.True(todo.inputGroup.interactable);

        todo.Opne(true);
        Assert.Equal(1, todo.BoxRuns);
        Assert.False(todo.Box!.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(new int[0], new int[] { 1, 2, 3, 4 }, false)]
    [InlineData(new[] { 0 }, new int[0], true)]
    [InlineData(new[] { 3, 0, 4 }, new[] { 3 }, true)]
    [InlineData(new[] { 3, 0, 4 }, new[] { 4 }, false)]
    [InlineData(new[] { 3, 4 }, new[] { 3 }, false)]
    [InlineData(new[] { 3, 4 }, new[] { 3, 4 }, true)]
    public void Dependencies_end_at_0_and_an_empty_list_is_never_offered(int[] dependence, int[] done, bool offered)
    {
        // Every id has an entry before the call. The list is read up to its first 0: in 3, 0, 4
        // only step 3 counts, so having done 4 alone is not enough.
        Todo.step = new() { [1] = false, [2] = false, [3] = false, [4] = false, [5] = false };
        foreach (var d in done) Todo.step[d] = true;
        Assert.Equal(offered, Todo.IsDone(5, [.. dependence]));
        // A step that is done itself is not offered again, whatever its dependencies say.
        Todo.step[5] = true;
        Assert.False(Todo.IsDone(5, [.. dependence]));
    }

    [Fact]
    public void The_closing_step_of_chapter_1_moves_on_to_chapter_2()
    {
        // The values are handed to the host so that they are stored before the board reads them.
        // With b set, the box counts as opened already and its sequence does not get in the way.
        using var m = new MenuHost(_ =>
        {
            CoreData.season = 1;
            CoreData.star = 50;
            CoreData.SetInt("b", 1);
        });
        var todo = Todo.instance!;
        for (int i = 1; i <= 5; i++) todo.SaveStep(i);
        todo.Opne(true);
        // Where the last box sequence left the box: in the middle of the screen, under the board's own object.
        todo.Box!.transform.SetParent(todo.transform, false);
        todo.Box.rectTransform.anchoredPosition = Vector2.Zero;
        var closing = FindPanel(todo, 6);
        // Read from the chapter and not written as a number, and read before PlayAnim, which moves
        // on to the next chapter.
        int price = closing.step!.Star;
        closing.PlayAnim();
        // Season, stars and steps change at once, before any frame runs, so the celebration only
        // shows what is already saved.
        Assert.Equal(2, CoreData.season);
        Assert.Equal(50 - price, CoreData.star);
        Assert.Equal("", CoreData.LoadStep());
        Assert.All(Todo.step.Values, Assert.False);
        m.Host.StepSeconds(1f);
        Assert.True(todo.Fire[0]!.isPlaying);
        m.Host.StepSeconds(1.2f);
        // About 2.2 seconds in, the mark is cleared for the new chapter, and the box is back in
        // its place under the board's first child, ready to be opened again.
        Assert.Equal(0, CoreData.GetInt("b"));
        Assert.True(todo.Box!.gameObject.ActiveSelf);
        Assert.Equal(Todo.BoxHome, todo.Box.rectTransform.anchoredPosition);
        Assert.Same(todo.transform.GetChild(0), todo.Box.transform.parent);
        // The closing lines play once the celebration is over.
        Assert.True(m.Host.StepUntil(() => Dialogue.i!.Running, 600));
    }

    static TodoPanel FindPanel(Todo todo, int id)
    {
        // Children without a panel are passed over. A missing id throws with its number, which
        // says more than a null would later on.
        for (int k = 0; k < todo.Contant!.childCount; k++)
            if (todo.Contant.GetChild(k).GetComponent<TodoPanel>() is { } p && p.Id == id) return p;
        throw new InvalidOperationException($"no panel {id}");
    }

    [Fact]
    public void Too_few_stars_open_the_pop_up_and_change_nothing()
    {
        using var m = new MenuHost();
        var todo = Todo.instance!;
        todo.Opne(true);
        var first = FindPanel(todo, 1);
        // The new store has 0 stars, so the first step cannot be paid for: the popup opens and
        // neither the step nor the stars change.
        first.PlayAnim();
        m.Host.StepSeconds(0.5f);
        Assert.True(todo.cgPopup!.gameObject.ActiveSelf);
        Assert.False(todo.StepDone(1));
        Assert.Equal(0, CoreData.star);
    }

    [Fact]
    public void A_chapter_file_that_does_not_parse_leaves_an_empty_board_and_one_log_line()
    {
        // JSON that breaks off in the middle, registered under the name of the chapter that a new
        // player starts with.
        using var m = new MenuHost(rt => rt.Resources.Register("Json/Season0", new TextAsset("{ \"Steps\": [ { \"Level\": ", "Season0")));
        var todo = Todo.instance!;
        Assert.Null(todo.all);
        todo.Opne(true);
        Assert.Equal(0, todo.Contant!.childCount);
        Assert.Equal(0, todo.remain);
        Assert.Single(m.Lines, l => l.Contains("Json/Season0 does not parse", StringComparison.Ordinal));
    }
}
