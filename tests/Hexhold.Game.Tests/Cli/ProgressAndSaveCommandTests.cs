/*
 * Runs the progress and saved-battle commands in this process and judges them by exit code, output
 * and error text. The base class points the data folder at a new path for each test and resets
 * CoreData before and after, so stored progress does not pass from one test to the next. Lives are
 * different: HeartSystem keeps them for the whole process, so the tests that use them up count
 * them first and hand them back through RestoreLives.
 */
using HeartSystem = Hexhold.Game.Progression.HeartSystem;
using System.Text.Json;
using Hexhold.Game.Battle;
using Hexhold.Game.Cli;
using Hexhold.Game.Persistence;

namespace Hexhold.Game.Tests.Cli;

/// <summary><c>hexhold progress</c> and <c>hexhold simulate --save</c> on a data folder of their own.</summary>
public sealed class ProgressAndSaveCommandTests() : OwnDataFolder("hexhold-cli-")
{
    // The lives are the lives system's: a new player's 9000 s and five lives are pinned where a fresh process runs
    // (DataFolderLockTests); in this process they are whatever the lives hold.
    static string NewPlayer => "{\"name\":null,\"level\":0,\"coin\":0,\"star\":0,\"season\":0,\"step\":\"\",\"equipment\":\"1&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0\",\"booster\":[0,0,0,0,0,0]," +
        $"\"heartTime\":{HeartSystem.TimeRemaid},\"lives\":{HeartSystem.Heart},\"account\":false}}";

    /// <summary>
    /// Only line ends at the very end are cut off, so a one-line answer can be compared exactly
    /// while a line break inside the text still shows.
    /// </summary>
    static (int Code, string Out, string Err) Run(Func<TextWriter, TextWriter, int> command)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = command(o, e);
        return (code, o.ToString().TrimEnd('\n'), e.ToString().TrimEnd('\n'));
    }

    static (int, string, string) Progress(bool json = true, bool reset = false) => Run((o, e) => GameCommands.Progress(json, reset, o, e));
    /// <summary>
    /// The 1 is not the level: the stored progress decides that, so the same call plays level 1 on
    /// a new folder and level 2 after a win.
    /// </summary>
    static (int, string, string) Save(bool autoplay) => Run((o, e) => GameCommands.SimulateSaved(1, autoplay, 600, o, e));

    static JsonElement Json(string line) => JsonDocument.Parse(line).RootElement;

    /// <summary>
    /// Looking at progress must not create the preference file, so its absence is checked after the
    /// command has run.
    /// </summary>
    [Fact]
    public void A_fresh_folder_shows_a_new_player_and_stays_untouched()
    {
        var (code, output, _) = Progress();
        Assert.Equal(0, code);
        Assert.Equal(NewPlayer, output);
        Assert.False(File.Exists(Path.Combine(folder, PreferenceStore.FileName)));
    }

    [Fact]
    public void A_won_battle_is_saved_and_a_lost_one_costs_a_life()
    {
        var (code, line, _) = Save(autoplay: true);
        Assert.Equal(0, code);
        var win = Json(line);
        Assert.Equal("win", win.GetProperty("result").GetString());
        Assert.Equal(1, win.GetProperty("level").GetInt32());
        Assert.True(win.GetProperty("saved").GetBoolean());
        int reward = win.GetProperty("coin").GetInt32();
        Assert.True(reward > 0);
        // Stored levels count from 0 and played levels from 1, so winning level 1 moves the stored
        // level from 0 to 1.
        Assert.Equal((1, 1), (win.GetProperty("newLevel").GetInt32(), win.GetProperty("star").GetInt32()));

        var shown = Json(Progress().Item2);
        Assert.Equal((1, 1, reward), (shown.GetProperty("level").GetInt32(), shown.GetProperty("star").GetInt32(), shown.GetProperty("coin").GetInt32()));

        // The next battle is level 2; nobody plays it, so it is lost, and the life it took stays taken.
        int lives = HeartSystem.Heart;
        // A lost battle is still a successful command with exit code 0. Only the lives go down;
        // level, star and coin stay as the win left them.
        var (code2, line2, _) = Save(autoplay: false);
        Assert.Equal(0, code2);
        var loss = Json(line2);
        Assert.Equal(("lose", 2), (loss.GetProperty("result").GetString(), loss.GetProperty("level").GetInt32()));
        Assert.Equal(lives - 1, loss.GetProperty("lives").GetInt32());
        Assert.Equal((1, 1, reward), (loss.GetProperty("newLevel").GetInt32(), loss.GetProperty("star").GetInt32(), loss.GetProperty("coin").GetInt32()));
        RestoreLives(lives);
    }

    [Fact]
    public void A_player_without_lives_is_refused()
    {
        // Lives are used up through the game's own calls, and the order matters: the store is
        // opened and HeartSystem set up before lives are read, and the empty count is saved before
        // Reset drops the open store.
        CoreData.Open(PreferenceStore.Open(folder));
        CoreData.InitNow();
        HeartSystem.Setup();
        int lives = HeartSystem.Heart;
        while (HeartSystem.Heart > 0) HeartSystem.DecreaseHeart();
        HeartSystem.SaveData();
        CoreData.Reset();
        try
        {
            var (code, output, err) = Save(autoplay: true);
            Assert.Equal(4, code);
            Assert.Equal("", output);
            Assert.Equal("simulate: no life left; lives refill over time (one every 30 minutes)", err);
        }
        finally { RestoreLives(lives); }
    }

    // The lives are process-wide; give back what a test took.
    static void RestoreLives(int lives)
    {
        while (HeartSystem.Heart < lives) HeartSystem.IncreaseHeart();
    }

    [Fact]
    public void A_folder_in_use_refuses_a_second_writer_but_not_a_reader()
    {
        // The lock is taken only after a first save has succeeded. With any other code the using
        // statement holds null, which C# allows, and nothing is locked.
        using (Save(autoplay: true).Item1 == 0 ? DataFolder.TryLock(folder) : null)
        {
            var (code, output, err) = Save(autoplay: true);
            Assert.Equal(4, code);
            Assert.Equal("", output);
            Assert.StartsWith("simulate: another hexhold is using the data folder", err);
            // A reset writes to the folder and is refused like a save, while a plain look only
            // reads and still returns 0.
            Assert.Equal(4, Progress(reset: true).Item1);
            Assert.Equal(0, Progress().Item1);
        }
        // The lock ended with the block above, so saving works again.
        Assert.Equal(0, Save(autoplay: false).Item1);
    }

    [Fact]
    public void Reset_clears_the_store()
    {
        Assert.Equal(0, Save(autoplay: true).Item1);
        var (code, output, _) = Progress(reset: true);
        Assert.Equal(0, code);
        // NewPlayer is worked out at this moment, so it carries the lives and heart time as they
        // are after the reset.
        Assert.Equal(NewPlayer, output);
    }

    /// <summary>
    /// Two cases: a main file of garbage with no backup, and an empty main file beside a backup
    /// that is refused as well.
    /// </summary>
    [Theory]
    [InlineData("garbage\n", false)]
    [InlineData("", true)]
    public void An_unreadable_store_is_one_line_and_exit_2_and_is_left_as_it_is(string main, bool backupToo)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PreferenceStore.FileName);
        File.WriteAllText(path, main);
        if (backupToo) File.WriteAllText(path + ".bak", "HXPREFS1 00\n{}");
        // Both commands have run by the time the array is complete, so the comparison after the
        // loop covers the effect of both on the file.
        foreach (var (code, output, err) in new[] { Progress(), Save(autoplay: true) })
        {
            Assert.Equal(2, code);
            Assert.Equal("", output);
            Assert.Single(err.Split('\n'));
            Assert.Contains("does not read", err);
        }
        Assert.Equal(main, File.ReadAllText(path));
    }

    [Fact]
    public void The_pass_never_shows()
    {
        CoreData.Open(PreferenceStore.Open(folder));
        CoreData.InitNow();
        CoreData.WriteEnciphered(PreferenceKeys.Id, "17");
        CoreData.WriteEnciphered(PreferenceKeys.Authorization, "secret-pass-17");
        CoreData.SetInt(PreferenceKeys.ServerBehind, 1);
        // The open store is dropped, so the command has to load the account by itself.
        CoreData.Reset();
        foreach (bool json in new[] { true, false })
        {
            var (code, output, err) = Progress(json);
            Assert.Equal(0, code);
            Assert.DoesNotContain("secret-pass-17", output + err);
            Assert.DoesNotContain("juniper", output + err);
        }
        // Shows that the account really was stored, without which the absence of the pass would
        // prove nothing.
        Assert.True(Json(Progress().Item2).GetProperty("account").GetBoolean());
    }

    [Fact]
    public void Plain_simulate_touches_no_store()
    {
        var (code, _, _) = Run((o, e) => GameCommands.Simulate(1, null, 1, true, 600, o, e));
        Assert.Equal(0, code);
        // Passes when the folder was not created at all, and also when it exists but is empty.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }
}
