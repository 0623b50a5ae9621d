using System.Diagnostics;
using System.Globalization;

namespace Hexhold.Game.Progression;

/// <summary>
/// Reminders as transient systemd user timers: each one runs notify-send (or, without it, the desktop's D-Bus
/// notification interface through gdbus) at its moment, also after the game has quit. Every unit is named with
/// <see cref="Prefix"/>, so clearing removes the game's timers and nobody else's. Commands are started with
/// argument lists, never through a shell.
/// </summary>
public sealed class SystemdReminders(string prefix = SystemdReminders.Prefix, string? icon = null) : IReminderScheduler
{
    public const string Prefix = "hexhold-reminder-";
    public const string AppName = "Hexhold";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    string? systemdRun, systemctl, notifySend, gdbus;

    public string? Unavailable()
    {
        systemdRun = Which("systemd-run");
        systemctl = Which("systemctl");
        if (systemdRun is null || systemctl is null) return "systemd is not installed";
        var (code, _, err) = Exec(systemctl, ["--user", "show-environment"]);
        if (code != 0) return "no user systemd session: " + FirstLine(err);
        notifySend = Which("notify-send");
        gdbus = notifySend is null ? Which("gdbus") : null;
        if (notifySend is null && gdbus is null) return "neither notify-send nor gdbus is installed";
        // The notification service is on the session bus while a desktop runs: running, or started on first use.
        if (Which("busctl") is { } busctl)
        {
            var (listed, names, _) = Exec(busctl, ["--user", "list", "--no-legend"]);
            if (listed != 0 || !names.Contains("org.freedesktop.Notifications", StringComparison.Ordinal))
                return "no desktop notification service on the session bus";
        }
        return null;
    }

    /// <summary>The timer unit of a reminder.</summary>
    public string UnitName(NotifType type) => prefix + type + ".timer";

    public void CancelAll()
    {
        var ctl = systemctl ?? Which("systemctl") ?? throw new InvalidOperationException("systemctl is not installed");
        // Stopping a transient timer removes it; its service is collected once it has run.
        Exec(ctl, ["--user", "stop", prefix + "*.timer", prefix + "*.service"]);
        Exec(ctl, ["--user", "reset-failed", prefix + "*"]);
    }

    public void Schedule(Reminder reminder)
    {
        var run = systemdRun ?? throw new InvalidOperationException("reminders were not checked before scheduling");
        var unit = prefix + reminder.Type;
        var args = new List<string>
        {
            "--user", "--unit=" + unit, "--collect", "--quiet",
            "--on-calendar=" + reminder.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            // A reminder whose moment passed while the computer was off comes when it is on again.
            "--timer-property=Persistent=true", "--timer-property=AccuracySec=1min",
            "--",
        };
        args.AddRange(Command(reminder));
        var (code, _, err) = Exec(run, args);
        if (code != 0) throw new InvalidOperationException($"systemd-run refused {unit}: {FirstLine(err)}");
    }

    /// <summary>What the timer runs: notify-send with urgency low or normal, or the same through gdbus.</summary>
    public IReadOnlyList<string> Command(Reminder r)
    {
        string urgency = r.Importance == NotifImportance.Low ? "low" : "normal";
        if (notifySend is { } ns)
        {
            var list = new List<string> { ns, "--urgency=" + urgency, "--app-name=" + AppName };
            if (icon is not null) list.Add("--icon=" + icon);
            list.Add("--");
            list.Add(r.Title);
            list.Add(r.Body);
            return list;
        }
        var g = gdbus ?? throw new InvalidOperationException("reminders were not checked before scheduling");
        byte level = r.Importance == NotifImportance.Low ? (byte)0 : (byte)1;
        return
        [
            g, "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
            "--method", "org.freedesktop.Notifications.Notify",
            Quote(AppName), "0", Quote(icon ?? ""), Quote(r.Title), Quote(r.Body), "[]", "{'urgency': <byte " + level.ToString(CultureInfo.InvariantCulture) + ">}", "-1",
        ];
    }

    /// <summary>A GVariant text string: gdbus parses its arguments, so quotes and backslashes are escaped.</summary>
    public static string Quote(string s) => "'" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    /// <summary>The names of the game's timers that are loaded now (for tests and diagnostics).</summary>
    public IReadOnlyList<string> Pending()
    {
        var ctl = systemctl ?? Which("systemctl");
        if (ctl is null) return [];
        var (_, output, _) = Exec(ctl, ["--user", "list-units", "--all", "--plain", "--no-legend", "--type=timer", prefix + "*"]);
        var names = new List<string>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var name = line.Split(' ', 2)[0];
            if (name.StartsWith(prefix, StringComparison.Ordinal)) names.Add(name);
        }
        return names;
    }

    static string? Which(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    static (int Code, string Out, string Err) Exec(string file, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, "", Path.GetFileName(file) + " did not answer");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static string FirstLine(string s)
    {
        s = s.Trim();
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }
}
