using System.Diagnostics;
using Hexhold.Desktop.Audio;
using Hexhold.Desktop.Input;
using Hexhold.Desktop.Rendering;
using Hexhold.Desktop.Scenes;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XGame = Microsoft.Xna.Framework.Game;

namespace Hexhold.Desktop.Hosting;

/// <summary>
/// The window: MonoGame drives the engine's frame loop, the renderer draws what the engine holds after the first half
/// of each frame, and the input pump feeds the window's mouse, keys and typed text to the engine.
/// </summary>
public sealed class DesktopGame : XGame
{
    readonly HostOptions options;
    readonly SceneCatalog catalog;
    readonly GraphicsDeviceManager graphics;
    Runtime? rt;
    FrameRenderer? renderer;
    InputPump? input;
    DesktopAudio? audio;
    bool frameOpen, pausedRaised, quitRaised;
    int framesRun, targetFrames;
    int windowedWidth, windowedHeight;

    // Benchmark figures, preallocated so measuring does not allocate.
    readonly Stopwatch clock = new();
    double[] frameMs = [];
    int measured;
    long lastTicks, allocStart, gameAlloc, gameAllocFrom;
    int steadyFrom;
    const int WarmupFrames = 30;
    int measureFrom = WarmupFrames;
    BattleLoad? battleLoad;
    long updateTicks, drawTicks;
    double measureStart = double.MaxValue;
    // Five seconds of game time: a battle's opening countdown and its first second are behind it.
    const int SteadyFrames = 300;
    const int ScreenshotSeed = 1;
    readonly BattleRestart restart = new();
    FrameCap? frameCap;
    readonly FaultScreen fault = new();
    readonly SaveNotice saveNotice = new();

    /// <summary>Exit code for the command line once Run returns.</summary>
    public int ExitCode { get; private set; }

    public Runtime? Runtime => rt;

    internal FrameRenderer? Renderer => renderer;

    /// <summary>What the last frame drew.</summary>
    internal RenderStats LastFrame => renderer?.Stats ?? default;

    /// <summary>Bytes the game and the renderer allocated in all the frames counted so far (benchmarks).</summary>
    internal long GameAllocBytes => gameAlloc;

    /// <summary>Bytes the game and the renderer allocated per frame from the steady frames on (benchmarks), or -1 before.</summary>
    internal long GameAllocPerFrame => gameAllocFrom == 0 || measured - steadyFrom <= 0 ? -1 : gameAlloc / (measured - steadyFrom);

    public DesktopGame(HostOptions options, SceneCatalog catalog)
    {
        this.options = options;
        this.catalog = catalog;
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            IsFullScreen = options.Fullscreen,
            HardwareModeSwitch = false,
            // A player gets vsync; screenshots and benchmarks run flat out.
            SynchronizeWithVerticalRetrace = options.Mode == HostMode.Play,
            PreferMultiSampling = false,
            // Everything is drawn back to front with blending; a depth buffer would only cost clears.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The battle steps at a fixed 1/60 s in every mode, so a battle played here replays exactly headless; this
        // also keeps a display that ignores vsync from drawing flat out.
        IsFixedTimeStep = options.Mode == HostMode.Play;
        TargetElapsedTime = TimeSpan.FromSeconds(HostOptions.FixedStep);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Hexhold.Game.GameInfo.Name;
        InactiveSleepTime = TimeSpan.Zero;
        Window.ClientSizeChanged += OnResized;
    }

    bool resizing;
    int mismatchFrames;

    /// <summary>The player dragged the window's edge: the back buffer follows, and the canvases follow the screen.</summary>
    void OnResized(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width < 1 || b.Height < 1) return; // minimised
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        resizing = false;
    }

    protected override void Initialize()
    {
        base.Initialize();
        // The device starts at the platform's default size; set the window's own before the first frame is drawn.
        graphics.PreferredBackBufferWidth = options.Fullscreen ? graphics.PreferredBackBufferWidth : options.Width;
        graphics.PreferredBackBufferHeight = options.Fullscreen ? graphics.PreferredBackBufferHeight : options.Height;
        graphics.ApplyChanges();
        WindowIcon.Set(Window, Path.Combine(EnginePaths.ContentRoot, "Sprites", "logo.png"));
        var pp = GraphicsDevice.PresentationParameters;
        rt = new Runtime(new RuntimeOptions { ScreenWidth = pp.BackBufferWidth, ScreenHeight = pp.BackBufferHeight, RethrowExceptions = false });
        rt.Screen.fullScreen = graphics.IsFullScreen;
        input = new InputPump(Window);
        audio = DesktopAudio.Create(rt);
        renderer = new FrameRenderer(GraphicsDevice, () => rt.Resources.ContentRoot);

        // The command line's language is the starting locale; the game's own settings may switch it later.
        if (!Localization.SelectLocale(options.Language == "fa" ? Locale.Persian.Code : Locale.English.Code))
            Log.Write($"language '{options.Language}' is not among the available locales; keeping {Localization.SelectedLocale.Code}");
        var ctx = new SceneContext(options.Language, options.Sprites, options.Labels, options.Tiles);
        // The battle reads its level from the level index; a player gets a fresh battle each time, a screenshot the same one.
        BattleSetup.Reset();
        BattleSetup.Seed = options.Mode == HostMode.Play ? null : ScreenshotSeed;
        CoreData.level = options.Level - 1;
        BattleSetup.Autoplay = options.Autoplay;
        // A screenshot of a lesson level shows the lesson as a new player sees it, doing what the hand shows; a bench
        // follows it too, or a lesson that holds the battle (a mode introduction) would keep it from ever running.
        BattleSetup.FollowLesson = (options.Mode == HostMode.Screenshot || options.Mode == HostMode.Bench) && !options.Autoplay && !options.Idle && options.Replay is null;
        BattleSetup.LevelText = options.LevelText;
        if (options.Mode == HostMode.Bench && (options.Towers > 0 || options.Soldiers > 0)) SetUpBattleLoad(rt);
        if (options.Replay is { } replay)
        {
            BattleSetup.Seed = replay.Seed;
            BattleSetup.Replay = replay;
        }
        // Every battle the player plays is kept as a replay.
        BattleSetup.Record = options.Mode == HostMode.Play && options.Replay is null;
        // The music takes most of a second to render; start it before the first scene asks for a track.
        if (options.Mode == HostMode.Play) _ = Hexhold.Game.Presentation.SoundMusic.Shared;
        Hexhold.Game.Scenes.MenuScene.OpenOnStart = options.Open;
        if (options.Mode == HostMode.Play)
        {
            // The player's settings from the store; the command line's language and --fullscreen still win.
            Hexhold.Game.Menu.GameSettings.ApplyAtStart(rt, keepLanguage: options.LanguageGiven);
            // Return reminders go to the desktop's timers; where there are none, the reminder component says so once.
            Hexhold.Game.Progression.Notification.Scheduler = new Hexhold.Game.Progression.SystemdReminders(
                icon: Path.Combine(EnginePaths.ContentRoot, "Sprites", "logo.png"));
        }
        catalog.RegisterGame(rt);
        catalog.RegisterAll(rt, ctx);
        if (options.Mode == HostMode.Play)
        {
            fault.Register(rt);
            BattleWatch.Create();
            PlayerPrefs.SaveFailed += saveNotice.OnSaveFailed;
        }
        var entry = catalog.Find(options.Scene ?? catalog.PlayScene) ?? throw new InvalidOperationException($"no scene '{options.Scene}'");
        rt.Scenes.Load(entry.Index);

        // A player's window draws at most at the cap; screenshots and benchmarks run flat out.
        if (options.Mode == HostMode.Play) frameCap = new FrameCap(ReadFrameRate());
        targetFrames = Math.Max(1, (int)Math.Round(options.Seconds / HostOptions.FixedStep));
        if (options.Mode == HostMode.Bench) frameMs = new double[Math.Max(1024, (int)(options.Seconds * 2000))];
        clock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        UpdateFrame(gameTime);
        if (framesRun > measureFrom) updateTicks += Stopwatch.GetTimestamp() - t0;
        CountGameAlloc(before);
    }

    /// <summary>
    /// What the game and the renderer allocate, counted from the steady frames on; MonoGame's own loop between
    /// Update and Draw is left out, since the game cannot change it.
    /// </summary>
    void CountGameAlloc(long before)
    {
        if (options.Mode != HostMode.Bench || framesRun <= SteadyFrames || framesRun <= measureFrom) return;
        if (gameAllocFrom == 0) { gameAllocFrom = 1; steadyFrom = measured; return; }
        gameAlloc += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    void UpdateFrame(GameTime gameTime)
    {
        var r = rt!;
        r.MakeCurrent();
        if (frameOpen) { r.EndFrame(); frameOpen = false; } // a frame whose drawing MonoGame skipped
        MeasureFrame();
        SyncScreen(r);
        input!.Pump(r, IsActive);

        float dt = HostOptions.FixedStep;
        r.BeginFrame(dt);
        frameOpen = true;
        // Read after the frame took its input; the switch applies at the start of the next frame.
        if (r.Input.GetKeyDown(KeyCode.F11))
        {
            r.Screen.fullScreen = !r.Screen.fullScreen;
            // F11 and the settings' switch are the same choice.
            if (options.Mode == HostMode.Play) Hexhold.Game.Menu.GameSettings.Fullscreen = r.Screen.fullScreen;
        }
        framesRun++;
        if (options.Mode == HostMode.Play)
        {
            fault.Step(r);
            if (!fault.Showing && fault.Message is null && restart.Step(r, dt, options.Replay is not null)) Exit();
            saveNotice.Step(dt);
        }
        if (frameCap is { } cap && !cap.DrawDue(clock.ElapsedTicks)) SuppressDraw();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        DrawFrame(gameTime);
        if (framesRun > measureFrom) drawTicks += Stopwatch.GetTimestamp() - t0;
        CountGameAlloc(before);
    }

    long presentTicks;

    protected override void EndDraw()
    {
        long t0 = Stopwatch.GetTimestamp();
        base.EndDraw();
        if (framesRun > measureFrom) presentTicks += Stopwatch.GetTimestamp() - t0;
    }

    void DrawFrame(GameTime gameTime)
    {
        var r = rt!;
        // A frame whose back buffer does not match the window yet (a resize or F11 under way) would be drawn into a
        // corner; show the background only and draw properly once both agree.
        var bounds = Window.ClientBounds;
        var bb = GraphicsDevice.PresentationParameters;
        bool mismatch = options.Mode == HostMode.Play && !graphics.IsFullScreen && bounds.Width > 0 && (bounds.Width != bb.BackBufferWidth || bounds.Height != bb.BackBufferHeight);
        mismatchFrames = mismatch ? mismatchFrames + 1 : 0;
        // A window manager that never reports the size asked for still gets pictures after half a second.
        if (mismatch && mismatchFrames < 30)
        {
            GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(0.1f, 0.13f, 0.18f));
            if (frameOpen) { r.EndFrame(); frameOpen = false; }
            base.Draw(gameTime);
            return;
        }
        bool shoot = options.Mode == HostMode.Screenshot && framesRun >= targetFrames;
        RenderTarget2D? target = null;
        if (shoot)
        {
            var pp = GraphicsDevice.PresentationParameters;
            target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
        }
        renderer!.Draw(r);
        if (target is not null)
        {
            GraphicsDevice.SetRenderTarget(null);
            SaveScreenshot(target);
            Hexhold.Game.Story.LessonState.WriteIfAsked();
            target.Dispose();
        }
        if (frameOpen) { r.EndFrame(); frameOpen = false; }
        base.Draw(gameTime);
        if (shoot) Exit();
        if (options.Mode == HostMode.Bench && clock.Elapsed.TotalSeconds >= Math.Max(options.Seconds + WarmupSeconds, measureStart + options.Seconds))
        {
            WriteBenchReport();
            Exit();
        }
    }

    double WarmupSeconds => 0.5;

    static int ReadFrameRate()
    {
        try { return FrameCap.RateFromSettings(Settings.Store); }
        catch (FormatException e)
        {
            Log.Write($"settings: {e.Message}; frame rate cap {FrameCap.DefaultRate}");
            return FrameCap.DefaultRate;
        }
    }

    /// <summary>bench-render's full battle: the ring level when a tower count is given, and the walking army.</summary>
    void SetUpBattleLoad(Runtime r)
    {
        int towers = options.Towers;
        if (towers > 0) BattleSetup.LevelText = BattleLoad.RingLevel(towers);
        else towers = LevelTowerCount(r, options.Level);
        if (options.Soldiers > 0)
        {
            BattleSetup.SoldiersPerTower = BattleLoad.PoolPerTower(options.Soldiers, towers);
            battleLoad = BattleLoad.Create(options.Soldiers);
        }
        // The figures are of the running battle: from the steady frames on (with an army, once it stands), not the countdown.
        measureFrom = battleLoad is null ? SteadyFrames : int.MaxValue;
    }

    /// <summary>The tower count a numbered level's mode line gives, or 4 when it cannot be read.</summary>
    static int LevelTowerCount(Runtime r, int level)
    {
        var text = r.Resources.Load<TextAsset>("Texts/Level" + level)?.text;
        var lines = text?.Split('\n', 3);
        if (lines is { Length: >= 2 } && int.TryParse(lines[1].Split('|')[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0)
            return n;
        return 4;
    }

    void MeasureFrame()
    {
        if (options.Mode != HostMode.Bench) return;
        long now = clock.ElapsedTicks;
        if (battleLoad is { Steady: true } && measureFrom == int.MaxValue) measureFrom = Math.Max(framesRun, SteadyFrames);
        if (framesRun == measureFrom) { allocStart = GC.GetAllocatedBytesForCurrentThread(); measureStart = clock.Elapsed.TotalSeconds; }
        if (framesRun > measureFrom && measured < frameMs.Length)
            frameMs[measured++] = (now - lastTicks) * 1000.0 / Stopwatch.Frequency;
        lastTicks = now;
    }

    void WriteBenchReport()
    {
        var ms = frameMs.AsSpan(0, measured).ToArray();
        Array.Sort(ms);
        double Pct(double p) => ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(p * ms.Length) - 1)];
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        int steadyFrames = measured - steadyFrom;
        long steady = gameAllocFrom == 0 || steadyFrames <= 0 ? -1 : gameAlloc / steadyFrames;
        var stats = renderer!.Stats;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var pp = GraphicsDevice.PresentationParameters;
        var line = string.Create(inv,
            $"{{\"scene\":\"{options.Scene}\",\"width\":{pp.BackBufferWidth},\"height\":{pp.BackBufferHeight},\"sprites\":{stats.Sprites},\"tiles\":{stats.Tiles},\"labels\":{stats.Labels},\"frames\":{ms.Length},\"median_ms\":{Pct(0.5):0.###},\"p95_ms\":{Pct(0.95):0.###},\"max_ms\":{(ms.Length == 0 ? 0 : ms[^1]):0.###},\"mean_fps\":{(ms.Length == 0 ? 0 : 1000.0 * ms.Length / ms.AsSpan().ToArray().Sum()):0.#},\"draw_calls\":{stats.DrawCalls},\"alloc_bytes_per_frame\":{(ms.Length == 0 ? 0 : alloc / ms.Length)},\"update_mean_ms\":{(ms.Length == 0 ? 0 : updateTicks * 1000.0 / Stopwatch.Frequency / ms.Length):0.###},\"draw_mean_ms\":{(ms.Length == 0 ? 0 : drawTicks * 1000.0 / Stopwatch.Frequency / ms.Length):0.###},\"present_mean_ms\":{(ms.Length == 0 ? 0 : presentTicks * 1000.0 / Stopwatch.Frequency / ms.Length):0.###},\"game_alloc_bytes_per_frame\":{steady},\"ground_cache_frames\":{renderer.GroundCacheHits},\"ground_cache_builds\":{renderer.GroundCacheBuilds}}}");
        (options.Report ?? Console.Out).WriteLine(line);
    }

    void SaveScreenshot(RenderTarget2D target)
    {
        var path = options.OutFile ?? "screenshot.png";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written beside the target, then moved, so a failed run never leaves half a picture.
            var tmp = path + ".tmp";
            using (var s = File.Create(tmp)) target.SaveAsPng(s, target.Width, target.Height);
            // The command line refused devices and pipes; one that took the name since is not renamed over either.
            if (RegularFile.Kind(path) is not (PathKind.Missing or PathKind.Regular))
            {
                File.Delete(tmp);
                throw new IOException("it is not a regular file (a device, pipe or socket)");
            }
            File.Move(tmp, path, overwrite: true);
            Log.Write($"screenshot: {target.Width}x{target.Height} after {framesRun} frames to {path}");
            // The picture is kept for looking at (it shows the message), but a level that did not load is bad input.
            if (BattleSetup.LoadError is { } loadError)
            {
                Console.Error.WriteLine($"hexhold: {loadError}");
                ExitCode = 2;
            }
            // The picture is kept for looking at, but a scene that threw is not a passing run.
            else if (rt!.Errors.Count > 0)
            {
                Console.Error.WriteLine($"hexhold: the scene raised {rt.Errors.Count} error(s) while running; first: {rt.Errors[0].Message}");
                ExitCode = 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"hexhold: cannot write {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    void SyncScreen(Runtime r)
    {
        if (r.Screen.fullScreen != graphics.IsFullScreen)
        {
            if (r.Screen.fullScreen)
            {
                windowedWidth = graphics.PreferredBackBufferWidth;
                windowedHeight = graphics.PreferredBackBufferHeight;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
            }
            else
            {
                graphics.PreferredBackBufferWidth = windowedWidth;
                graphics.PreferredBackBufferHeight = windowedHeight;
            }
            graphics.IsFullScreen = r.Screen.fullScreen;
            graphics.ApplyChanges();
        }
        var pp = GraphicsDevice.PresentationParameters;
        r.Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        if (rt is null || !pausedRaised) return;
        pausedRaised = false;
        rt.MakeCurrent();
        rt.ApplicationPause(false);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        if (rt is null || pausedRaised) return;
        pausedRaised = true;
        rt.MakeCurrent();
        rt.ApplicationPause(true);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (rt is not null && !quitRaised)
        {
            quitRaised = true;
            rt.MakeCurrent();
            // A battle left unfinished is kept too: the window is the only place it was played.
            Hexhold.Game.Replays.ReplayArchive.FinishAndKeep("unfinished");
            rt.ApplicationQuit();
        }
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        PlayerPrefs.SaveFailed -= saveNotice.OnSaveFailed;
        renderer?.Dispose();
        audio?.Dispose();
        rt?.Dispose();
        base.UnloadContent();
    }
}
