using Hexhold.Engine;
using Hexhold.Game.Menu;

namespace Hexhold.Game.Progression;

/// <summary>One reminder, also the name of its channel.</summary>
public enum NotifType { RetrunGame48 = 0, RetrunGame96 = 1, RetrunGame144 = 2 }

/// <summary>How a reminder is delivered: quietly before 8 in the morning, normally otherwise.</summary>
public enum NotifImportance { Low = 2, Default = 3 }

/// <summary>One scheduled reminder: its channel, the local moment it fires, what it says and how loudly.</summary>
public sealed record Reminder(NotifType Type, DateTime Time, string Title, string Body, NotifImportance Importance)
{
    /// <summary>Vibration goes with the normal importance only.</summary>
    public bool Vibrate => Importance == NotifImportance.Default;
}

/// <summary>Where reminders go: the desktop's timers, or a recording in tests.</summary>
public interface IReminderScheduler
{
    /// <summary>Null when reminders can be scheduled here, else why not (one line). Asked once, off the main thread.</summary>
    string? Unavailable();

    /// <summary>Removes every reminder of the game that is still pending.</summary>
    void CancelAll();

    void Schedule(Reminder reminder);
}

/// <summary>
/// Reminds a player who left to come back: whenever the window is sent away (focus lost, minimised, closed) and when
/// it comes back, the pending reminders are replaced by three new ones, 48, 96 and 144 hours ahead; a game that
/// starts clears them. The desktop's scheduler is slow (it starts processes), so all of it runs on a worker thread,
/// one request after the other; a frame never waits for it.
/// </summary>
public sealed class Notification : Behaviour
{
    /// <summary>The reminder texts: the first is always the title, one of the other three the body.</summary>
    public static readonly string[] PersianTexts =
    [
        "وقت حملست",
        "بیا ببین چه خبره اینجا همه درگیرن باهم",
        "نیرو ها آماده انتقام هستن",
        "بیا به دست گیم بزنیم دور هم",
    ];

    /// <summary>The English interface's texts, from the "MainUI" table, in the same order.</summary>
    public static readonly string[] EnglishKeys = ["ReminderTitle", "ReminderBody1", "ReminderBody2", "ReminderBody3"];

    public static readonly int[] Hours = [48, 96, 144];

    /// <summary>The scheduler of this run; none (tests, simulate, screenshots) means no reminder component at all.</summary>
    public static IReminderScheduler? Scheduler;

    /// <summary>The local clock (tests set a fake one).</summary>
    public static TimeProvider Clock = TimeProvider.System;

    public static Notification? instanc;

    [NonSerialized] readonly Random pick = new();
    [NonSerialized] Task work = Task.CompletedTask;
    [NonSerialized] readonly object gate = new();
    [NonSerialized] Reminder[]? next;
    [NonSerialized] bool waiting, running;
    [NonSerialized] IReminderScheduler? scheduler;
    [NonSerialized] bool? usable;

    /// <summary>Makes the run's one reminder component when a scheduler is set and none lives yet.</summary>
    public static void Spawn()
    {
        if (Scheduler is null || instanc is { IsDestroyed: false }) return;
        new GameObject("Notification").AddComponent<Notification>();
    }

    protected override void Awake()
    {
        if (instanc is not null && instanc != this && !instanc.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        instanc = this;
        scheduler = Scheduler;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instanc == this) instanc = null;
    }

    // A game that starts clears what an earlier run left.
    protected override void Start()
    {
        if (instanc == this) Post(null);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (instanc == this) Reschedule();
    }

    protected override void OnApplicationQuit()
    {
        if (instanc != this) return;
        Reschedule();
        // The process ends after this: the worker gets a moment to finish, and is left if the desktop hangs.
        WaitIdle(TimeSpan.FromSeconds(3));
    }

    /// <summary>Clears the pending reminders and, unless the player turned them off, schedules three new ones from now.</summary>
    public void Reschedule() => Post(GameSettings.RemindersOn ? Plan(Clock.GetLocalNow().DateTime, Texts(), pick) : null);

    /// <summary>The four texts in the interface's language: Persian as given, English through the string table.</summary>
    public static string[] Texts()
    {
        if (LocalizationData.IsPersian) return PersianTexts;
        var list = new string[EnglishKeys.Length];
        for (int i = 0; i < list.Length; i++) list[i] = Utility.Lookup(Utility.MainUI, EnglishKeys[i]);
        return list;
    }

    /// <summary>The three reminders from local moment <paramref name="now"/>.</summary>
    public static Reminder[] Plan(DateTime now, IReadOnlyList<string> texts, Random random)
    {
        var list = new Reminder[Hours.Length];
        for (int i = 0; i < Hours.Length; i++) list[i] = CallNotif((NotifType)i, now.AddHours(Hours[i]), texts, random);
        return list;
    }

    /// <summary>One reminder: quiet before 8 in the morning, the first text as title, one of the others as body.</summary>
    public static Reminder CallNotif(NotifType notifType, DateTime time, IReadOnlyList<string> RetrunGameBody, Random random)
    {
        var importance = time.Hour < 8 ? NotifImportance.Low : NotifImportance.Default;
        var body = RetrunGameBody[random.Next(1, RetrunGameBody.Count)];
        return new Reminder(notifType, time, RetrunGameBody[0], body, importance);
    }

    /// <summary>
    /// Asks the worker for a clear and, when given, the new reminders. Only the latest request waits: one made while
    /// an older one still waits replaces it (a player switching windows back and forth starts no pile of processes).
    /// </summary>
    void Post(Reminder[]? reminders)
    {
        var s = scheduler;
        if (s is null) return;
        lock (gate)
        {
            next = reminders;
            waiting = true;
            if (running) return;
            running = true;
            work = Task.Run(() => Drain(s));
        }
    }

    void Drain(IReminderScheduler s)
    {
        while (true)
        {
            Reminder[]? reminders;
            lock (gate)
            {
                if (!waiting) { running = false; return; }
                reminders = next;
                next = null;
                waiting = false;
            }
            Run(s, reminders);
        }
    }

    void Run(IReminderScheduler s, Reminder[]? reminders)
    {
        try
        {
            if (usable is null)
            {
                var why = s.Unavailable();
                usable = why is null;
                if (why is not null) Log.Write("reminders: skipped (" + why + ")");
            }
            if (usable != true) return;
            s.CancelAll();
            if (reminders is null) return;
            foreach (var r in reminders) s.Schedule(r);
        }
        catch (Exception e)
        {
            // A desktop that refuses a timer costs the player a reminder, never the game.
            Log.Write("reminders: " + e.Message);
        }
    }

    /// <summary>Waits until the worker has done everything asked of it so far; false when it took longer.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Task w;
            lock (gate)
            {
                if (!running) return true;
                w = work;
            }
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !w.Wait(left)) return false;
        }
    }
}
