/*
 * Checks the lives counter, which is one number T from 0 to 9000 seconds where each full 1800 is a
 * life. The constructor wires one HeartSystem to bare texts and buttons; a test then seeds the
 * store with Stored, runs Setup or InSt, and reads T, the lives, the labels and the stored
 * strings. Two clocks matter: the fake clock moves only when a test advances it and decides stamps
 * and time away, while the countdown runs on the headless host's steps. T, the clock, the store
 * and the language are static, so the constructor and Dispose put T, the clock and the store back
 * around each test.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Progression;
using Microsoft.Extensions.Time.Testing;

namespace Hexhold.Game.Tests.Progression;

/// <summary>The lives: T against the store and a fake clock, the menu's countdown on the headless host.</summary>
public sealed class HeartSystemTests : IDisposable
{
    /// <summary>
    /// An afternoon hour with single-digit minutes and no fraction of a second, so a stamp shows
    /// the 12-hour form (4:05:43 PM) and loses nothing when it is written in whole seconds.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 12, 23, 16, 5, 43, TimeSpan.Zero);

    readonly FakeTimeProvider clock = new(Now);
    readonly HeadlessHost host = new();
    readonly HeartSystem hearts;
    readonly Text timeText, livesText;
    readonly GameObject increase;
    readonly Button heartButton;

    public HeartSystemTests()
    {
        // The store, the clock and T are static and outlive a test, so they are set before the
        // component exists. T starts full here; a test that needs another value stores it or sets
        // it itself.
        CoreData.Reset();
        HeartSystem.Clock = clock;
        HeartSystem.SetTimeRemaid(HeartSystem.AllTime);
        var strings = new LocalizationService(null);
        // The word for a full counter differs by language, so a test can tell from the label alone
        // which table was used.
        strings.SetTable("en", "MainUI", new Dictionary<string, string> { ["Complete"] = "Full" });
        strings.SetTable("fa-IR", "MainUI", new Dictionary<string, string> { ["Complete"] = "کامل" });
        Localization.Use(strings);

        var panel = new GameObject("HeartPanel");
        hearts = panel.AddComponent<HeartSystem>();
        timeText = new GameObject("HeartTime").AddComponent<Text>();
        livesText = new GameObject("Heart").AddComponent<Text>();
        increase = new GameObject("Increase");
        heartButton = new GameObject("BtnHeart").AddComponent<Button>();
        hearts.txtHeartTime = timeText;
        hearts.txtHeart = livesText;
        hearts.btnIncrease = increase;
        hearts.btnHeart = heartButton;
        // The frame runs only after the fields are wired, so the component's first frame already
        // finds its labels and buttons. The countdown does not start here: that needs InSt.
        host.Step();
    }

    public void Dispose()
    {
        // The host goes first, so no countdown is still stepping T when T and the store are put
        // back.
        host.Dispose();
        HeartSystem.Clock = TimeProvider.System;
        HeartSystem.SetTimeRemaid(HeartSystem.AllTime);
        CoreData.Reset();
    }

    /// <summary>A player who has played before: T and a stamp <paramref name="stampAge"/> old (negative: in the future).</summary>
    static void Stored(int t, TimeSpan? stampAge)
    {
        // The first-run mark must be set, or the set-up treats the player as new and fills T to
        // 9000 whatever is stored.
        CoreData.SetInt(HeartSystem.FirstKey, 1);
        CoreData.WriteEnciphered(HeartSystem.TimeKey, t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Without an age no stamp is written at all, which is the case of a T with no known time
        // away. A negative age gives a stamp later than Now.
        if (stampAge is { } age) CoreData.WriteEnciphered(HeartSystem.StampKey, HeartSystem.Stamp(Now - age));
    }

    static TimeSpan S(int seconds) => TimeSpan.FromSeconds(seconds);

    [Fact]
    public void A_new_player_is_filled_and_shown_full()
    {
        // Nothing is stored, so InSt takes the new-player path: it fills T, sets the mark and
        // saves. The keys are spelled out below instead of taken from the constants, so renaming a
        // stored key fails here.
        hearts.InSt();
        Assert.Equal(9000, HeartSystem.TimeRemaid);
        Assert.Equal(5, HeartSystem.Heart);
        Assert.Equal(1, CoreData.GetInt("First"));
        Assert.Equal("9000", CoreData.ReadEnciphered("HeartTimeremaining"));
        // The word is shown at size 50 and the running countdown at 60, so the size also tells
        // which of the two was drawn.
        Assert.Equal(("Full", 50, "5"), (timeText.text, timeText.fontSize, livesText.text));
        Assert.False(hearts.IsCounter);
        Assert.True(hearts.IsStart);
    }

    /// <summary>
    /// T after set-up is the stored T plus the age, held to 0 to 9000, and the lives are that
    /// divided by 1800, rounded down. So 3600 + 600 = 4200 gives 2 lives, 7200 + 18000 stops at
    /// 9000 with 5, and 3600 - 7200 stops at 0.
    /// </summary>
    public static TheoryData<int, int?, int, int> SetupCases => new()
    {
        // stored T, stamp age in seconds (null: no stamp), T after set-up, lives
        { 3600, 600, 4200, 2 },
        { 1799, null, 1799, 0 },
        { 8999, 5, 9000, 5 },
        { 7200, 1800 * 10, 9000, 5 },
        { 5400, 0, 5400, 3 },
        // A clock set back (the stamp lies in the future) takes time away, but never below zero.
        { 3600, -600, 3000, 1 },
        { 3600, -7200, 0, 0 },
        // Values out of range from elsewhere (the server, an old build) are brought back in.
        { -500, null, 0, 0 },
        { 99999, null, 9000, 5 },
    };

    [Theory]
    [MemberData(nameof(SetupCases))]
    public void Setup_adds_the_time_away_and_keeps_T_in_range(int stored, int? age, int t, int lives)
    {
        // The null has to stay null: an age of 0 writes a stamp of this very moment, while null
        // writes none.
        Stored(stored, age is { } a ? S(a) : null);
        HeartSystem.Setup();
        Assert.Equal((t, lives), (HeartSystem.TimeRemaid, HeartSystem.Heart));
    }

    [Fact]
    public void HeartCalculate_adds_whole_seconds_since_the_stamp_and_nothing_without_one()
    {
        // The store is still empty, so there is no stamp and the argument comes back as it was.
        Assert.Equal(100, HeartSystem.HeartCalculate(100));
        Stored(0, S(600));
        // The stamp is now 600.999 seconds old. The fraction is dropped, not rounded, so 100
        // becomes 700 and not 701.
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal(700, HeartSystem.HeartCalculate(100));
        // Set back to before the stamp: the seconds count down (the set-up then keeps T at 0 or more).
        clock.AdjustTime(Now - S(1200));
        // The clock now stands 600 seconds before the stamp, so 100 - 600 = -500. HeartCalculate
        // itself does not hold the range, so a caller has to.
        Assert.Equal(-500, HeartSystem.HeartCalculate(100));
    }

    [Fact]
    public void A_battle_started_at_3600_after_ten_minutes_counts_4200_then_4201_and_shows_minutes_then_seconds()
    {
        Stored(3600, S(600));
        // Adds the ten minutes away. InSt below must not add them a second time, or T would read
        // 4801 after the first step.
        HeartSystem.Setup();
        Assert.Equal(4200, HeartSystem.TimeRemaid);

        hearts.InSt();
        // The first step comes at once.
        Assert.Equal(4201, HeartSystem.TimeRemaid);
        // The label shows the time to the next life, 1800 less the remainder of T by 1800: 4201
        // leaves 601, and 1199 seconds are 19:59. The lives beside it are the 2 full ones.
        Assert.Equal(("19:59", 60, "2"), (timeText.text, timeText.fontSize, livesText.text));
        Assert.True(hearts.IsCounter);
        // With at least one life left the refill is not offered: its mark is hidden and the button
        // is locked.
        Assert.False(increase.ActiveSelf);
        Assert.False(heartButton.interactable);

        // Slightly more than a second, so that exactly one further step falls due despite rounding
        // in the frame times. The fake clock stands still meanwhile, so this step comes from the
        // host's time.
        host.StepSeconds(1.05f);
        Assert.Equal(4202, HeartSystem.TimeRemaid);
        Assert.Equal("19:58", timeText.text);
    }

    [Fact]
    public void T_1799_has_no_life_and_the_panel_offers_the_refill()
    {
        // One second short of the first life. InSt's first step brings T to 1800, yet the panel
        // below still offers the refill.
        Stored(1799, null);
        HeartSystem.Setup();
        Assert.Equal(0, HeartSystem.Heart);
        hearts.InSt();
        Assert.True(increase.ActiveSelf);
        Assert.True(heartButton.interactable);
    }

    [Fact]
    public void T_8999_five_seconds_old_is_full_at_once_with_no_countdown()
    {
        Stored(8999, S(5));
        // 8999 + 5 would be 9004 and is cut to 9000. A full counter has nothing to count, so InSt
        // shows the word at once and starts no countdown.
        hearts.InSt();
        Assert.Equal((9000, 5), (HeartSystem.TimeRemaid, HeartSystem.Heart));
        Assert.Equal(("Full", 50), (timeText.text, timeText.fontSize));
        Assert.False(hearts.IsCounter);
        // Time enough for two steps, which shows that no countdown is running unseen and that T
        // does not pass 9000.
        host.StepSeconds(2f);
        Assert.Equal(9000, HeartSystem.TimeRemaid);
    }

    [Fact]
    public void The_countdown_ends_full_at_9000()
    {
        // Three short of full: the immediate first step makes 8998, which leaves 2 seconds on the
        // label, and two more steps end it.
        Stored(8997, null);
        hearts.InSt();
        Assert.Equal(8998, HeartSystem.TimeRemaid);
        Assert.Equal("00:02", timeText.text);
        host.StepSeconds(1.05f);
        Assert.Equal("00:01", timeText.text);
        host.StepSeconds(1.05f);
        // The step that reaches 9000 must show the word and not a time: the remainder there is 0,
        // which would read as 30:00.
        Assert.Equal((9000, "Full", 50, "5"), (HeartSystem.TimeRemaid, timeText.text, timeText.fontSize, livesText.text));
        Assert.False(hearts.IsCounter);
        // A countdown that had not stopped itself would have three more steps in this time.
        host.StepSeconds(3f);
        Assert.Equal(9000, HeartSystem.TimeRemaid);
    }

    /// <summary>
    /// A T that is an exact multiple of 1800 has a whole life still to wait for, so 0 and 1800 both
    /// read 30:00 and never 00:00. 8940 leaves 1740 after four lives, so 60 seconds remain and read
    /// 01:00.
    /// </summary>
    public static TheoryData<string, int, string> CountdownCases => new()
    {
        { "en", 4201, "19:59" },
        { "en", 0, "30:00" },
        { "en", 1799, "00:01" },
        { "en", 1800, "30:00" },
        { "en", 8940, "01:00" },
        { "fa-IR", 4201, "۱۹:۵۹" },
        { "fa-IR", 8940, "۰۱:۰۰" },
    };

    [Theory]
    [MemberData(nameof(CountdownCases))]
    public void The_countdown_reads_minutes_then_seconds_in_the_players_digits(string locale, int t, string shown)
    {
        Assert.True(Localization.SelectLocale(locale));
        Assert.Equal(shown, HeartSystem.CountdownText(t));
    }

    [Fact]
    public void The_Persian_panel_shows_Persian_digits()
    {
        // The language is chosen before InSt because InSt draws the labels. Both the countdown and
        // the number of lives must use its digits.
        Localization.SelectLocale("fa-IR");
        Stored(3600, S(600));
        hearts.InSt();
        Assert.Equal(("۱۹:۵۹", "۲"), (timeText.text, livesText.text));
    }

    [Fact]
    public void SaveData_writes_the_en_US_general_stamp_and_T()
    {
        HeartSystem.SetTimeRemaid(4200);
        HeartSystem.SaveData();
        // The stamp is stored as text in this exact form, and HeartCalculate has to read it back,
        // so a change of format would cut off stamps that are already saved.
        Assert.Equal("12/23/2026 4:05:43 PM", CoreData.ReadEnciphered("HeartTime"));
        Assert.Equal("4200", CoreData.ReadEnciphered("HeartTimeremaining"));
        // Read back, the stamp is the same moment.
        clock.Advance(S(90));
        // 90 seconds on, 4200 + 90: the text kept the moment to the second.
        Assert.Equal(4290, HeartSystem.HeartCalculate(4200));
    }

    /// <summary>
    /// The second case has a narrow no-break space before PM, which some versions of the culture
    /// data write in place of a plain one. 12:05:43 AM is just after midnight, so 16 hours, or
    /// 57600 seconds, are added.
    /// </summary>
    [Theory]
    [InlineData("12/23/2026 4:05:43 PM", 0)]
    [InlineData("12/23/2026 4:05:43\u202FPM", 0)]
    [InlineData("12/23/2026 4:04:43 PM", 60)]
    [InlineData("12/23/2026 12:05:43 AM", 16 * 3600)]
    [InlineData("not a date", 0)]
    public void Stamps_are_read_in_en_US_whatever_their_space_and_a_damaged_one_adds_nothing(string stamp, int added)
    {
        CoreData.WriteEnciphered("HeartTime", stamp);
        Assert.Equal(100 + added, HeartSystem.HeartCalculate(100));
    }

    [Fact]
    public void A_damaged_stored_T_keeps_the_T_in_memory()
    {
        HeartSystem.SetTimeRemaid(5000);
        // The mark is needed here too, or the new-player fill would hide what happens to the text
        // that is not a number. No stamp is stored, so nothing is added to the 5000 either.
        CoreData.SetInt("First", 1);
        CoreData.WriteEnciphered("HeartTimeremaining", "x9");
        HeartSystem.Setup();
        Assert.Equal(5000, HeartSystem.TimeRemaid);
    }

    [Fact]
    public void Lives_taken_and_given_back_are_stored_and_never_leave_the_range()
    {
        // A life is 1800 seconds in both directions and the result is stored at once: 7200 to 5400
        // and back.
        HeartSystem.SetTimeRemaid(7200);
        HeartSystem.DecreaseHeart();
        Assert.Equal((5400, 3, "5400"), (HeartSystem.TimeRemaid, HeartSystem.Heart, CoreData.ReadEnciphered("HeartTimeremaining")));
        HeartSystem.IncreaseHeart();
        Assert.Equal((7200, 4, "7200"), (HeartSystem.TimeRemaid, HeartSystem.Heart, CoreData.ReadEnciphered("HeartTimeremaining")));

        // Less than a life is left, so taking one stops at 0 and not at -800. Giving one at 8000
        // below stops at 9000 and not at 9800.
        HeartSystem.SetTimeRemaid(1000);
        HeartSystem.DecreaseHeart();
        Assert.Equal((0, 0), (HeartSystem.TimeRemaid, HeartSystem.Heart));
        HeartSystem.SetTimeRemaid(8000);
        HeartSystem.IncreaseHeart();
        Assert.Equal((9000, 5), (HeartSystem.TimeRemaid, HeartSystem.Heart));
    }

    [Theory]
    [InlineData(900, true)]
    [InlineData(2500, true)]
    [InlineData(899, false)]
    public void The_refill_costs_900_coins_and_is_refused_below(int coins, bool refilled)
    {
        // Counters and not flags, so that an event raised twice would fail as well.
        int closed = 0, coinRedraws = 0;
        hearts.onCloseHeartPanel.AddListener(() => closed++);
        hearts.onCoinsChanged.AddListener(() => coinRedraws++);
        // T starts at 0 and InSt's first step makes it 1, which is the value a refused refill must
        // leave below.
        Stored(0, null);
        CoreData.coin = coins;
        hearts.InSt();
        Assert.True(hearts.IsCounter);

        hearts.MaxHeart();
        if (refilled)
        {
            Assert.Equal((coins - 900, 9000, 5), (CoreData.coin, HeartSystem.TimeRemaid, HeartSystem.Heart));
            Assert.Equal("9000", CoreData.ReadEnciphered("HeartTimeremaining"));
            Assert.Equal(("Full", "5"), (timeText.text, livesText.text));
            Assert.False(hearts.IsCounter);
            Assert.Equal((1, 1), (closed, coinRedraws));
        }
        else
        {
            // 899 is the one refused case, hence the fixed number. The coins, T and the running
            // countdown all stay as they were, and neither event is raised.
            Assert.Equal((899, 1, 0), (CoreData.coin, HeartSystem.TimeRemaid, HeartSystem.Heart));
            Assert.Equal((0, 0), (closed, coinRedraws));
            Assert.True(hearts.IsCounter);
        }
        host.StepSeconds(2.1f);
        // Two more steps fall in 2.1 seconds. After a refusal they take T from 1 to 3; after a
        // refill the countdown must have stopped and T stays at 9000.
        Assert.Equal(refilled ? 9000 : 3, HeartSystem.TimeRemaid);
    }

    [Fact]
    public void Pause_resume_and_quit_save_a_fresh_stamp_with_T_as_it_is()
    {
        // Before the set-up there is nothing to save.
        host.Runtime.ApplicationPause(true);
        Assert.Equal("", CoreData.ReadEnciphered("HeartTime"));

        Stored(3600, null);
        hearts.InSt();
        Assert.Equal(3601, HeartSystem.TimeRemaid);
        // Only the fake clock moves and the host takes no step, so the stamp is 30 seconds later
        // while T stays 3601.
        clock.Advance(S(30));
        host.Runtime.ApplicationPause(true);
        Assert.Equal(("12/23/2026 4:06:13 PM", "3601"), (CoreData.ReadEnciphered("HeartTime"), CoreData.ReadEnciphered("HeartTimeremaining")));

        clock.Advance(S(3600));
        // Coming back writes a new stamp but does not credit the hour away to T: 3601 is saved
        // again under the later time.
        host.Runtime.ApplicationPause(false);
        Assert.Equal(("12/23/2026 5:06:13 PM", "3601"), (CoreData.ReadEnciphered("HeartTime"), CoreData.ReadEnciphered("HeartTimeremaining")));

        // Two steps of the countdown make 3603. They do not move the fake clock, so the one second
        // added next is the whole difference in the stamp.
        host.StepSeconds(2.1f);
        clock.Advance(S(1));
        host.Runtime.ApplicationQuit();
        Assert.Equal(("12/23/2026 5:06:14 PM", "3603"), (CoreData.ReadEnciphered("HeartTime"), CoreData.ReadEnciphered("HeartTimeremaining")));
    }

    [Fact]
    public void The_heart_panel_is_optional()
    {
        // None of the fields is set on this one. The calls below pass by not throwing, and the
        // steps after Yes give its delayed part time to run.
        var bare = new GameObject("Bare").AddComponent<HeartSystem>();
        Stored(100, null);
        bare.InSt();
        bare.ButtonOff();
        bare.OpenPopUp();
        bare.Yes();
        host.StepSeconds(1.5f);
        // Exactly the price, so the refill goes through and T shows that it works without a panel
        // to redraw.
        CoreData.coin = 900;
        bare.MaxHeart();
        Assert.Equal(9000, HeartSystem.TimeRemaid);
    }

    [Fact]
    public void The_locked_button_offers_the_shop_and_yes_closes_the_panel_then_opens_the_shop()
    {
        var dim = new GameObject("BlackScreen", true).AddComponent<Image>();
        // Both start hidden, so finding them active later proves that ButtonOff opened them.
        dim.gameObject.SetActive(false);
        var popup = new GameObject("Popup", true).AddComponent<CanvasGroup>();
        popup.gameObject.SetActive(false);
        hearts.BlackScreen = dim;
        hearts.cgPopup = popup;
        hearts.button = new GameObject("Refill").AddComponent<Button>();
        var said = new List<string>();
        hearts.onCloseHeartPanel.AddListener(() => said.Add("panel closed"));
        hearts.onOpenShop.AddListener(() => said.Add("shop"));

        // A button that can still be pressed is not locked, so ButtonOff does nothing. Only once
        // it is not interactable does the offer open.
        hearts.ButtonOff();
        Assert.False(popup.gameObject.ActiveSelf);
        hearts.button.interactable = false;
        hearts.ButtonOff();
        Assert.True(popup.gameObject.ActiveSelf);
        Assert.True(dim.gameObject.ActiveSelf);
        host.StepSeconds(0.5f);

        hearts.Yes();
        // Yes works in stages: the popup is gone by 0.45 seconds with no event yet, the panel
        // closes by 0.55, and the shop opens only after that, by 1.05. The order keeps the shop
        // from opening over the panel.
        host.StepSeconds(0.45f);
        Assert.Empty(said);
        Assert.False(popup.gameObject.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.Equal(["panel closed"], said);
        host.StepSeconds(0.5f);
        Assert.Equal(["panel closed", "shop"], said);

        // No hides the popup and the dimmed screen again and raises neither event, so the list
        // keeps its two entries.
        hearts.OpenPopUp();
        host.StepSeconds(0.5f);
        hearts.No();
        host.StepSeconds(0.5f);
        Assert.False(popup.gameObject.ActiveSelf);
        Assert.False(dim.gameObject.ActiveSelf);
        Assert.Equal(2, said.Count);
    }
}
