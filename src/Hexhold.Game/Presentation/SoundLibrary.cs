using Hexhold.Engine;

namespace Hexhold.Game.Presentation;

/// <summary>The sound names the game plays and the default table read from content/Sounds.</summary>
public static class SoundLibrary
{
    public static readonly string[] BattleEffects =
    [
        "AttackTower", "Booster1", "Booster2", "Booster3", "Booster4", "Booster5", "Booster6", "EarningCoin", "FireCracker",
        "FullTower", "Loose", "LooseTower", "SelectBooster", "SelectTower", "StartGame", "Trap", "Win", "WinTower",
    ];

    public static readonly string[] MenuEffects = ["Battle", "Building", "CloseButton", "Cloud", "Lock", "OpenButton", "Select"];
    public static readonly string[] BattleTracks = ["Battle1", "Battle2"];
    public static readonly string[] MenuTracks = ["Menu1", "Menu2"];
    public static readonly string[] Voices = ["Voice1", "Voice2", "Voice3"];
    public const string ModeThreeTrack = "Music/ModeThree";

    /// <summary>The table of every name, clips loaded from "Sounds/&lt;folder&gt;/&lt;name&gt;"; a missing file leaves its clip empty.</summary>
    public static SSound Default() => new()
    {
        BattleMainMusic = Entries("Music", BattleTracks),
        MenuMainMusic = Entries("Music", MenuTracks),
        SoundEffcet = Entries("Battle", BattleEffects),
        MenuEffect = Entries("Menu", MenuEffects),
        CharacterDialogue = Entries("Dialogue", Voices),
    };

    public static AudioClip? Load(string path) => Hexhold.Engine.Resources.Load<AudioClip>("Sounds/" + path);

    static Sound[] Entries(string folder, string[] names)
    {
        var list = new Sound[names.Length];
        for (int i = 0; i < names.Length; i++)
            list[i] = new Sound { SoundName = names[i], audioClip = Load(folder + "/" + names[i]) };
        return list;
    }
}
