using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Persistence;
using Hexhold.Game.Presentation;
using Hexhold.Game.Progression;
using Hexhold.Game.Scenes;
using Hexhold.Game.Server;

namespace Hexhold.Game.Cli;

/// <summary>
/// <c>hexhold account signup|login|reset --email ADDRESS</c>: the menu's account panel on the player's store, without a
/// window: the same checks, requests and status lines, then the store as the panel leaves it. The password is read
/// from standard input (one line), never from the command line, where other users of the machine could see it.
/// </summary>
internal static class AccountCommand
{
    public static readonly string[] Actions = ["signup", "login", "reset"];

    // The panel's lines that end in success.
    static readonly string[] Done = ["Registration was successful", "Logged in", "The password has been sent to your email"];

    public static int Run(string action, string email, TextReader stdin, bool interactive, TextWriter stdout, TextWriter stderr)
    {
        string password = "";
        if (action != "reset")
        {
            password = interactive ? ReadHidden(stderr) : stdin.ReadLine() ?? "";
            if (password.Length == 0)
            {
                stderr.WriteLine("account: no password on standard input (give it as one line)");
                return 1;
            }
        }
        return PlayerStore.Run("account", stderr, () => Submit(action, email, password, stdout, stderr));
    }

    static int Submit(string action, string email, string password, TextWriter stdout, TextWriter stderr)
    {
        CoreData.InitNow();
        HeartSystem.Setup();
        BattleSetup.Silent = true;
        BattleSetup.NoPictures = true;
        MenuScene.OpenOnStart = null;
        // The menu's set-up toggles the mode once: start from the other one.
        RegAndLog.rigsterType = action == "signup" ? RigsterType.Login : RigsterType.Register;
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameInfo.MenuScene);
        host.Step();
        var menu = MenuLagic.i ?? throw new InvalidOperationException("the menu did not start");
        var reg = menu.regAndLog ?? throw new InvalidOperationException("the menu has no account panel");
        if (action == "reset") reg.btnChangePass();
        menu.OpenRegiser();
        host.StepSeconds(0.4f);
        reg.Email!.text = email;
        reg.Pass!.text = password;
        reg.BtnSubmite();
        // Every request has the server time limit; the connection check and up to three requests follow one another.
        var limit = TimeSpan.FromSeconds(ServerConnection.Timeout.TotalSeconds * 4 + 5);
        var sw = Stopwatch.StartNew();
        while (reg.Busy && MenuLagic.i == menu && sw.Elapsed < limit)
        {
            host.Step();
            Thread.Sleep(1);
        }
        var status = reg.Status?.text ?? "";
        var key = reg.LastOutcome;
        bool ok = key is not null && Array.IndexOf(Done, key) >= 0;
        // A login starts the menu again on the account's progress; let it stand before the store is read.
        if (ok && action == "login") host.StepUntil(() => MenuLagic.i is { } m && m != menu, 240);
        host.Step(2);
        if (reg.Busy && MenuLagic.i == menu)
        {
            stderr.WriteLine("account: the server did not answer in time");
            return 4;
        }
        if (!ok)
        {
            stderr.WriteLine("account: " + (status.Length > 0 ? status : "refused"));
            return 4;
        }
        stdout.WriteLine(Json(action, status));
        return 0;
    }

    static string Json(string action, string status)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("action", action);
            w.WriteString("status", status);
            w.WriteBoolean("account", CoreData.HasAccount);
            w.WriteNumber("level", CoreData.level);
            w.WriteNumber("coin", CoreData.coin);
            w.WriteNumber("star", CoreData.star);
            w.WriteNumber("season", CoreData.season);
            w.WriteString("booster", string.Join('|', CoreData.BoosterCounter));
            w.WriteNumber("lives", HeartSystem.Heart);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>A password typed at a terminal, shown as nothing.</summary>
    static string ReadHidden(TextWriter stderr)
    {
        stderr.Write("password: ");
        var sb = new StringBuilder();
        while (true)
        {
            var k = Console.ReadKey(intercept: true);
            if (k.Key == ConsoleKey.Enter) break;
            if (k.Key == ConsoleKey.Backspace) { if (sb.Length > 0) sb.Length--; continue; }
            if (!char.IsControl(k.KeyChar)) sb.Append(k.KeyChar);
        }
        stderr.WriteLine();
        return sb.ToString();
    }
}
