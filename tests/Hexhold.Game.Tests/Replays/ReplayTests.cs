/*
 * Checks that a recorded battle plays back to exactly the same state. A battle is played by the
 * autoplayer or by drags on a host, its inputs are kept with frame numbers in a ReplayFile, and
 * the file's text is parsed and run again through SimulateCommand; equal state hashes mean an
 * equal battle. Other tests cover damaged files, the replay command's exit codes and the archive.
 * BattleSetup, BattleInputs and CoreData are static, so the host tests set them before a scene
 * loads and reset them afterwards.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters;
using Hexhold.Game.Cli;
using Hexhold.Game.Replays;
using Hexhold.Game.Scenes;
using TestLevels = Hexhold.Game.Tests.Battle.Levels;

namespace Hexhold.Game.Tests.Replays;

public class ReplayTests
{
    /// <summary>
    /// Each case is a level, a seed and whether the autoplayer may use boosters. The levels are
    /// picked so that each brings another mechanic whose timing a replay has to match.
    /// </summary>
    [Theory]
    [InlineData(1, 3, false)]      // the first lesson
    // The other lessons hold the clock while they are read: the replay stands still as many frames.
    [InlineData(5, 4, false)]      // the plague, pressed while the clock stands
    [InlineData(10, 1, false)]
    [InlineData(18, 4, false)]
    [InlineData(30, 1, false)]
    [InlineData(40, 1, false)]
    [InlineData(50, 4, false)]     // a press a frame late here once changed the battle, not only its length
    [InlineData(13, 7, false)]     // ice on the roads
    [InlineData(46, 1, true)]      // mode two
    [InlineData(61, 2, false)]     // mode three
    [InlineData(100, 11, true)]    // four opponents and every hazard kind
    [InlineData(20, 5, true)]      // the first three boosters
    public void An_autoplayed_battle_replays_from_its_file_to_the_same_state(int level, int seed, bool boosters)
    {
        var played = SimulateCommand.Simulate(level, null, seed, autoplay: true, maxSeconds: 600, boosters: boosters, record: true);
        Assert.Null(played.Error);
        var rec = Assert.IsType<ReplayFile>(played.Recording);
        // Without recorded actions the comparison below would say little about the inputs.
        Assert.NotEmpty(rec.Actions);
        if (boosters) Assert.Contains(rec.Actions, a => a.Kind == ReplayActionKind.Booster);
        Assert.Equal(played.Result, rec.Result);

        // Goes through the text and back, so whatever the file format fails to keep shows up here.
        // Autoplay is off, so every order comes from the file.
        var again = SimulateCommand.Simulate(level, null, rec.Seed, autoplay: false, maxSeconds: 600, replay: ReplayFile.Parse(rec.ToText()));
        Assert.Null(again.Error);
        Assert.Equal(played.Result, again.Result);
        Assert.Equal(played.Frames, again.Frames);
        // The hash covers what the result and the length cannot show: two battles may end alike
        // after going differently.
        Assert.Equal(played.StateHash, again.StateHash);
    }

    [Fact]
    public void A_battle_cut_short_while_its_lesson_holds_the_clock_replays_to_the_same_frame()
    {
        // Level 5, seed 4: the plague lesson holds the clock from the battle's frame 301 for three frames.
        var played = SimulateCommand.Simulate(5, null, 4, autoplay: true, maxSeconds: 5.04, record: true);
        var rec = Assert.IsType<ReplayFile>(played.Recording);
        Assert.Equal("timeout", rec.Result);
        // The battle frame does not move while the clock is held, so the end also needs the number
        // of frames it stood still. Without it the replay would stop too early.
        Assert.True(rec.EndStill > 0, rec.ToText());

        // The limit comes from the recording's own length with a second to spare, so it does not
        // cut the replay short.
        var again = SimulateCommand.Simulate(5, null, rec.Seed, autoplay: false, maxSeconds: rec.MaxFrames() / 60.0 + 1, replay: ReplayFile.Parse(rec.ToText()));
        Assert.Equal(played.Frames, again.Frames);
        Assert.Equal(played.StateHash, again.StateHash);
    }

    // The player's towers at x 0 and 12 with the opponent's between them, and a neutral tower at x 18.
    static string DragLevel() => TestLevels.Line("ModeOne", 1,
        [(0, 30, 60, 0.5f), (1, 40, 60, 1000f), (0, 30, 60, 0.5f), (5, 10, 60, 1f)],
        sideInterval: 0.5f, sideLimit: 60) + "BoosterData\n6\nBoosterData\n";

    /// <summary>A battle recorded the window's way (pictures loaded), past its opening countdown.</summary>
    static Hexhold.Engine.HeadlessHost RecordedBattle(string level, int seed, int[] stocks)
    {
        BattleSetup.Reset();
        CoreData.Reset();
        // After the reset, which would otherwise wipe the counts again.
        CoreData.BoosterCounter = stocks;
        BattleSetup.Seed = seed;
        // The scene reads its settings as it loads, so all of these have to be set before
        // LoadScene.
        BattleSetup.LevelText = level;
        BattleSetup.Silent = true;
        BattleSetup.Record = true;
        global::Hexhold.Game.Presentation.SoundManager.Instance = null;
        var host = new Hexhold.Engine.HeadlessHost();
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameInfo.BattleScene);
        host.StepSeconds(5.5f); // the opening countdown: a second, then 3, 2, 1 and the start word
        return host;
    }

    [Fact]
    public void Drags_in_a_battle_with_pictures_replay_headless_to_the_same_state()
    {
        // The window's way: pictures loaded, the pointer dragging, everything recorded.
        string level = DragLevel();
        string hash;
        ReplayFile rec;
        // The host is gone before the replay starts, so the two battles never share the static
        // state.
        using (var host = RecordedBattle(level, 77, [3, 2, 3, 3, 3, 3]))
        {
            // One tower onto the neutral, then both of the player's towers in one drag onto the opponent.
            host.DragWorld(new Vector2(TestLevels.X(2), 0), new Vector2(TestLevels.X(3), 0));
            host.StepSeconds(2f);
            // The path crosses the opponent at x 6 to collect the second tower at x 12, then turns
            // back and ends on the opponent. The order therefore has two sources and target 1, and
            // passing over the target on the way must not end the drag.
            host.DragWorld(new Vector2(0, 0), new Vector2(3, 0), new Vector2(6, 0), new Vector2(9, 0), new Vector2(12, 0), new Vector2(9, 0), new Vector2(6, 0));
            // Booster presses come from the interface, between the controller's input points.
            Booster.Instance!.Use(BoosterType.Limit, Booster.NoTarget);
            host.StepSeconds(1f);
            Booster.Instance!.Use(BoosterType.meteorite, Booster.NoTarget);
            // A frame between the presses, so that the first is taken before the second gives the
            // place.
            host.Step();
            Booster.Instance!.Use(BoosterType.meteorite, new Vector2(TestLevels.X(1), 0));
            host.StepSeconds(4f);
            var gc = GameController.Instace!;
            // Taken while the battle still exists, and written as 16 hex digits so that it
            // compares directly with the hash the simulation reports.
            hash = BattleState.Hash().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
            rec = BattleInputs.Finish("", gc.BattleFrame, hash)!;
        }
        // Clears the recording and the pictured set-up, so that the replay starts from its own
        // settings.
        BattleSetup.Reset();

        // The file keeps the stocks the battle began with. The 2 differs from the other counts, so
        // a default or a shifted list would be noticed.
        Assert.Equal(2, rec.Boosters[1]);
        // A press without a target is kept with NaN as its place, and it must survive the text
        // form as such.
        Assert.Contains(rec.Actions, a => a.Kind == ReplayActionKind.Booster && a.Booster == 3 && float.IsNaN(a.X));
        Assert.Contains(rec.Actions, a => a.Kind == ReplayActionKind.Booster && a.Booster == 2 && a.X == TestLevels.X(1));
        Assert.Contains(rec.Actions, a => a.Kind == ReplayActionKind.Order && a.From.Length == 1 && a.Target == 3);
        Assert.Contains(rec.Actions, a => a.Kind == ReplayActionKind.Order && a.From.Length == 2 && a.Target == 1);

        // The level's text is passed along because the file holds only the level's hash, not its
        // content.
        var again = SimulateCommand.Simulate(1, level, rec.Seed, autoplay: false, maxSeconds: 600, replay: ReplayFile.Parse(rec.ToText()));
        Assert.Null(again.Error);
        Assert.Equal(hash, again.StateHash);
    }

    [Fact]
    public void A_press_outside_the_input_point_of_a_recorded_battle_waits_for_it_and_a_replay_ignores_live_presses()
    {
        using (var host = RecordedBattle(DragLevel(), 5, [3, 3, 3, 3, 3, 3]))
        {
            var bar = Booster.Instance!;
            // Pressed between two steps, so it has to wait: applied now, it would carry a frame at
            // which a replay could not apply it. The next step takes and records it under the
            // battle's frame.
            bar.Use(BoosterType.Limit, Booster.NoTarget);
            Assert.Equal(0, bar.Applied);
            Assert.Empty(BattleInputs.Recording!.Actions);
            host.Step();
            Assert.Equal(1, bar.Applied);
            Assert.Equal(GameController.Instace!.BattleFrame, Assert.Single(BattleInputs.Recording!.Actions).Frame);
            var rec = BattleInputs.Finish("", GameController.Instace.BattleFrame, "0")!;

            // Played back, the file decides: a live press changes nothing.
            BattleSetup.Record = false;
            BattleSetup.Replay = ReplayFile.Parse(rec.ToText());
            // Loading the scene again starts a new battle, this time fed from the file.
            host.LoadScene(GameInfo.BattleScene);
            host.StepSeconds(5.5f);
            Booster.Instance!.Use(BoosterType.Speed, Booster.NoTarget);
            host.Step(5);
            // The one applied press is the recorded one. The live press on Speed would have made
            // it two.
            Assert.Equal(1, Booster.Instance!.Applied);
        }
        BattleSetup.Reset();
        BattleInputs.Clear();
    }

    /// <summary>
    /// A valid opening line. The cases below each spoil one thing in it or in a line after it.
    /// </summary>
    const string Head = """{"hexholdReplay":1,"level":1,"levelHash":"a3a887b867b228233b87e386834182dc1f70d3f9bdd723533891367ea4ce09e5","seed":3,"boosters":[0,0,0,0,0,0]}""";
    /// <summary>
    /// A valid closing line, without which a file counts as cut short.
    /// </summary>
    const string End = """{"end":100,"result":"win","stateHash":"15d6cc7f6e536311"}""";

    /// <summary>
    /// The text, the line to be blamed, counted from 1, and a piece of the message. Order is by
    /// frame and then by still frame, so 3 followed by 2 within frame 5 is refused as well. 1e999
    /// is too large for a floating-point number and is refused as not finite.
    /// </summary>
    public static TheoryData<string, int, string> Damaged => new()
    {
        { "", 1, "empty" },
        { "{\"level\":1}\n" + End, 1, "not a Hexhold replay" },
        { Head.Replace("\"hexholdReplay\":1", "\"hexholdReplay\":9") + "\n" + End, 1, "version 9" },
        { Head.Replace("a3a887", "zz") + "\n" + End, 1, "SHA-256" },
        { Head.Replace("[0,0,0,0,0,0]", "[0,0]") + "\n" + End, 1, "six counts" },
        { Head.Replace("\"seed\"", "\"difficulty\":\"insane\",\"seed\"") + "\n" + End, 1, "difficulty" },
        { Head.Replace("\"seed\"", "\"difficulty\":2,\"seed\"") + "\n" + End, 1, "difficulty" },
        { Head + "\n{\"f\":5,\"from\":[0],\"to\":1}\n{\"f\":4,\"from\":[0],\"to\":1}\n" + End, 3, "frame order" },
        { Head + "\n{\"f\":5,\"still\":3,\"from\":[0],\"to\":1}\n{\"f\":5,\"still\":2,\"from\":[0],\"to\":1}\n" + End, 3, "frame order" },
        { Head + "\n{\"f\":5,\"still\":-1,\"lesson\":true}\n" + End, 2, "still" },
        { Head + "\n" + End.Replace("\"result\"", "\"still\":1.5,\"result\"") + "\n", 2, "still" },
        { Head + "\n{\"f\":5,\"from\":[-1],\"to\":1}\n" + End, 2, "from" },
        { Head + "\n{\"f\":5,\"from\":[],\"to\":1}\n" + End, 2, "1 to 100" },
        { Head + "\n{\"f\":5,\"booster\":7,\"x\":0,\"y\":0}\n" + End, 2, "booster 7" },
        { Head + "\n{\"f\":5,\"booster\":2,\"x\":1e999,\"y\":0}\n" + End, 2, "finite" },
        { Head + "\n{\"f\":5,\"wave\":true}\n" + End, 2, "needs" },
        { Head + "\n{\"f\":5,\"from\":[0],\"to\":1}", 2, "cut short" },
        { Head + "\n{\"f\":5,\"from\":[0],\"to\":1\n" + End, 2, "not a JSON object" },
        { Head + "\n" + End + "\n{\"f\":5,\"retry\":true}", 3, "after the closing line" },
    };

    [Fact]
    public void A_file_written_before_still_frames_were_kept_reads_and_writes_as_it_was()
    {
        var old = Head + "\n{\"f\":301,\"booster\":1}\n{\"f\":301,\"lesson\":true}\n{\"f\":331,\"from\":[0],\"to\":1}\n" + End + "\n";
        var file = ReplayFile.Parse(old);
        Assert.All(file.Actions, a => Assert.Equal(0, a.Still));
        Assert.Equal(0, file.EndStill);
        // A still count of 0 is left out when writing, so a file without any comes back character
        // for character.
        Assert.Equal(old, file.ToText());
        // Still frames count towards how long a replay may run, once for each battle frame.
        var held = ReplayFile.Parse(old.Replace("\"f\":301,\"booster\"", "\"f\":301,\"still\":2,\"booster\"").Replace("\"f\":301,\"lesson\"", "\"f\":301,\"still\":3,\"lesson\""));
        Assert.Equal([2, 3, 0], held.Actions.Select(a => a.Still));
        // Both held actions are on frame 301, and the larger count stands for that frame: 100 + 3,
        // not 100 + 2 + 3.
        Assert.Equal(100 + 3, held.MaxFrames());
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_replay_is_refused_with_its_line(string text, int line, string says)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_replay_command_refuses_a_changed_level_and_a_damaged_file_in_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-replay-test");
        try
        {
            var played = SimulateCommand.Simulate(1, null, 3, autoplay: true, maxSeconds: 600, record: true);
            var text = played.Recording!.ToText();

            var changed = Path.Combine(dir.FullName, "changed.jsonl");
            // 64 zeros have the form of a hash, so the file parses and is refused only when the
            // level is compared, which has an exit code of its own.
            File.WriteAllText(changed, text.Replace(played.Recording.LevelHash, new string('0', 64), StringComparison.Ordinal));
            var damaged = Path.Combine(dir.FullName, "damaged.jsonl");
            // Half the text has lost its closing line, so it already fails in parsing.
            File.WriteAllText(damaged, text[..(text.Length / 2)]);
            var good = Path.Combine(dir.FullName, "good.jsonl");
            File.WriteAllText(good, text);

            // A directory and a missing path count as unreadable files and give the same code as a
            // damaged one, not an exception.
            foreach (var (file, code) in new[] { (changed, 4), (damaged, 2), (dir.FullName, 2), (Path.Combine(dir.FullName, "none"), 2), (good, 0) })
            {
                var outW = new StringWriter();
                var errW = new StringWriter();
                Assert.Equal(code, SimulateCommand.Replay(file, outW, errW));
                if (code == 0)
                {
                    Assert.Contains($"\"stateHash\":\"{played.StateHash}\"", outW.ToString(), StringComparison.Ordinal);
                    continue;
                }
                // On a refusal nothing goes to the normal output, so a script reading it never
                // takes half a result for a whole one. The reason is a single line on the error
                // output.
                Assert.Equal("", outW.ToString());
                var err = errW.ToString().TrimEnd('\n');
                Assert.DoesNotContain('\n', err);
                Assert.StartsWith("replay: ", err, StringComparison.Ordinal);
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void An_order_naming_a_tower_the_level_lacks_is_an_error_not_a_quiet_replay()
    {
        var played = SimulateCommand.Simulate(1, null, 3, autoplay: true, maxSeconds: 600, record: true);
        // The parser cannot know how many towers the level has, so 40 gets through it and is
        // noticed only when the order is carried out.
        var text = played.Recording!.ToText().Replace("\"to\":1}", "\"to\":40}", StringComparison.Ordinal);
        var again = SimulateCommand.Simulate(1, null, 3, autoplay: false, maxSeconds: 600, replay: ReplayFile.Parse(text));
        Assert.Contains("tower this level does not have", again.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_archive_keeps_the_newest_twenty()
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-archive-test");
        try
        {
            var paths = new List<string>();
            // Five more than are kept. The level number marks the order of writing, and the hash
            // only has to have the right form.
            for (int i = 0; i < ReplayArchive.Keep + 5; i++)
                paths.Add(ReplayArchive.Write(new ReplayFile { Level = i + 1, LevelHash = new string('a', 64) }, dir.FullName)!);
            var left = Directory.GetFiles(dir.FullName);
            Assert.Equal(ReplayArchive.Keep, left.Length);
            // Exactly the first five are gone. Both sides are sorted because the directory gives
            // no promised order.
            Assert.Equal(paths.Skip(5).Order(StringComparer.Ordinal), left.Order(StringComparer.Ordinal));
            // The last file written was number 25, which also shows that a kept file can still be
            // read.
            Assert.Equal(25, ReplayFile.Load(paths[^1]).Level);
        }
        finally { dir.Delete(recursive: true); }
    }
}
