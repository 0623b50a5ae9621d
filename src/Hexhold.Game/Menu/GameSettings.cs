using Hexhold.Engine;
using Hexhold.Game.Ai;
using Hexhold.Game.Persistence;
using Hexhold.Game.Presentation;

namespace Hexhold.Game.Menu;

/// <summary>
/// The player's choices of the settings panel, each one a plain preference of the store, read at start and written
/// the moment it changes. The switches follow the rule of music and effects: a stored 1 means off, nothing or 0 on;
/// the palette and full screen are off unless 1 is stored.
/// </summary>
public static class GameSettings
{
    public const int FullVolume = 100;

    /// <summary>Music plays (stored "Music" is not 1).</summary>
    public static bool MusicOn => CoreData.GetInt(PreferenceKeys.Music) != 1;
    /// <summary>Sound effects play (stored "Effect" is not 1).</summary>
    public static bool EffectOn => CoreData.GetInt(PreferenceKeys.Effect) != 1;

    /// <summary>The chosen interface language's locale code ("en" or "fa-IR"); null when none was chosen here.</summary>
    public static string? Language
    {
        get
        {
            var code = CoreData.GetString(PreferenceKeys.Language);
            return code is LocalizationData.EnglishCode or LocalizationData.PersianCode ? code : null;
        }
        set => CoreData.SetString(PreferenceKeys.Language, value ?? "");
    }

    /// <summary>The patterned (colour-blind) palette; null when never chosen, so the settings file decides.</summary>
    public static bool? Palette
    {
        get => CoreData.GetInt(PreferenceKeys.Palette, -1) switch { 1 => true, 0 => false, _ => null };
        set => CoreData.SetInt(PreferenceKeys.Palette, value == true ? 1 : 0);
    }

    public static bool Fullscreen
    {
        get => CoreData.GetInt(PreferenceKeys.Fullscreen) == 1;
        set => CoreData.SetInt(PreferenceKeys.Fullscreen, value ? 1 : 0);
    }

    /// <summary>Music volume in percent, 0 to 100; full when never set.</summary>
    public static int MusicVolume
    {
        get => Math.Clamp(CoreData.GetInt(PreferenceKeys.MusicVolume, FullVolume), 0, FullVolume);
        set => CoreData.SetInt(PreferenceKeys.MusicVolume, Math.Clamp(value, 0, FullVolume));
    }

    /// <summary>Effects volume in percent, 0 to 100; full when never set.</summary>
    public static int EffectVolume
    {
        get => Math.Clamp(CoreData.GetInt(PreferenceKeys.EffectVolume, FullVolume), 0, FullVolume);
        set => CoreData.SetInt(PreferenceKeys.EffectVolume, Math.Clamp(value, 0, FullVolume));
    }

    /// <summary>Return reminders are scheduled (stored "Reminders" is not 1).</summary>
    public static bool RemindersOn
    {
        get => CoreData.GetInt(PreferenceKeys.Reminders) != 1;
        set => CoreData.SetInt(PreferenceKeys.Reminders, value ? 0 : 1);
    }

    /// <summary>The opponents' difficulty; normal when never chosen or unreadable.</summary>
    public static DifficultyLevel Difficulty
    {
        get => Ai.Difficulty.TryParse(CoreData.GetString(PreferenceKeys.Difficulty), out var d) ? d : DifficultyLevel.Normal;
        set => CoreData.SetString(PreferenceKeys.Difficulty, Ai.Difficulty.Name(value));
    }

    /// <summary>
    /// Applies the stored choices once the store is open and before the first scene is built: the language (unless
    /// <paramref name="keepLanguage"/>, when the command line chose one), full screen, the volumes and the difficulty.
    /// Music and effects are switched by the menu and the battle, which read their own preferences as they start.
    /// </summary>
    public static void ApplyAtStart(Runtime rt, bool keepLanguage = false)
    {
        if (!keepLanguage && Language is { } code && code != Localization.SelectedLocale.Code)
            Languages.Setting.ChangeLanguage(code);
        if (Fullscreen) rt.Screen.fullScreen = true;
        ApplyVolumes();
        Ai.Difficulty.Current = Difficulty;
    }

    /// <summary>Gives the sound player the stored volumes and re-applies its switches with them.</summary>
    public static void ApplyVolumes()
    {
        SoundManager.MusicVolume = MusicVolume / (float)FullVolume;
        SoundManager.EffectVolume = EffectVolume / (float)FullVolume;
        if (SoundManager.Instance is { } sm)
        {
            sm.SetMusic(MusicOn);
            sm.SetEffect(EffectOn);
        }
    }
}
