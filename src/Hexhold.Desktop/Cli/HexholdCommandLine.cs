/*
 * Turns the arguments of hexhold into one run of the game or of a tool, and into the exit code of
 * the process. Run has Build assemble the tree of commands, parses the arguments against it, and
 * either reports the parse errors or invokes the chosen command's action. Each builder method
 * creates its own option objects, and its action closure uses those same objects as keys to read
 * the parsed values. The option helpers refuse bad values during parsing, so actions can rely on
 * ranges and names already checked. Actions end in RunWindow, which needs a display, or in
 * Headless, which sends log lines to the console; both work through static state, so a process is
 * meant for one command.
 */
using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using Hexhold.Desktop.Hosting;
using Hexhold.Desktop.Scenes;
using Hexhold.Engine;
using Hexhold.Game.Cli;

namespace Hexhold.Desktop.Cli;

/// <summary>
/// The whole command line of hexhold in one place. Windowed commands (play, screenshot, bench-render) need a display;
/// headless ones (level-info, simulate) never open a window and keep standard output for their own results.
/// </summary>
public static class HexholdCommandLine
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplay = 3;

    /// <summary>Exit code of a command line the parser refused.</summary>
    public const int UsageError = 1;

    /// <summary>
    /// Returns UsageError for refused input, otherwise whatever the invoked action returns. A null
    /// catalog means the default scenes; a caller that passes its own changes which names --scene
    /// accepts and which scene the bare command opens.
    /// </summary>
    public static int Run(string[] args, SceneCatalog? catalog = null)
    {
        var result = Build(catalog ?? SceneCatalog.CreateDefault()).Parse(args);
        // A bad value is one line naming it; the whole help after it would bury that line.
        if (result.Errors.Count > 0 && result.Action is System.CommandLine.Invocation.ParseErrorAction)
        {
            // Reached only when the parse chose the error action. If it chose another one, such as
            // help, that action runs even though errors were recorded, because the condition above
            // tests both.
            foreach (var e in result.Errors) Console.Error.WriteLine("hexhold: " + e.Message);
            return UsageError;
        }
        return result.Invoke();
    }

    /// <summary>
    /// Only assembles the tree: nothing is parsed, opened or written until an action is invoked.
    /// Each call makes new option objects, so a ParseResult can be read only with the options of
    /// the tree that produced it.
    /// </summary>
    public static RootCommand Build(SceneCatalog catalog)
    {
        var root = new RootCommand("Hexhold: real-time strategy on a hexagon map. With no command, plays the game.");

        var lang = LangOption();
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles it)" };
        var size = SizeOption("Window size");
        var level = LevelOption();
        var autoplay = new Option<bool>("--autoplay") { Description = "The autoplayer plays the battles for you (for demonstrations and tests)" };
        root.Options.Add(autoplay);
        root.Options.Add(lang);
        root.Options.Add(fullscreen);
        root.Options.Add(size);
        root.Options.Add(level);
        root.SetAction(r =>
        {
            // Parses the size text a second time; the validator in SizeOption has already refused
            // anything that would fail here.
            var (w, h) = Size(r, size);
            // The last argument tells RunWindow whether --level was typed. The option has a
            // default of 1, so its value alone cannot show that; a default gives an implicit
            // result, which the pattern rejects along with null. With a plain "hexhold" it is
            // false, and RunWindow puts the player's own next level in place of that 1.
            return RunWindow(new HostOptions
            {
                Mode = HostMode.Play, Language = r.GetValue(lang)!, Fullscreen = r.GetValue(fullscreen), Width = w, Height = h,
                // Without --lang the language chosen in the settings is kept.
                LanguageGiven = r.GetResult(lang) is { Implicit: false },
                // --level opens that battle directly, for testing; otherwise the game starts in the menu.
                Scene = r.GetResult(level) is { Implicit: false } && catalog.Find("battle") is not null ? "battle" : catalog.PlayScene, Level = r.GetValue(level),
                Autoplay = r.GetValue(autoplay),
            }, catalog, r.GetResult(level) is { Implicit: false });
        });

        // Root options are not inherited by the subcommands, so each builder that needs --lang,
        // --size or --level adds its own. A change to a root option's handling does not reach them
        // unless it is made in the shared helper.
        root.Subcommands.Add(ScreenshotCommand(catalog));
        root.Subcommands.Add(BenchRenderCommand(catalog));
        root.Subcommands.Add(LevelInfoCommand());
        root.Subcommands.Add(SimulateCommand());
        root.Subcommands.Add(ReplayCommand(catalog));
        root.Subcommands.Add(LevelCommand());
        root.Subcommands.Add(CampaignReportCommand());
        root.Subcommands.Add(OutlineCommand());
        root.Subcommands.Add(ProgressCommand());
        root.Subcommands.Add(AccountCommand());
        return root;
    }

    /// <summary>
    /// Builds the command that ends in HostMode.Screenshot. That mode takes no lock on the player's
    /// store in RunWindow, so it can run while a game is open on the same data folder.
    /// </summary>
    static Command ScreenshotCommand(SceneCatalog catalog)
    {
        var cmd = new Command("screenshot", "Run a scene for some seconds of game time at a fixed frame step, save a PNG of the window, and exit");
        var output = OutOption();
        var scene = SceneOption(catalog);
        var seconds = SecondsOption("--seconds", "Game seconds to run first", 2.0, zeroAllowed: true, max: 3600);
        var lang = LangOption();
        var size = SizeOption("Window size");
        var level = LevelOption();
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a computer player play the player's side" };
        var idle = new Option<bool>("--idle") { Description = "Give no input at all; without it (and without --autoplay) a lesson level's player does what the lesson's hand shows once it has read the help (1.5 s more), and nothing else" };
        var file = new Option<FileInfo?>("--file") { Description = "Level text file to use instead of the built-in level" };
        cmd.Options.Add(output); cmd.Options.Add(scene); cmd.Options.Add(seconds); cmd.Options.Add(lang); cmd.Options.Add(size); cmd.Options.Add(level);
        var open = OpenOption();
        cmd.Options.Add(autoplay); cmd.Options.Add(file); cmd.Options.Add(open);
        cmd.Options.Add(idle);
        // Rules that join two options belong to the command, as an option's own validator sees
        // just its own value. Whether the panel or the scene exists is checked by OpenOption and
        // SceneOption.
        cmd.Validators.Add(c =>
        {
            // The scene defaults to showcase, so --open heart alone is refused and --open heart
            // --scene menu passes.
            if (c.GetResult(open) is { Implicit: false } && !string.Equals(c.GetValue(scene), "menu", StringComparison.OrdinalIgnoreCase))
                c.AddError("--open needs --scene menu: the panels belong to the menu");
            if (c.GetValue(idle) && c.GetValue(autoplay))
                c.AddError("--idle and --autoplay exclude each other: --autoplay plays the player's side, --idle gives no input");
        });
        cmd.SetAction(r =>
        {
            var (w, h) = Size(r, size);
            string? text = null;
            // Read before the window opens, so an unreadable level file ends with one line and
            // exit code 2, apart from 1 for usage and 3 for no display. Without --file the text
            // stays null and the level number decides.
            if (r.GetValue(file) is { } f)
            {
                // The byte limit is the one the level generator declares, passed on so that the
                // reader can hold the file to it. Only I/O and access failures become the short
                // message; any other exception goes on to the caller.
                try { text = RegularFile.ReadText(f.FullName, Hexhold.Game.Levels.Generator.MaxFileBytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"hexhold: cannot read the level file {f.FullName}: {e.Message}");
                    return 2;
                }
            }
            // The output option is required, so its value is present whenever this action runs.
            // The levelGiven argument is left at its default because RunWindow looks at it only in
            // play mode.
            return RunWindow(new HostOptions
            {
                Mode = HostMode.Screenshot, OutFile = r.GetValue(output)!.FullName, Scene = r.GetValue(scene),
                Seconds = r.GetValue(seconds), Language = r.GetValue(lang)!, Width = w, Height = h, Level = r.GetValue(level),
                Autoplay = r.GetValue(autoplay), LevelText = text,
                Open = r.GetValue(open), Idle = r.GetValue(idle),
            }, catalog);
        });
        return cmd;
    }

    /// <summary>
    /// Builds the command that ends in HostMode.Bench. The generic load (--sprites, --tiles,
    /// --labels) goes with any scene, while --level, --towers and --soldiers are tied to the battle
    /// scene by the validator.
    /// </summary>
    static Command BenchRenderCommand(SceneCatalog catalog)
    {
        var cmd = new Command("bench-render", "Draw a scene with extra moving sprites and print one JSON line of frame times");
        var scene = SceneOption(catalog);
        var sprites = IntOption("--sprites", "Moving sprites to add", 2000, 0, 100_000);
        var tiles = IntOption("--tiles", "Hex tiles to add", 300, 0, 100_000);
        var labels = IntOption("--labels", "Shaped labels to add", 30, 0, 100_000);
        var seconds = SecondsOption("--seconds", "Wall seconds to measure", 10.0, zeroAllowed: false, max: 3600);
        var size = SizeOption("Window size");
        cmd.Options.Add(scene); cmd.Options.Add(sprites); cmd.Options.Add(tiles); cmd.Options.Add(labels); cmd.Options.Add(seconds); cmd.Options.Add(size);
        var level = IntOption("--level", "With --scene battle: the level to play", 1, 1, 10_000);
        // With no default the value reads as 0 when the option is absent. A typed value is from 2
        // to 200, so 0 can only mean "not given".
        var towers = IntOption("--towers", "With --scene battle: play a generated ring of this many towers instead of the level", null, 2, 200);
        var soldiers = IntOption("--soldiers", "With --scene battle: keep this many soldiers walking in view once the battle runs", 0, 0, 20_000);
        cmd.Options.Add(level); cmd.Options.Add(towers); cmd.Options.Add(soldiers);
        cmd.Validators.Add(c =>
        {
            bool battle = string.Equals(c.GetValue(scene), "battle", StringComparison.OrdinalIgnoreCase);
            // Tests whether an option was typed, not what it holds. The defaults of --level (1)
            // and --soldiers (0) therefore pass with any scene, while an explicit --soldiers 0
            // with the showcase scene is refused.
            if (!battle && (c.GetResult(towers) is { Implicit: false } || c.GetResult(soldiers) is { Implicit: false } || c.GetResult(level) is { Implicit: false }))
                c.AddError("--level, --towers and --soldiers need --scene battle");
        });
        cmd.SetAction(r =>
        {
            var (w, h) = Size(r, size);
            return RunWindow(new HostOptions
            {
                Mode = HostMode.Bench, Scene = r.GetValue(scene), Sprites = r.GetValue(sprites), Tiles = r.GetValue(tiles),
                Labels = r.GetValue(labels), Seconds = r.GetValue(seconds), Width = w, Height = h,
                Level = r.GetValue(level), Towers = r.GetValue(towers), Soldiers = r.GetValue(soldiers),
            }, catalog);
        });
        return cmd;
    }

    /// <summary>
    /// The path is handed on as plain text: the parser does not look at the file, so a missing one
    /// is for GameCommands.LevelInfo to deal with, and its return value becomes the exit code.
    /// </summary>
    static Command LevelInfoCommand()
    {
        var cmd = new Command("level-info", "Print what the level readers make of a level file, as JSON");
        var file = new Argument<string>("FILE") { Description = "Level text file" };
        cmd.Arguments.Add(file);
        cmd.SetAction(r => Headless(() => GameCommands.LevelInfo(r.GetValue(file)!, Console.Out, Console.Error)));
        return cmd;
    }

    /// <summary>
    /// Has two forms: a numbered level, optionally with a file and a recording, or --save, which
    /// plays on the player's own store. The validator keeps them apart and the action picks the
    /// matching GameCommands method.
    /// </summary>
    static Command SimulateCommand()
    {
        var cmd = new Command("simulate", "Play a level headless to a win, a loss or the time limit and print one JSON line");
        // Not marked as required, because it is needed only without --save; the validator below
        // enforces that. Its null default also keeps "not given" visible there.
        var level = IntOption("--level", "Level number (required without --save)", null, 1, int.MaxValue);
        var file = new Option<string?>("--file") { Description = "Level text file to use instead of the built-in level" };
        var seed = IntOption("--seed", "Random seed", 1, int.MinValue, int.MaxValue);
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a computer player play the player's side" };
        var max = SecondsOption("--max-seconds", "Game seconds before giving up", 600.0, zeroAllowed: false, max: double.MaxValue);
        var record = OutFileOption("--record", "Write the battle's replay to this file", "a replay file", required: false);
        var save = new Option<bool>("--save") { Description = "Play the player's next battle on the player's own store (the data folder) and save a win" };
        cmd.Options.Add(level); cmd.Options.Add(file); cmd.Options.Add(seed); cmd.Options.Add(autoplay); cmd.Options.Add(max); cmd.Options.Add(record); cmd.Options.Add(save);
        var boosters = new Option<bool>("--boosters") { Description = "With --autoplay: also use the boosters of the open slots, 3 of each" };
        cmd.Options.Add(boosters);
        var difficulty = DifficultyOption();
        cmd.Options.Add(difficulty);
        // The else-if chain reports at most one problem, the first that matches, so order decides
        // the message. For example --save --boosters without --autoplay is told that --boosters
        // needs --autoplay; only once that is added does it learn that --save excludes boosters.
        cmd.Validators.Add(c =>
        {
            // The result is null when --save was not typed, which counts as not saving; an
            // explicit "--save false" also gives false.
            bool saving = c.GetResult(save) is { } sr && sr.GetValueOrDefault<bool>();
            bool hasLevel = c.GetResult(level) is { Implicit: false };
            if (saving && hasLevel) c.AddError("--level cannot be used with --save: the player's store picks the next level");
            else if (saving && c.GetResult(file) is { Implicit: false }) c.AddError("--file cannot be used with --save: the player's store picks the next level");
            else if (saving && c.GetResult(record) is { Implicit: false }) c.AddError("--record cannot be used with --save");
            else if (!saving && !hasLevel) c.AddError("Option '--level' is required (or --save to play the player's next level).");
            else if (c.GetValue(boosters) && !c.GetValue(autoplay)) c.AddError("--boosters needs --autoplay");
            else if (saving && c.GetValue(boosters)) c.AddError("--boosters cannot be used with --save: the player's own stocks are used");
        });
        cmd.SetAction(r => Headless(() =>
        {
            // Standard error gets one line per error; the traces go to the log file.
            Log.UseDataFolder();
            // The return value can be ignored, since DifficultyOption's validator ran the same
            // TryParse and refused any name that fails it.
            Hexhold.Game.Ai.Difficulty.TryParse(r.GetValue(difficulty), out var chosen);
            // Current is static and is not passed to the calls below, so it has to be set before
            // either of them starts a battle.
            Hexhold.Game.Ai.Difficulty.Current = chosen;
            // SimulateSaved receives no level, file, recording or boosters; the validator has
            // refused each of them with --save, so nothing the user typed is dropped silently.
            return r.GetValue(save)
                ? GameCommands.SimulateSaved(r.GetValue(seed), r.GetValue(autoplay), r.GetValue(max), Console.Out, Console.Error)
                : GameCommands.Simulate(r.GetValue(level), r.GetValue(file), r.GetValue(seed), r.GetValue(autoplay), r.GetValue(max), r.GetValue(record)?.FullName, Console.Out, Console.Error, r.GetValue(boosters));
        }));
        return cmd;
    }

    /// <summary>
    /// Takes the path as text and leaves opening it to the action. The headless form never touches
    /// ReplayPlayback here, while the window form has to pair a successful Open with Cleanup.
    /// </summary>
    static Command ReplayCommand(SceneCatalog catalog)
    {
        var cmd = new Command("replay", "Play a recorded battle again: in the window, or headless printing simulate's JSON line");
        var file = new Argument<string>("FILE") { Description = "Replay file (the window keeps the last battles in the data folder's replays/)" };
        var headless = new Option<bool>("--headless") { Description = "Play it without a window and print one JSON line" };
        var lang = LangOption();
        var size = SizeOption("Window size");
        cmd.Arguments.Add(file); cmd.Options.Add(headless); cmd.Options.Add(lang); cmd.Options.Add(size);
        cmd.SetAction(r =>
        {
            var path = r.GetValue(file)!;
            if (r.GetValue(headless)) return Headless(() => GameCommands.ReplayHeadless(path, Console.Out, Console.Error));
            // Open reports its own error and returns null on failure; the reason is then left in
            // the static LastExitCode, which must be read before another Open.
            if (ReplayPlayback.Open(path, Console.Error) is not { } replay) return ReplayPlayback.LastExitCode;
            var (w, h) = Size(r, size);
            try
            {
                // The mode is Play, so RunWindow opens and locks the player's data here too.
                // levelGiven keeps its default of true, which preserves the replay's level;
                // passing false would swap in the player's next level and the recorded moves would
                // meet the wrong map.
                return RunWindow(new HostOptions
                {
                    Mode = HostMode.Play, Language = r.GetValue(lang)!, Width = w, Height = h,
                    LanguageGiven = r.GetResult(lang) is { Implicit: false },
                    // A replay is a battle: it opens straight on it, never in the menu.
                    Scene = catalog.Find("battle") is not null ? "battle" : catalog.PlayScene, Level = replay.Level, Replay = replay,
                }, catalog);
            }
            finally { ReplayPlayback.Cleanup(); }
        });
        return cmd;
    }

    /// <summary>
    /// "level" itself has no action, only the build subcommand, so typing it alone is a usage error
    /// from the parser.
    /// </summary>
    static Command LevelCommand()
    {
        var cmd = new Command("level", "The level tool");
        var build = new Command("build", "Write the campaign's level files from a design file (content/Design/campaign.json)");
        var design = new Argument<string>("DESIGN") { Description = "Design file: a seed and one row per level" };
        var outDir = new Argument<string>("OUTDIR") { Description = "Folder that receives Level1.txt, Level2.txt, ..." };
        build.Arguments.Add(design); build.Arguments.Add(outDir);
        build.SetAction(r => Headless(() => Hexhold.Game.Campaign.LevelTool.Build(r.GetValue(design)!, r.GetValue(outDir)!, Console.Out, Console.Error)));
        cmd.Subcommands.Add(build);
        return cmd;
    }

    /// <summary>
    /// Builds the report command. Unlike simulate, it hands the difficulty to the report as an
    /// argument and leaves the static Difficulty.Current alone.
    /// </summary>
    static Command CampaignReportCommand()
    {
        var cmd = new Command("campaign-report", "Play every campaign level headless with the autoplayer over several seeds and print a difficulty table");
        var seeds = new Option<int>("--seeds") { Description = "Seeds per level", DefaultValueFactory = _ => 5 };
        seeds.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 1000) r.AddError("--seeds must be from 1 to 1000"); });
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of the table" };
        var levels = new Option<string?>("--levels") { Description = "Level numbers A-B (default: every level file)" };
        levels.Validators.Add(r =>
        {
            // An absent option reads as null and passes, which stands for every level file. The
            // parsed bounds are discarded, because Run is given the text itself; TryParseRange is
            // called here so that a bad range fails as a usage error before any battle is played.
            if (r.GetValueOrDefault<string?>() is { } v && !Hexhold.Game.Campaign.CampaignReport.TryParseRange(v, out _, out _))
                r.AddError("--levels must be A-B with 1 <= A <= B, e.g. 1-20");
        });
        var difficulty = DifficultyOption();
        cmd.Options.Add(seeds); cmd.Options.Add(json); cmd.Options.Add(levels); cmd.Options.Add(difficulty);
        cmd.SetAction(r =>
        {
            Hexhold.Game.Ai.Difficulty.TryParse(r.GetValue(difficulty), out var chosen);
            // The negated IsErrorRedirected is true when standard error goes to a terminal and
            // false when it is sent to a file or pipe, so the report can tell the two apart.
            return Headless(() => Hexhold.Game.Campaign.CampaignReport.Run(r.GetValue(seeds), r.GetValue(json), r.GetValue(levels),
                Console.Out, Console.Error, !Console.IsErrorRedirected, difficulty: chosen));
        });
        return cmd;
    }

    static Command OutlineCommand()
    {
        var cmd = new Command("outline", "Print every side's territory outline of a level file, as JSON");
        var file = new Argument<string>("FILE") { Description = "Level text file" };
        cmd.Arguments.Add(file);
        cmd.SetAction(r => Headless(() => GameCommands.Outline(r.GetValue(file)!, Console.Out, Console.Error)));
        return cmd;
    }

    /// <summary>
    /// The password is not an option: Console.In is handed over for it, so it does not appear among
    /// the process arguments. The action name and the e-mail address are the only values parsed.
    /// </summary>
    static Command AccountCommand()
    {
        var cmd = new Command("account", "Sign up, log in or ask for a password reset link on the game server, as the menu's account panel does; the password is read from standard input");
        var action = new Argument<string>("ACTION") { Description = "signup, login or reset" };
        action.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // The check and its message both use GameCommands.AccountActions, so a new action is
            // accepted and listed as soon as it is added there.
            if (!GameCommands.AccountActions.Contains(v)) r.AddError($"ACTION must be one of {string.Join(", ", GameCommands.AccountActions)}, not '{v}'");
        });
        var email = new Option<string>("--email") { Description = "The account's e-mail address", Required = true };
        cmd.Arguments.Add(action);
        cmd.Options.Add(email);
        // The flag after Console.In is true when input comes from a keyboard rather than a pipe or
        // file, which lets the callee treat the two differently.
        cmd.SetAction(r => Headless(() => GameCommands.Account(r.GetValue(action)!, r.GetValue(email)!, Console.In, !Console.IsInputRedirected, Console.Out, Console.Error)));
        return cmd;
    }

    /// <summary>
    /// By the options' descriptions, clearing and writing come before printing; this method only
    /// collects the three values, and GameCommands.Progress applies them.
    /// </summary>
    static Command ProgressCommand()
    {
        var cmd = new Command("progress", "Print the player's progress from the data folder's store (never the account's pass)");
        var json = new Option<bool>("--json") { Description = "One JSON line instead of text" };
        var reset = new Option<bool>("--reset") { Description = "Clear the whole store first, as the menu's delete does" };
        // Each value needs its own --set, as one occurrence takes a single token: "--set coin=5
        // --set star=2" gives two pairs, while "--set coin=5 star=2" leaves star=2 over for the
        // parser to refuse.
        var set = new Option<KeyValuePair<string, int>[]>("--set")
        {
            Description = "Write a value first: coin=N, star=N or lives=N (0 to 5); may be given several times",
            AllowMultipleArgumentsPerToken = false,
            DefaultValueFactory = _ => [],
        };
        // The tokens of repeated --set options arrive together, so one call turns them all into
        // pairs. Order and repeated keys are kept, leaving it to GameCommands.Progress how two
        // values for one key combine.
        set.CustomParser = r =>
        {
            var values = new List<KeyValuePair<string, int>>();
            foreach (var token in r.Tokens)
            {
                // ParseProgressSet returns null when the token is good and the text of the problem
                // otherwise. The first bad token ends the parsing, and the recorded error keeps
                // the action from running, so no part of the list is applied.
                if (GameCommands.ParseProgressSet(token.Value, out var key, out int value) is { } problem) { r.AddError(problem); return []; }
                values.Add(new(key, value));
            }
            return values.ToArray();
        };
        cmd.Options.Add(json); cmd.Options.Add(reset); cmd.Options.Add(set);
        cmd.SetAction(r => Headless(() => GameCommands.Progress(r.GetValue(json), r.GetValue(reset), r.GetValue(set) ?? [], Console.Out, Console.Error)));
        return cmd;
    }

    /// <summary>The menu panel a screenshot opens first.</summary>
    static Option<string?> OpenOption()
    {
        // Names are compared exactly, so "Shop" is refused. The description repeats this list by
        // hand, while the error message is built from it; a new panel has to be added to both.
        string[] panels = ["todo", "heart", "name", "credits", "story", "shop", "shop2", "profile", "account", "settings"];
        var o = new Option<string?>("--open") { Description = "Menu panel to open before the picture (todo, heart, name, credits, story, shop, shop2 for its second page, profile, account, settings)" };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v is not null && Array.IndexOf(panels, v) < 0) r.AddError($"--open must be one of {string.Join(", ", panels)}, not '{v}'");
        });
        return o;
    }

    /// <summary>The opponents' difficulty; the parser refuses anything but the three names.</summary>
    public static Option<string> DifficultyOption()
    {
        // The default must stay a name that Difficulty.TryParse accepts, because the actions read
        // it through that method and ignore the result.
        var o = new Option<string>("--difficulty") { Description = "Opponents' difficulty: easy, normal (the level as written) or hard", DefaultValueFactory = _ => "normal" };
        // The parser's own list of choices runs over several lines; a usage error is one.
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!Hexhold.Game.Ai.Difficulty.TryParse(v, out _)) r.AddError($"--difficulty must be easy, normal or hard, not '{v}'");
        });
        return o;
    }

    /// <summary>
    /// The upper end is open, so a number beyond the last level passes the parser. The default of 1
    /// makes the value look given; callers that care test for an implicit result.
    /// </summary>
    static Option<int> LevelOption() => IntOption("--level", "Level number the battle plays", 1, 1, int.MaxValue);

    // Values are checked where they are parsed: a validator that reads a value which did not parse throws
    // instead of reporting. Every refusal is the parser's own usage error.

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    static Option<int> IntOption(string name, string description, int? defaultValue, int min, int max)
    {
        var o = new Option<int>(name) { Description = description };
        // Without a factory an absent option has no result at all and reads as 0. That is how
        // --towers and simulate's --level differ from options with a default.
        if (defaultValue is { } d) o.DefaultValueFactory = _ => d;
        o.CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return defaultValue ?? 0;
            var text = r.Tokens[^1].Value;
            // Only a leading sign and digits are allowed: "-5" parses, while "1.5", "1,000" and
            // text with spaces do not. A number too large for an int, such as 3000000000, fails
            // here as well and gets the same message.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            {
                r.AddError($"{name} must be a whole number, not '{text}'");
                return 0;
            }
            // Both ends are included. For --seed they are the limits of int itself, so no parsed
            // seed can fail.
            if (v < min || v > max)
            {
                // The wording follows the upper limit: --level 0 gives "must be 1 or more, not 0",
                // while --towers 1 gives "must be from 2 to 200, not 1". The 0 returned after an
                // error only fills the result, as Run stops on the error.
                r.AddError(max == int.MaxValue ? $"{name} must be {min} or more, not {v}" : $"{name} must be from {min} to {max}, not {v}");
                return 0;
            }
            return v;
        };
        return o;
    }

    /// <summary>A finite number of seconds, above 0 (or from 0 when <paramref name="zeroAllowed"/>) and at most <paramref name="max"/>.</summary>
    static Option<double> SecondsOption(string name, string description, double defaultValue, bool zeroAllowed, double max)
    {
        var o = new Option<double>(name) { Description = description, DefaultValueFactory = _ => defaultValue };
        // Built once for the error message, and must agree with the test below. Screenshot's
        // --seconds gives "from 0 and at most 3600", bench-render's "above 0 and at most 3600",
        // and --max-seconds, whose limit is double.MaxValue, just "above 0".
        string range = (zeroAllowed ? "from 0" : "above 0") + (max < double.MaxValue ? $" and at most {max.ToString(CultureInfo.InvariantCulture)}" : "");
        o.CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return defaultValue;
            var text = r.Tokens[^1].Value;
            // NaN and the infinities parse, but no clock runs for them.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            {
                r.AddError($"{name} must be a number of seconds, not '{text}'");
                return defaultValue;
            }
            // Zero is the only value that zeroAllowed affects: --seconds 0 is fine for a
            // screenshot and refused for bench-render, which has to measure some time. With a
            // limit of double.MaxValue the last test cannot match, since infinities were refused
            // above.
            if (v < 0 || (v == 0 && !zeroAllowed) || v > max)
            {
                r.AddError($"{name} must be {range}, not {text}");
                return defaultValue;
            }
            return v;
        };
        return o;
    }

    /// <summary>The picture's path: a new path or a regular file, never a device or pipe that a rename would replace.</summary>
    static Option<FileInfo> OutOption() => OutFileOption("--out", "PNG file to write", "a PNG file", required: true);

    /// <summary>A file the command writes: a new path or a regular file, never a device or pipe that a rename would replace.</summary>
    static Option<FileInfo> OutFileOption(string name, string description, string what, bool required)
    {
        var o = new Option<FileInfo>(name) { Description = description, Required = required };
        o.CustomParser = r =>
        {
            var text = r.Tokens.Count == 0 ? "" : r.Tokens[^1].Value;
            FileInfo file;
            // Constructing a FileInfo creates nothing on disk; it only resolves the path. The
            // exceptions that malformed text can raise are turned into a usage error here.
            try { file = new FileInfo(text); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                r.AddError($"{name} '{text}' is not a file path");
                return null;
            }
            // Checked while parsing, so a folder or device is refused before a scene or battle has
            // run for a result that could not be written. Kinds not listed here pass.
            switch (RegularFile.Kind(file.FullName))
            {
                case PathKind.Directory: r.AddError($"{name} {text} is a folder; name {what}"); return null;
                case PathKind.Other: r.AddError($"{name} {text} is not a regular file (a device, pipe or socket); name {what}"); return null;
            }
            return file;
        };
        return o;
    }

    /// <summary>
    /// The default is "en", so the value alone cannot show that the user chose it. Play and replay
    /// therefore also pass LanguageGiven, taken from whether the option was typed.
    /// </summary>
    static Option<string> LangOption()
    {
        var o = new Option<string>("--lang") { Description = "Interface language", DefaultValueFactory = _ => "en" };
        o.AcceptOnlyFromAmong("en", "fa");
        return o;
    }

    static Option<string> SceneOption(SceneCatalog catalog)
    {
        var o = new Option<string>("--scene") { Description = $"Scene to open ({catalog.Names})", DefaultValueFactory = _ => "showcase" };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // The catalog that later opens the scene also decides here, so an unknown name is a
            // usage error and no window opens for it.
            if (catalog.Find(v) is null) r.AddError($"no scene '{v}'; known scenes: {catalog.Names}");
        });
        return o;
    }

    /// <summary>
    /// The option stays text and is only checked here; Size turns it into numbers when an action
    /// runs.
    /// </summary>
    static Option<string> SizeOption(string what)
    {
        var o = new Option<string>("--size") { Description = $"{what} as WxH", DefaultValueFactory = _ => "1280x720" };
        o.Validators.Add(r =>
        {
            if (!ScreenSize.TryParse(r.GetValueOrDefault<string>(), out _, out _))
                r.AddError("--size must be WxH, each from 64 to 8192, e.g. 1280x720");
        });
        return o;
    }

    /// <summary>
    /// Gives (1280, 720) for "1280x720". The result of TryParse is ignored because SizeOption's
    /// validator has already applied it to the same text.
    /// </summary>
    static (int w, int h) Size(ParseResult r, Option<string> size)
    {
        ScreenSize.TryParse(r.GetValue(size), out int w, out int h);
        return (w, h);
    }

    /// <summary>
    /// The flag must be set before run starts, or early log lines would miss the console. It is
    /// static and stays set afterwards.
    /// </summary>
    static int Headless(Func<int> run)
    {
        // Results go to standard output; the engine's log lines go to standard error.
        Log.ToConsole = true;
        return run();
    }

    /// <summary>
    /// Returns the game's own exit code, NoDisplay when no window can be had, or the code from
    /// OpenPlayerData when the player's data cannot be opened. levelGiven matters in play mode
    /// alone.
    /// </summary>
    static int RunWindow(HostOptions options, SceneCatalog catalog, bool levelGiven = true)
    {
        // Comes first, so that without a display the player's data is neither opened nor locked.
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return NoDisplay;
        }
        DisplayCheck.PinVideoDriver();
        Log.UseDataFolder();
        // The game plays on the player's store, one game per data folder.
        IDisposable? dataLock = null;
        if (options.Mode == HostMode.Play)
        {
            // A non-null reason means refusal, and code is then the exit code. Otherwise held
            // keeps the data folder claimed until it is disposed.
            var (held, why, code) = GameCommands.OpenPlayerData();
            if (why is not null)
            {
                Console.Error.WriteLine(why);
                return code;
            }
            dataLock = held;
            // CoreData.level counts from 0, so a stored 4 means that level 5 is next. It is read
            // only after OpenPlayerData has succeeded.
            if (!levelGiven) options = options with { Level = CoreData.level + 1 };
        }
        // Declared outside the try so that the game, created inside it, is disposed first and the
        // claim on the data folder is released last. In the other modes it is null, which using
        // accepts.
        using var heldData = dataLock;
        try
        {
            // Both construction and Run are inside the try, because a graphics failure can appear
            // in either. Exceptions that IsWindowFailure does not recognise pass through, after
            // the game and the lock have been disposed.
            using var game = new DesktopGame(options, catalog);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (IsWindowFailure(e))
        {
            Console.Error.WriteLine($"hexhold: cannot open a window: {e.Message}");
            return NoDisplay;
        }
    }

    /// <summary>
    /// Decides which exceptions mean "no window" rather than a defect in the game. The second test
    /// goes by type name, so it also matches a like-named type from another assembly. The SDL text
    /// is required for both InvalidOperationException and TypeInitializationException, since "or"
    /// joins only the two types; a plain InvalidOperationException from game code is thus not
    /// hidden. A failed initializer of a type called Sdl matches, because its message names the
    /// type and case is ignored. Wrapped causes are searched through InnerException until there is
    /// none.
    /// </summary>
    static bool IsWindowFailure(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || e.GetType().Name.Contains("NoSuitableGraphicsDevice", StringComparison.Ordinal)
        || (e is InvalidOperationException or TypeInitializationException && e.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase))
        || (e.InnerException is { } inner && IsWindowFailure(inner));
}
