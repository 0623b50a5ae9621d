using Hexhold.Engine;

namespace Hexhold.Game.Presentation;

/// <summary>
/// The sound names the game plays and the default table. Effects and voices are read from content/Sounds (written
/// by tools/SoundGen at one loudness); the music is rendered at start-up by <see cref="SoundMusic"/>. The volumes
/// and pitches below set the mix.
/// </summary>
public static class SoundLibrary
{
    public static readonly string[] BattleEffects =
    [
        "AttackTower", "Booster1", "Booster2", "Booster3", "Booster4", "Booster5", "Booster6", "EarningCoin", "FireCracker",
        "FullTower", "Loose", "LooseTower", "SelectBooster", "SelectTower", "StartGame", "Trap", "Win", "WinTower",
    ];

    public static readonly string[] MenuEffects = ["Battle", "Building", "CloseButton", "Cloud", "Lock", "OpenButton", "Select"];
    public static readonly string[] BattleTracks = [SoundMusic.Battle1, SoundMusic.Battle2];
    public static readonly string[] MenuTracks = [SoundMusic.Menu1, SoundMusic.Menu2];
    public static readonly string[] Voices = ["Voice1", "Voice2", "Voice3"];
    public const string ModeThreeTrack = SoundMusic.ModeThree;

    /// <summary>
    /// Volume and pitch of each entry. Every effect file has the same loudness, so these alone balance them: the
    /// frequent small sounds sit under the rare big ones, and nothing drowns the battle.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (float Volume, float Pitch)> Mix = new Dictionary<string, (float, float)>(StringComparer.Ordinal)
    {
        // battle
        ["AttackTower"] = (0.55f, 1f),   // once per tower of an order, rising a tenth each (the sound player's pitch)
        ["Booster1"] = (0.8f, 1f),
        ["Booster2"] = (0.9f, 1f),
        ["Booster3"] = (0.75f, 1f),
        ["Booster4"] = (0.7f, 1f),
        ["Booster5"] = (0.75f, 1f),
        ["Booster6"] = (0.75f, 1f),
        ["EarningCoin"] = (0.5f, 1f),    // ticks for the whole count-up; its pitch is set on play
        ["FireCracker"] = (0.7f, 1f),
        ["FullTower"] = (0.35f, 1f),     // towers fill all battle long: a soft chime
        ["Loose"] = (0.85f, 1f),
        ["LooseTower"] = (0.6f, 1f),
        ["SelectBooster"] = (0.6f, 1f),
        ["SelectTower"] = (0.5f, 1f),    // the player's pitch steps ride on top
        ["StartGame"] = (0.85f, 1f),
        ["Trap"] = (0.7f, 0.95f),        // played at this pitch, a shade heavier
        ["Win"] = (0.9f, 1f),
        ["WinTower"] = (0.65f, 1f),
        // menu
        ["Battle"] = (0.8f, 1f),
        ["Building"] = (0.75f, 1f),
        ["CloseButton"] = (0.5f, 1f),
        ["Cloud"] = (0.55f, 1f),
        ["Lock"] = (0.55f, 1f),
        ["OpenButton"] = (0.5f, 1f),
        ["Select"] = (0.45f, 1f),
        // voices and music play at the source's volume
        ["Voice1"] = (1f, 1f), ["Voice2"] = (1f, 1f), ["Voice3"] = (1f, 1f),
        [SoundMusic.Menu1] = (1f, 1f), [SoundMusic.Menu2] = (1f, 1f),
        [SoundMusic.Battle1] = (1f, 1f), [SoundMusic.Battle2] = (1f, 1f), [SoundMusic.ModeThree] = (1f, 1f),
    };

    /// <summary>
    /// The table of every name. Effect clips come from "Sounds/&lt;folder&gt;/&lt;name&gt;" (a missing file leaves its
    /// clip empty); music clips are filled in once the start-up render has them (see <see cref="FillMusic"/>).
    /// </summary>
    public static SSound Default()
    {
        var table = new SSound
        {
            BattleMainMusic = Entries(null, BattleTracks),
            MenuMainMusic = Entries(null, MenuTracks),
            SoundEffcet = Entries("Battle", BattleEffects),
            MenuEffect = Entries("Menu", MenuEffects),
            CharacterDialogue = Entries("Dialogue", Voices),
        };
        FillMusic(table, SoundMusic.Shared);
        return table;
    }

    public static AudioClip? Load(string path) => Hexhold.Engine.Resources.Load<AudioClip>("Sounds/" + path);

    /// <summary>Gives the music entries still without a clip the rendered one, where it is ready; true if any changed.</summary>
    public static bool FillMusic(SSound table, MusicRenderer music)
    {
        bool menu = Fill(table.MenuMainMusic, music);
        return Fill(table.BattleMainMusic, music) | menu;
    }

    static bool Fill(Sound[] group, MusicRenderer music)
    {
        bool changed = false;
        foreach (var s in group)
            if (s.audioClip is null && music.TryGet(s.SoundName, out var clip)) { s.audioClip = clip; changed = true; }
        return changed;
    }

    static Sound[] Entries(string? folder, string[] names)
    {
        var list = new Sound[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var (volume, pitch) = Mix.TryGetValue(names[i], out var m) ? m : (1f, 1f);
            list[i] = new Sound
            {
                SoundName = names[i], Vulonm = volume, Pitch = pitch,
                audioClip = folder is null ? null : Load(folder + "/" + names[i]),
            };
        }
        return list;
    }
}
