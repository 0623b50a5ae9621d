/*
 * Checks the reminders that ask a player back after two, four and six days. Plan and Texts are
 * tested as plain functions, and the rest goes through the Notification component of a real menu
 * scene: a start, pause, resume or quit puts a request to a worker, and the worker calls the
 * scheduler. RecordingScheduler and LocalClock stand in for the desktop and the time, and Game
 * wires them up and waits for the worker before a test looks. The scheduler, the clock and the
 * component are static, so they are set before the scene loads and cleared in Dispose. The last
 * tests use SystemdReminders itself, as far as the machine allows.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Progression;
using Hexhold.Game.Scenes;
using Hexhold.Game.Tests.Persistence;
using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Progression;

/// <summary>A desktop's timers in memory: what is pending, and every call in order.</summary>
sealed class RecordingScheduler(string? unavailable = null, int cancelMs = 0) : IReminderScheduler
{
    /// <summary>
    /// Filled and cleared on the worker's thread and read by the test, so a test has to wait until
    /// the worker is idle before it looks.
    /// </summary>
    public readonly List<Reminder> Pending = new();
    /// <summary>
    /// Also serves as the lock for both lists, since the calls come from another thread than the
    /// test's.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The thread that builds the scheduler is the test's own, which also steps the host, so it
    /// counts as the main thread.
    /// </summary>
    public int MainThread = Environment.CurrentManagedThreadId;
    public bool OnMainThread;
    /// <summary>
    /// Returns the reason why reminders cannot work, or null when they can. The call is logged so
    /// that a test can count how often it is asked.
    /// </summary>
    public string? Unavailable() { lock (Calls) Calls.Add("check"); return unavailable; }
    public void CancelAll()
    {
        // A desktop that takes its time, as systemctl does.
        if (cancelMs > 0) Thread.Sleep(cancelMs);
        // The mark is only ever added to, so one call from the main thread is enough to leave it
        // set. The sleep above is outside the lock, so a slow desktop does not block others who
        // need the list.
        lock (Calls) { Calls.Add("cancel"); Pending.Clear(); OnMainThread |= Environment.CurrentManagedThreadId == MainThread; }
    }
    public void Schedule(Reminder r) { lock (Calls) { Calls.Add("schedule " + r.Type); Pending.Add(r); } }
}

/// <summary>A local clock the test sets.</summary>
sealed class LocalClock(DateTime local) : TimeProvider
{
    public DateTime Local = local;
    /// <summary>
    /// The set time is passed off as UTC and the local zone is UTC too, so local time equals Local
    /// on a machine in any zone. The kind is cleared first because DateTimeOffset throws when a
    /// time marked as local is given an offset that is not the machine's.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(DateTime.SpecifyKind(Local, DateTimeKind.Unspecified), TimeSpan.Zero);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

public sealed class NotificationTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// One generator for all the tests here, so what a test draws depends on which ran before it.
    /// Assertions must hold for any draw.
    /// </summary>
    static readonly Random Seeded = new(7);

    public void Dispose()
    {
        // These are static: a scheduler left behind would give the next test's menu a reminder
        // component it did not ask for.
        Notification.Scheduler = null;
        Notification.instanc = null;
        Notification.Clock = TimeProvider.System;
        // The tests of the texts rely on English being in force when they start.
        Localization.SelectLocale(Locale.English.Code);
    }

    [Theory]
    [InlineData(21, 0, NotifImportance.Default)]
    [InlineData(3, 30, NotifImportance.Low)]
    [InlineData(7, 59, NotifImportance.Low)]
    [InlineData(8, 0, NotifImportance.Default)]
    public void Three_reminders_come_two_four_and_six_days_later_quiet_before_8_in_the_morning(int hour, int minute, NotifImportance importance)
    {
        var now = new DateTime(2026, 12, 23, hour, minute, 0);
        // Whole days are added, so each reminder falls at the same time of day as now, and one
        // hour decides for all three: 7:59 is still quiet, 8:00 is not. Quiet means low importance
        // and no vibration.
        var plan = Notification.Plan(now, Notification.PersianTexts, Seeded);
        Assert.Equal([NotifType.RetrunGame48, NotifType.RetrunGame96, NotifType.RetrunGame144], plan.Select(r => r.Type));
        Assert.Equal([now.AddDays(2), now.AddDays(4), now.AddDays(6)], plan.Select(r => r.Time));
        Assert.All(plan, r => Assert.Equal(importance, r.Importance));
        Assert.All(plan, r => Assert.Equal(importance == NotifImportance.Default, r.Vibrate));
    }

    [Fact]
    public void The_title_is_always_the_first_text_and_the_body_one_of_the_other_three()
    {
        var bodies = new HashSet<string>();
        // 600 draws among three bodies, so missing one by chance is practically impossible and the
        // set can be compared as a whole.
        for (int i = 0; i < 200; i++)
            foreach (var r in Notification.Plan(new DateTime(2026, 1, 1, 12, 0, 0), Notification.PersianTexts, Seeded))
            {
                Assert.Equal(Notification.PersianTexts[0], r.Title);
                Assert.NotEqual(Notification.PersianTexts[0], r.Body);
                bodies.Add(r.Body);
            }
        Assert.Equal(Notification.PersianTexts[1..].ToHashSet(), bodies);
    }

    [Fact]
    public void The_English_interface_gets_English_texts_and_the_Persian_one_the_Persian_texts()
    {
        var english = Notification.Texts();
        Assert.Equal("Time to attack!", english[0]);
        // One title and three bodies, all different, as Plan expects of a set of texts.
        Assert.Equal(4, english.Distinct().Count());
        Assert.DoesNotContain(english, t => t.StartsWith("Reminder", StringComparison.Ordinal));
        Localization.SelectLocale(Locale.Persian.Code);
        Assert.Equal(Notification.PersianTexts, Notification.Texts());
    }

    sealed class Game : IDisposable
    {
        /// <summary>
        /// A menu scene with the reminders running, on a store of its own. Building it already
        /// includes the start's request, so a test begins with an idle worker and one clearing
        /// logged.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly RecordingScheduler Scheduler;
        public readonly StoreFixture Store = new();
        public Notification Component => Notification.instanc!;

        public Game(RecordingScheduler scheduler, DateTime local)
        {
            Scheduler = scheduler;
            // A component of an earlier test's runtime no longer stands for the reminders.
            Notification.instanc = null;
            // The scheduler has to be in place before the menu loads: without one the scene makes
            // no reminder component.
            Notification.Scheduler = scheduler;
            Notification.Clock = new LocalClock(local);
            BattleSetup.Reset();
            BattleSetup.Silent = true;
            BattleSetup.NoPictures = true;
            MenuScene.OpenOnStart = null;
            GameScenes.Register(Host.Runtime);
            Host.LoadScene(GameInfo.MenuScene);
            Host.Step();
            Settle();
        }

        public void Pause(bool paused)
        {
            // The host's call only hands the request over, so Settle follows to let the worker
            // carry it out before the test looks.
            Host.Runtime.ApplicationPause(paused);
            Settle();
        }

        /// <summary>
        /// The limit turns a worker that hangs into a failed assertion instead of a test run that
        /// never ends.
        /// </summary>
        public void Settle() => Assert.True(Notification.instanc!.WaitIdle(TimeSpan.FromSeconds(5)));

        public void Dispose()
        {
            Host.Dispose();
            Store.Dispose();
            BattleSetup.Reset();
        }
    }

    [Fact]
    public void A_start_clears_the_old_reminders_and_two_pauses_leave_three_not_six()
    {
        var scheduler = new RecordingScheduler();
        // Stands for a reminder left by an earlier run of the game, which the start has to clear.
        scheduler.Pending.Add(new Reminder(NotifType.RetrunGame48, DateTime.Now, "old", "old", NotifImportance.Default));
        using var g = new Game(scheduler, new DateTime(2026, 12, 23, 21, 0, 0));
        Assert.Empty(scheduler.Pending);
        g.Pause(true);
        g.Pause(false);
        g.Pause(true);
        // Each request replaces the earlier ones, so two pauses leave 3 and not 6. The clock
        // stands still, so the times are those of a single plan.
        Assert.Equal(3, scheduler.Pending.Count);
        Assert.Equal([new DateTime(2026, 12, 25, 21, 0, 0), new DateTime(2026, 12, 27, 21, 0, 0), new DateTime(2026, 12, 29, 21, 0, 0)],
            scheduler.Pending.Select(r => r.Time));
        // Asked once whether reminders work here; every request clears before it schedules.
        Assert.Single(scheduler.Calls, "check");
        // One for the start and one for each of the two pauses and the resume between them.
        Assert.Equal(4, scheduler.Calls.Count(c => c == "cancel"));
    }

    [Fact]
    public void Pauses_never_wait_for_a_slow_desktop_and_a_burst_of_them_ends_in_the_last_ones_three_reminders()
    {
        using var g = new Game(new RecordingScheduler(cancelMs: 200), new DateTime(2026, 12, 23, 21, 0, 0));
        // The minute i marks which request a reminder came from. Ten requests arrive far faster
        // than the worker can clear at 200 ms each, so most have to wait and can be replaced.
        for (int i = 0; i < 10; i++)
        {
            ((LocalClock)Notification.Clock).Local = new DateTime(2026, 12, 23, 21, i, 0);
            // Even turns pause and odd ones resume, so the last, at minute 9, is a resume. The
            // reminders expected below carry that minute, so a resume schedules as a pause does.
            g.Host.Runtime.ApplicationPause(i % 2 == 0);
            g.Host.Step();
        }
        g.Settle();
        // The desktop is only ever asked from the worker.
        Assert.False(g.Scheduler.OnMainThread);
        // Requests that a newer one replaced while they waited never ran.
        Assert.True(g.Scheduler.Calls.Count(c => c == "cancel") < 10);
        Assert.Equal([new DateTime(2026, 12, 25, 21, 9, 0), new DateTime(2026, 12, 27, 21, 9, 0), new DateTime(2026, 12, 29, 21, 9, 0)],
            g.Scheduler.Pending.Select(r => r.Time));
    }

    [Fact]
    public void Quitting_schedules_them_and_the_setting_turns_them_off()
    {
        using var g = new Game(new RecordingScheduler(), new DateTime(2026, 12, 23, 3, 30, 0));
        g.Host.Runtime.ApplicationQuit();
        // There is no Settle in between: quitting has to wait for the worker itself, since no
        // later frame would finish the work. 3:30 is before 8, hence the low importance.
        Assert.Equal(3, g.Scheduler.Pending.Count);
        Assert.All(g.Scheduler.Pending, r => Assert.Equal(NotifImportance.Low, r.Importance));

        // With the setting off a pause still clears, so the three from the quit go away, and no
        // new ones take their place.
        GameSettings.RemindersOn = false;
        g.Pause(true);
        Assert.Empty(g.Scheduler.Pending);
    }

    [Fact]
    public void Without_timers_or_notifications_reminders_are_skipped_with_one_log_line_and_the_game_plays_on()
    {
        using var g = new Game(new RecordingScheduler("no user systemd session"), new DateTime(2026, 12, 23, 21, 0, 0));
        g.Pause(true);
        g.Pause(false);
        g.Host.Step(5);
        Assert.Empty(g.Scheduler.Pending);
        Assert.Empty(g.Host.Runtime.Errors);
        // Start, pause and resume each meet the same obstacle, but the reason is logged once only.
        Assert.Single(g.Store.LogLines, l => l.StartsWith("reminders:", StringComparison.Ordinal));
        Assert.Contains("no user systemd session", g.Store.LogLines.Single(l => l.StartsWith("reminders:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_scheduler_there_is_no_reminder_component()
    {
        // Game cannot be used here because it always sets a scheduler, so the menu is loaded by
        // hand.
        Notification.Scheduler = null;
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameInfo.MenuScene);
        host.Step();
        Assert.Null(GameObject.Find("Notification"));
    }

    [Fact]
    public void The_timer_runs_notify_send_with_the_texts_as_separate_arguments()
    {
        var s = new SystemdReminders();
        // Unavailable() finds the programs; without notify-send the D-Bus call through gdbus is used.
        s.Unavailable();
        // Quotes, a semicolon and a command substitution would all change meaning in a shell. They
        // must reach the program as plain text within a single argument.
        var r = new Reminder(NotifType.RetrunGame96, new DateTime(2026, 12, 27, 3, 30, 0), "it's \"time\"; $(rm -rf ~)", "body", NotifImportance.Low);
        IReadOnlyList<string> cmd;
        try { cmd = s.Command(r); }
        catch (InvalidOperationException)
        {
            output.WriteLine("neither notify-send nor gdbus is installed here: the command is not built");
            return;
        }
        if (cmd[0].EndsWith("notify-send", StringComparison.Ordinal))
        {
            Assert.Contains("--urgency=low", cmd);
            Assert.Equal(["it's \"time\"; $(rm -rf ~)", "body"], cmd.TakeLast(2));
        }
        else
        {
            // gdbus reads its arguments as typed values and not as plain strings, so the title is
            // quoted and its apostrophe escaped. Urgency 0 is the low level there.
            Assert.Contains("{'urgency': <byte 0>}", cmd);
            Assert.Contains("'it\\'s \"time\"; $(rm -rf ~)'", cmd);
        }
    }

    /// <summary>
    /// Only where a user systemd session answers: schedules one real timer under a test prefix and removes it. The
    /// xunit here has no skip at run time, so elsewhere (CI, servers) the test says so and ends.
    /// </summary>
    [Fact]
    public void A_real_user_timer_is_scheduled_and_removed_where_a_user_systemd_session_exists()
    {
        // The process id keeps two runs at the same time from removing each other's timers, and
        // the prefix keeps the test's timers apart from others.
        var s = new SystemdReminders(prefix: "hexhold-test-" + Environment.ProcessId + "-");
        if (s.Unavailable() is { } why)
        {
            output.WriteLine("not run: " + why);
            return;
        }
        try
        {
            // A month ahead, so the timer cannot go off while the test runs.
            s.Schedule(new Reminder(NotifType.RetrunGame48, DateTime.Now.AddDays(30), "test", "test", NotifImportance.Default));
            Assert.Contains(s.UnitName(NotifType.RetrunGame48), s.Pending());
        }
        finally { s.CancelAll(); }
        Assert.Empty(s.Pending());
    }
}
