/*
 * Drives the settings panel of the menu through simulated clicks and keys, and checks its effect
 * on the controls, the stored preferences, the locale, the difficulty and the sound mixer. Most
 * tests start a MenuHost, whose callback runs after the in-memory store is reset and before the
 * menu scene loads, so a stored value has to be put there to be seen at start. Open then shows the
 * panel, Screen turns a control into a pointer position, and Panel fetches the current Setting.
 * The battle palette and start-up language tests use a bare HeadlessHost and reset the shared
 * state themselves. Much of that state is static, so it outlives a host and has to be put back
 * between tests.
 */
using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Languages;
using Setting = Hexhold.Game.Menu.Setting;
using Hexhold.Game.Menu;
using Hexhold.Game.Presentation;
using Hexhold.Game.Scenes;
using Hexhold.Game.Tests.Persistence;

namespace Hexhold.Game.Tests.Menu;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and calls this afterwards, failed
    /// or not. A host held in a using declaration is already disposed of by then.
    /// </summary>
    public void Dispose()
    {
        // The locale, the difficulty and the volumes are process-wide.
        Localization.SelectLocale(Locale.English.Code);
        Difficulty.Current = DifficultyLevel.Normal;
        SoundManager.MusicVolume = SoundManager.EffectVolume = 1f;
        Setting.ReopenOnStart = false;
    }

    /// <summary>
    /// Looked up afresh on each call because a language change replaces the MenuLagic instance: a
    /// Setting kept from before it belongs to the old menu, and clicks aimed with it would go by
    /// the old layout.
    /// </summary>
    static Setting Panel() => MenuLagic.i!.setting!;

    /// <summary>
    /// The middle of a control in the pointer's coordinates. Corners 0 and 2 lie diagonally
    /// opposite, so their average is the centre, and the canvas scale factor turns canvas units
    /// into screen pixels. The control must sit under a Canvas.
    /// </summary>
    static Vector2 Screen(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.rectTransform.GetWorldCorners(c);
        var canvas = go.GetComponentInParent<Canvas>()!;
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2) * canvas.scaleFactor;
    }

    /// <summary>
    /// Opens the panel and lets 0.4 s of game time pass before the caller measures anything, since
    /// a click goes to where the control stands when Screen is called.
    /// </summary>
    static void Open(MenuHost m)
    {
        MenuLagic.i!.OpenSetting();
        m.Host.StepSeconds(0.4f);
    }

    [Theory]
    // Nothing stored: on, and 0 is written; a stored 1 is off with its mark shown; 0 is on.
    [InlineData(null, true, 0)]
    [InlineData(1, false, 1)]
    [InlineData(0, true, 0)]
    public void A_stored_1_means_off_and_a_press_flips_it_and_stores_the_other(int? stored, bool on, int storedAfterStart)
    {
        using var m = new MenuHost(_ =>
        {
            // With null both keys stay unwritten, which is the first-start case; otherwise music
            // and effects get the same value, so one set of expectations serves both.
            if (stored is { } v) { CoreData.SetInt(PreferenceKeys.Music, v); CoreData.SetInt(PreferenceKeys.Effect, v); }
        });
        var s = Panel();
        Assert.Equal(on, s.Music);
        Assert.Equal(on, s.SoundEffect);
        Assert.Equal(!on, s.IconMusicOff!.ActiveSelf);
        Assert.Equal(!on, s.IconSoundEffectOff!.ActiveSelf);
        // The fallback of -1 tells a missing key from a stored 0, so the null case proves that the
        // start itself wrote the 0.
        Assert.Equal(storedAfterStart, CoreData.GetInt(PreferenceKeys.Music, -1));
        Assert.Equal(storedAfterStart, CoreData.GetInt(PreferenceKeys.Effect, -1));

        // The state above can be read while the panel is closed; only the clicks need it open.
        Open(m);
        m.Host.Click(Screen(s.btnMusic!.gameObject));
        m.Host.Click(Screen(s.btnSoundEffect!.gameObject));
        Assert.Equal(!on, s.Music);
        Assert.Equal(on, s.IconMusicOff.ActiveSelf);
        // The stored number is the reverse of the switch: starting on, the press turns it off and
        // stores 1; starting from a stored 1, it turns it on and stores 0.
        Assert.Equal(on ? 1 : 0, CoreData.GetInt(PreferenceKeys.Music, -1));
        Assert.Equal(on ? 1 : 0, CoreData.GetInt(PreferenceKeys.Effect, -1));
    }

    [Fact]
    public void The_register_button_is_off_once_an_account_exists()
    {
        using var m = new MenuHost();
        Open(m);
        Assert.True(Panel().btnRegister!.interactable);
        // The panel is closed and opened again around linking the account, so the second check
        // sees the state as a new opening sets it.
        MenuLagic.i!.CloseSetting();
        m.Host.StepSeconds(0.3f);
        StoreFixture.LinkAccount();
        Open(m);
        Assert.False(Panel().btnRegister!.interactable);
    }

    [Fact]
    public void Choosing_Persian_builds_the_open_menu_again_in_Persian_with_the_panel_open_and_keeps_the_choice()
    {
        using var m = new MenuHost();
        Open(m);
        var before = MenuLagic.i!;
        var settingsButton = before.btnSetting!.transform.GetChild(0).GetComponent<Text>()!;
        Assert.Equal("Settings", settingsButton.text);
        // Measured before the switch, as the English position is gone once the menu has been
        // rebuilt.
        float englishX = Screen(before.btnSetting.gameObject).X;

        m.Host.Click(Screen(Panel().btnPersian!.gameObject));
        m.Host.StepSeconds(0.5f);

        var after = MenuLagic.i!;
        // A different instance shows that the menu was built anew, not just given new texts.
        Assert.NotSame(before, after);
        Assert.Equal(LocalizationData.PersianCode, Localization.SelectedLocale.Code);
        Assert.Equal(LocalizationData.PersianCode, GameSettings.Language);
        // The texts, the digits and the mirrored layout are the Persian ones, and the panel is open again.
        Assert.Equal(Utility.Lookup(Utility.MainUI, "Settings"), after.btnSetting!.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.NotEqual("Settings", after.btnSetting.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal("۱", after.txtLevel!.text);
        Assert.True(Screen(after.btnSetting.gameObject).X < englishX);
        Assert.True(Panel().settingPanel!.activeInHierarchy);
        Assert.True(Panel().IsChosen(Panel().btnPersian!));
        Assert.False(Panel().IsChosen(Panel().btnEnglish!));
        // The bar fills from the right in Persian: its right end is silence.
        var bar = Panel().MusicVolume!.gameObject;
        Span<Vector3> c = stackalloc Vector3[4];
        bar.rectTransform.GetWorldCorners(c);
        float k = bar.GetComponentInParent<Canvas>()!.scaleFactor;
        // One canvas unit inside the right edge, halfway up; the scale factor is applied last, to
        // the whole point.
        m.Host.Click(new Vector2(c[2].X - 1, (c[0].Y + c[1].Y) / 2) * k);
        Assert.Equal(0, Panel().MusicVolume!.Value);
        Assert.Equal(0, GameSettings.MusicVolume);

        // Back to English the same way.
        m.Host.Click(Screen(Panel().btnEnglish!.gameObject));
        m.Host.StepSeconds(0.5f);
        Assert.Equal("Settings", MenuLagic.i!.btnSetting!.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal(LocalizationData.EnglishCode, GameSettings.Language);
    }

    [Fact]
    public void The_volume_bars_set_the_mixer_and_the_music_plays_on_through_a_language_change()
    {
        static Sound Entry(string name) => new() { SoundName = name, audioClip = new AudioClip(name, 30, 22050, 1) };
        SoundManager? sm = null;
        // The sound manager has to be created in the callback: MenuHost clears
        // SoundManager.Instance before it, and the menu scene loads after it.
        using var m = new MenuHost(_ => sm = SoundManager.Create(new SSound { MenuMainMusic = [Entry("Menu1"), Entry("Menu2"), Entry("Menu3")] }));
        try
        {
            Open(m);
            var clip = sm!.Music!.clip;
            Assert.NotNull(clip);
            // The middle of the bar is half volume, which adds 20·log10(0.5), about -6.02 dB, to
            // the switched-on level.
            m.Host.Click(Screen(Panel().MusicVolume!.gameObject));
            Assert.True(sm.mixer!.GetFloat(SoundManager.MusicParameter, out var db));
            Assert.Equal(SoundManager.VolumeDb(SoundManager.MusicOnDb, 0.5f), db, 3);

            m.Host.Click(Screen(Panel().btnPersian!.gameObject));
            m.Host.StepSeconds(0.5f);
            Assert.True(MenuLagic.i!.setting!.LanguageRebuilt);
            // Compared by reference with the clip noted before the change, so the test does not
            // depend on which of the three entries was playing.
            Assert.Same(clip, sm.Music.clip);
            Assert.True(sm.mixer.GetFloat(SoundManager.MusicParameter, out db));
            Assert.Equal(SoundManager.VolumeDb(SoundManager.MusicOnDb, 0.5f), db, 3);
        }
        finally { SoundManager.Instance = null; }
    }

    [Fact]
    public void Every_setting_survives_a_restart_on_the_same_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("hexhold-settings");
        try
        {
            // MenuHost marks the tutorial as done again after this callback, so the mark reaches
            // the folder's store too and no cover blocks the clicks. The block ends before the
            // second host starts because both use the static CoreData.
            using (var m = new MenuHost(_ => CoreData.Open(PreferenceStore.Open(folder.FullName))))
            {
                Open(m);
                var s = Panel();
                // Everything away from its default, with the mouse.
                m.Host.Click(Screen(s.btnMusic!.gameObject));
                m.Host.Click(Screen(s.btnSoundEffect!.gameObject));
                m.Host.Click(Screen(s.btnPalette!.gameObject));
                m.Host.Click(Screen(s.btnFullscreen!.gameObject));
                m.Host.Click(Screen(s.btnReminders!.gameObject));
                m.Host.Click(Screen(s.btnDifficulty[2]!.gameObject));
                // A press at the left end of a bar is 0 % (in English the bar fills from the left), near the middle 50 %.
                var bar = s.MusicVolume!.gameObject;
                Span<Vector3> c = stackalloc Vector3[4];
                bar.rectTransform.GetWorldCorners(c);
                float k = bar.GetComponentInParent<Canvas>()!.scaleFactor;
                m.Host.Click(new Vector2(c[0].X + 1, (c[0].Y + c[1].Y) / 2) * k);
                m.Host.Click(Screen(s.EffectVolume!.gameObject));
                Assert.Equal(0, s.MusicVolume.Value);
                Assert.Equal(50, s.EffectVolume.Value);
                Assert.Equal("50%", s.EffectVolume.Label!.text);
                Assert.True(m.Runtime.Screen.fullScreen);
                Assert.Equal(DifficultyLevel.Hard, Difficulty.Current);
                // Language comes last: it rebuilds the menu, after which s and the corners
                // measured above are out of date.
                m.Host.Click(Screen(s.btnPersian!.gameObject));
                m.Host.StepSeconds(0.5f);
            }
            // A restart: the values in memory go, the folder stays, the host applies the store before the first scene.
            Localization.SelectLocale(Locale.English.Code);
            // Without these resets the Hard, 0 and 0.5 asserted below would still hold from the
            // first host, and the test would prove nothing about the folder.
            Difficulty.Current = DifficultyLevel.Normal;
            SoundManager.MusicVolume = SoundManager.EffectVolume = 1f;
            Setting.ReopenOnStart = false;
            using (var m = new MenuHost(rt =>
            {
                CoreData.Open(PreferenceStore.Open(folder.FullName));
                // Needs the store opened on the line before. The runtime is a new one, so full
                // screen below can only come from the stored setting.
                GameSettings.ApplyAtStart(rt);
            }))
            {
                var s = Panel();
                Assert.Equal(LocalizationData.PersianCode, Localization.SelectedLocale.Code);
                Assert.False(s.Music);
                Assert.False(s.SoundEffect);
                Assert.True(GameScenes.PatternedTowers());
                Assert.False(s.IconPaletteOff!.ActiveSelf);
                Assert.True(m.Runtime.Screen.fullScreen);
                Assert.False(GameSettings.RemindersOn);
                Assert.Equal(DifficultyLevel.Hard, Difficulty.Current);
                // The store keeps percentages and the sound manager fractions: 0 gives 0 and 50
                // gives 0.5.
                Assert.Equal(0f, SoundManager.MusicVolume);
                Assert.Equal(0.5f, SoundManager.EffectVolume);
                Assert.Equal(0, s.MusicVolume!.Value);
                Assert.Equal(50, s.EffectVolume!.Value);
                // Persian digits and the Persian percent sign.
                Assert.Equal("۵۰٪", s.EffectVolume.Label!.text);
                Assert.True(s.IsChosen(s.btnDifficulty[2]!));
            }
        }
        finally
        {
            CoreData.Reset();
            // The folder holds the store's files, and a delete that is not recursive throws on a
            // directory with content.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_colour_blind_switch_dresses_the_next_battle_in_the_patterned_palette()
    {
        BattleSetup.Reset();
        CoreData.Reset();
        BattleSetup.Silent = true;
        BattleSetup.LevelText = Hexhold.Game.Tests.Battle.Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f)]);
        SoundManager.Instance = null;
        try
        {
            // Declared inside the try, so the host is disposed of before the finally block resets
            // the state it ran on.
            using var host = new HeadlessHost();
            GameScenes.Register(host.Runtime);
            host.LoadScene(GameInfo.BattleScene);
            Assert.Equal("tower_normal", GameData.Instance!.Me.TowerSprite!.name);
            // Chosen in the settings while the game runs: the next battle has it, and choosing again takes it off.
            GameSettings.Palette = true;
            // The scene is loaded again after each change, because the palette is checked on the
            // sprite a newly loaded battle picks.
            host.LoadScene(GameInfo.BattleScene);
            Assert.Equal("tower_normal_p0", GameData.Instance!.Me.TowerSprite!.name);
            GameSettings.Palette = false;
            host.LoadScene(GameInfo.BattleScene);
            Assert.Equal("tower_normal", GameData.Instance!.Me.TowerSprite!.name);
        }
        finally
        {
            BattleSetup.Reset();
            CoreData.Reset();
        }
    }

    [Fact]
    public void The_command_lines_language_wins_over_the_stored_one()
    {
        CoreData.Reset();
        GameSettings.Language = LocalizationData.PersianCode;
        using var host = new HeadlessHost();
        // Persian is stored while English is selected. With keepLanguage the stored choice is
        // passed over and English stays; the same call without it, on the same store, selects
        // Persian.
        GameSettings.ApplyAtStart(host.Runtime, keepLanguage: true);
        Assert.Equal(LocalizationData.EnglishCode, Localization.SelectedLocale.Code);
        GameSettings.ApplyAtStart(host.Runtime);
        Assert.Equal(LocalizationData.PersianCode, Localization.SelectedLocale.Code);
        CoreData.Reset();
    }

    /// <summary>
    /// The expected level is -18 + 20·log10(volume), held at -80 or above. For 0.001 that is -18 -
    /// 60 = -78; for 0.0001 it would be -98 and becomes -80. Zero has no logarithm and gives -80 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(1f, -18f)]
    [InlineData(0.5f, -24.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(0.001f, -78f)]
    [InlineData(0.0001f, -80f)]
    public void A_volume_lowers_the_switched_on_music_level_and_never_goes_below_off(float volume, float db)
    {
        Assert.Equal(db, SoundManager.VolumeDb(SoundManager.MusicOnDb, volume), 3);
    }

    [Fact]
    public void The_arrow_keys_move_the_volume_under_the_pointer()
    {
        using var m = new MenuHost();
        Open(m);
        var bar = Panel().EffectVolume!;
        // A full press and release with a step after each, so two calls in a row count as two
        // separate presses.
        void Press(KeyCode k) { m.Host.Key(k, true); m.Host.Step(); m.Host.Key(k, false); m.Host.Step(); }
        // The pointer is not on the bar yet, so this press must change nothing.
        Press(KeyCode.Left);
        Assert.Equal(100, bar.Value);
        m.Host.PointerMove(Screen(bar.gameObject));
        m.Host.Step();
        Press(KeyCode.Left);
        Press(KeyCode.Left);
        // A press moves the volume by 5 points: 100, 95, 90, and Right then brings it back to 95.
        Assert.Equal(90, bar.Value);
        Assert.Equal(90, GameSettings.EffectVolume);
        Press(KeyCode.Right);
        Assert.Equal(95, GameSettings.EffectVolume);
        // Away from the bar the keys leave it alone.
        m.Host.PointerMove(new Vector2(5, 5));
        m.Host.Step();
        Press(KeyCode.Left);
        Assert.Equal(95, bar.Value);
    }

    [Fact]
    public void Escape_closes_the_open_panel()
    {
        using var m = new MenuHost();
        Open(m);
        m.Host.Key(KeyCode.Escape, true);
        m.Host.Step();
        m.Host.Key(KeyCode.Escape, false);
        // Time for the panel to close, since it is checked by its object being inactive.
        m.Host.StepSeconds(0.4f);
        Assert.False(Panel().settingPanel!.activeInHierarchy);
    }
}
