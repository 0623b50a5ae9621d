namespace Hexhold.Game.Persistence;

/// <summary>The device store's keys for the whole game. Enciphered keys each have a pass phrase in the settings.</summary>
public static class PreferenceKeys
{
    public const string Id = "Id";
    public const string Authorization = "Authorization";
    public const string Name = "Name";
    public const string Level = "Level";
    public const string Coin = "Coin";
    public const string Star = "Star";
    public const string Season = "Season";
    public const string Step = "Step";
    public const string Equipment = "Equipment";
    public const string Booster = "Booster";
    public const string HeartTimeremaining = "HeartTimeremaining";
    public const string HeartTime = "HeartTime";
    public const string Fs = "Fs";

    public const string ShopTime = "ShopTime";
    public const string Ad = "ad";
    /// <summary>Plain text, like "ShopTime": when the shop's daily coin gift was last taken (invariant round-trip form).</summary>
    public const string GiftTime = "GiftTime";
    public const string First = "First";
    public const string B = "b";
    public const string FinalStep = "FinalStep";
    public const string Step0 = "Step0", Step1 = "Step1", Step2 = "Step2";
    public const string Effect = "Effect";
    public const string Music = "Music";
    // The settings panel's desktop controls: each is read at start.
    public const string Language = "Language";
    public const string Palette = "Palette";
    public const string Fullscreen = "Fullscreen";
    public const string MusicVolume = "MusicVolume";
    public const string EffectVolume = "EffectVolume";
    public const string Reminders = "Reminders";
    public const string Difficulty = "Difficulty";

    /// <summary>1 while the device holds progress the server has not acknowledged (a send failed or was held back).</summary>
    public const string ServerBehind = "ServerBehind";

    public static readonly string[] Enciphered =
        [Id, Authorization, Name, Level, Coin, Star, Season, Step, Equipment, Booster, HeartTimeremaining, HeartTime, Fs];

    public static readonly string[] All =
        [.. Enciphered, ShopTime, Ad, First, B, FinalStep, Step0, Step1, Step2, Effect, Music, ServerBehind, GiftTime,
         Language, Palette, Fullscreen, MusicVolume, EffectVolume, Reminders, Difficulty];

    public static bool IsEnciphered(string key) => Array.IndexOf(Enciphered, key) >= 0;
}
