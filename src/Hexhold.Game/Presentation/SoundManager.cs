using System.Collections;
using Hexhold.Engine;

namespace Hexhold.Game.Presentation;

/// <summary>One entry of the sound table.</summary>
[Serializable]
public sealed class Sound
{
    public string SoundName = "";
    public AudioClip? audioClip;
    public float Vulonm = 1f;
    public float Pitch = 1f;
}

/// <summary>The sound table: music tracks, battle and menu effects, character voices.</summary>
public sealed class SSound : IAsset
{
    public Sound[] BattleMainMusic = [];
    public Sound[] MenuMainMusic = [];
    public Sound[] SoundEffcet = [];
    public Sound[] MenuEffect = [];
    public Sound[] CharacterDialogue = [];
}

/// <summary>The game's single sound player; survives scene loads, a second copy removes itself.</summary>
public sealed class SoundManager : Behaviour
{
    public const string MusicParameter = "Music";
    public const string EffectParameter = "Effect";
    public const float MusicOnDb = -18f;
    public const float EffectOnDb = -10f;
    public const float OffDb = -80f;
    /// <summary>How long a trap sound keeps further trap sounds quiet, in scaled seconds.</summary>
    public const float TrapLockSeconds = 2f;

    public SSound? sSound;
    public List<AudioClip> BattleMainMusic = new();
    public List<AudioClip> MenuMainMusic = new();
    public List<AudioClip> CharacterDialogue = new();
    public Dictionary<string, Sound> SoundEffcet = new(StringComparer.Ordinal);
    public Dictionary<string, Sound> MenuEffect = new(StringComparer.Ordinal);

    /// <summary>Background music.</summary>
    public AudioSource? Music;
    /// <summary>Tower selection, attack, trap and coin sounds; a later use replaces an earlier one's clip or pitch.</summary>
    public AudioSource? TowerSelect;
    /// <summary>Battle effects.</summary>
    public AudioSource? Sound;
    /// <summary>Menu effects.</summary>
    public AudioSource? Effect;
    /// <summary>Character voices.</summary>
    public AudioSource? Dialogue;

    /// <summary>The trap sound is locked.</summary>
    public static bool Trap;
    /// <summary>Exposes "Music" and "Effect" in decibels.</summary>
    public AudioMixer? mixer;
    public static SoundManager? Instance;

    public int MainMusic = -1;
    public int BattleMusic = -1;
    public int dialogue = -1;
    /// <summary>The music of mode three.</summary>
    public AudioClip? ModeTHree;

    // Its own draws, so that music picks never shift the battle's seeded random.
    [NonSerialized] GameRandom random = new(0x50D);
    [NonSerialized] bool built;
    [NonSerialized] WaitUntil? selectStopped;
    // The start-up music render, while tracks are still coming; a request made before its track is ready waits here.
    [NonSerialized] MusicRenderer? music;
    [NonSerialized] PendingMusic pending;

    enum PendingMusic { None, Menu, Battle, ModeThree }

    /// <summary>
    /// Makes the persistent sound player with its five sources, routed to a mixer whose "Music" and "Effect"
    /// volumes start switched on, and the default table from content. Returns the live one if it exists.
    /// The music comes from <paramref name="music"/> (the shared start-up render unless given) as its tracks finish.
    /// </summary>
    public static SoundManager Create(SSound? table = null, MusicRenderer? music = null)
    {
        if (Instance is { } live && Alive(live)) return live;
        var go = new GameObject("SoundManager");
        go.SetActive(false);
        var sm = go.AddComponent<SoundManager>();
        var mixer = new AudioMixer("Sound");
        var musicGroup = mixer.AddGroup(MusicParameter);
        var effects = mixer.AddGroup(EffectParameter);
        mixer.ExposeVolume(MusicParameter, musicGroup, MusicOnDb);
        mixer.ExposeVolume(EffectParameter, effects, EffectOnDb);
        sm.mixer = mixer;
        sm.Music = Source(go, "Music", musicGroup, loop: true);
        sm.TowerSelect = Source(go, "TowerSelect", effects);
        sm.Sound = Source(go, "Sound", effects);
        sm.Effect = Source(go, "Effect", effects);
        sm.Dialogue = Source(go, "Dialogue", effects);
        sm.music = music ?? SoundMusic.Shared;
        sm.sSound = table ?? SoundLibrary.Default();
        SoundLibrary.FillMusic(sm.sSound, sm.music);
        if (sm.music.TryGet(SoundLibrary.ModeThreeTrack, out var modeThree)) sm.ModeTHree = modeThree;
        go.SetActive(true);
        return sm;
    }

    static AudioSource Source(GameObject owner, string name, AudioMixerGroup group, bool loop = false)
    {
        var child = new GameObject(name);
        child.transform.SetParent(owner.transform);
        var src = child.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.loop = loop;
        src.outputAudioMixerGroup = group;
        return src;
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Alive(Instance))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        if (sSound is not null) Build();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Builds the clip lists and name maps from the table, in table order; the first of two equal names wins.</summary>
    public void Build()
    {
        built = true;
        BattleMainMusic.Clear(); MenuMainMusic.Clear(); CharacterDialogue.Clear();
        SoundEffcet.Clear(); MenuEffect.Clear();
        if (sSound is null) return;
        AddClips(BattleMainMusic, sSound.BattleMainMusic);
        AddClips(MenuMainMusic, sSound.MenuMainMusic);
        AddClips(CharacterDialogue, sSound.CharacterDialogue);
        foreach (var s in sSound.SoundEffcet) SoundEffcet.TryAdd(s.SoundName, s);
        foreach (var s in sSound.MenuEffect) MenuEffect.TryAdd(s.SoundName, s);
    }

    static void AddClips(List<AudioClip> list, Sound[] sounds)
    {
        foreach (var s in sounds)
            if (s.audioClip is not null) list.Add(s.audioClip);
    }

    void EnsureBuilt()
    {
        if (!built) Build();
    }

    /// <summary>The settings' volumes, 0 to 1, on top of the switched-on levels; 0 is as quiet as switched off.</summary>
    public static float MusicVolume = 1f, EffectVolume = 1f;

    public void SetMusic(bool value) => mixer?.SetFloat(MusicParameter, value ? VolumeDb(MusicOnDb, MusicVolume) : OffDb);

    public void SetEffect(bool value) => mixer?.SetFloat(EffectParameter, value ? VolumeDb(EffectOnDb, EffectVolume) : OffDb);

    /// <summary>The switched-on level <paramref name="onDb"/> lowered by a volume of 0 to 1 (amplitude), never below off.</summary>
    public static float VolumeDb(float onDb, float volume)
    {
        if (!(volume > 0)) return OffDb;
        if (volume >= 1) return onDb;
        return MathF.Max(OffDb, onDb + 20f * MathF.Log10(volume));
    }

    public void PlayMenuMusic()
    {
        EnsureBuilt();
        if (Awaiting(sSound?.MenuMainMusic)) { pending = PendingMusic.Menu; return; }
        pending = PendingMusic.None;
        PlayTrack(Music, MenuMainMusic, ref MainMusic);
    }

    public void PlayBattleMusic()
    {
        EnsureBuilt();
        if (Awaiting(sSound?.BattleMainMusic)) { pending = PendingMusic.Battle; return; }
        pending = PendingMusic.None;
        PlayTrack(Music, BattleMainMusic, ref BattleMusic);
    }

    public void BattleModleThree()
    {
        if (ModeTHree is null && music is { } m && m.IsPending(SoundLibrary.ModeThreeTrack))
        {
            pending = PendingMusic.ModeThree;
            return;
        }
        pending = PendingMusic.None;
        if (Music is null || ModeTHree is null) return;
        Music.clip = ModeTHree;
        Music.Play();
    }

    // A group waits while one of its entries has no clip yet and the start-up render is still making it.
    bool Awaiting(Sound[]? group)
    {
        if (music is null || group is null) return false;
        foreach (var s in group)
            if (s.audioClip is null && music.IsPending(s.SoundName)) return true;
        return false;
    }

    /// <summary>Takes the tracks the start-up render has finished and starts a request that was waiting for them.</summary>
    protected override void Update()
    {
        if (music is null) return;
        if (sSound is not null && SoundLibrary.FillMusic(sSound, music)) Build();
        if (ModeTHree is null && music.TryGet(SoundLibrary.ModeThreeTrack, out var modeThree)) ModeTHree = modeThree;
        switch (pending)
        {
            case PendingMusic.Menu: if (!Awaiting(sSound?.MenuMainMusic)) PlayMenuMusic(); break;
            case PendingMusic.Battle: if (!Awaiting(sSound?.BattleMainMusic)) PlayBattleMusic(); break;
            case PendingMusic.ModeThree: if (ModeTHree is not null || !music.IsPending(SoundLibrary.ModeThreeTrack)) BattleModleThree(); break;
        }
        // Everything is in: stop looking.
        if (music.IsDone && pending == PendingMusic.None) music = null;
    }

    public void ChangeBattleVolume(float value)
    {
        if (Music is not null) Music.volume = value;
    }

    /// <summary>A different track from the last one; with one track that one again, with none nothing.</summary>
    void PlayTrack(AudioSource? source, List<AudioClip> clips, ref int last)
    {
        if (source is null || clips.Count == 0) return;
        int pick = NextPick(clips.Count, last);
        last = pick;
        source.clip = clips[pick];
        source.Play();
    }

    int NextPick(int count, int last)
    {
        if (count == 1) return 0;
        int pick;
        do pick = random.Range(0, count); while (pick == last);
        return pick;
    }

    public void PlayBattleEffect(string Name)
    {
        EnsureBuilt();
        PlayEffect(Sound, SoundEffcet, Name);
    }

    public void PlayMenuSoundEffect(string Name)
    {
        EnsureBuilt();
        PlayEffect(Effect, MenuEffect, Name);
    }

    static void PlayEffect(AudioSource? source, Dictionary<string, Sound> table, string name)
    {
        if (source is null || !table.TryGetValue(name, out var s)) return;
        source.volume = s.Vulonm;
        source.PlayOneShot(s.audioClip);
    }

    public void PlaySelectTower(float Pitch)
    {
        EnsureBuilt();
        if (TowerSelect is null) return;
        TowerSelect.pitch = Pitch;
        if (SoundEffcet.TryGetValue("SelectTower", out var s)) TowerSelect.PlayOneShot(s.audioClip);
    }

    /// <summary>value + 1 "AttackTower" sounds, one after another, at pitches 1.0, 1.1, 1.2, …</summary>
    public IEnumerator Attack(int value)
    {
        EnsureBuilt();
        if (TowerSelect is null) yield break;
        var source = TowerSelect;
        SoundEffcet.TryGetValue("AttackTower", out var s);
        selectStopped ??= new WaitUntil(() => !TowerSelect.isPlaying);
        for (int n = 0; n <= value; n++)
        {
            source.pitch = n / 10f + 1f;
            source.clip = s?.audioClip;
            source.Play();
            if (source.isPlaying) yield return selectStopped;
        }
    }

    /// <summary>The trap sound, unless one sounded less than two seconds ago.</summary>
    public void PlayTrap()
    {
        if (Trap) return;
        EnsureBuilt();
        if (TowerSelect is not null && SoundEffcet.TryGetValue("Trap", out var s))
        {
            TowerSelect.pitch = s.Pitch;
            TowerSelect.PlayOneShot(s.audioClip);
        }
        Trap = true;
        Invoke(nameof(TrapOff), TrapLockSeconds);
    }

    public void TrapOff() => Trap = false;

    /// <summary>Starts (true) or stops (false) the coin count sound.</summary>
    public void PlayCoin(bool value)
    {
        EnsureBuilt();
        if (TowerSelect is null) return;
        if (value)
        {
            if (!SoundEffcet.TryGetValue("EarningCoin", out var s)) return;
            TowerSelect.pitch = s.Pitch;
            TowerSelect.clip = s.audioClip;
            TowerSelect.Play();
        }
        else
        {
            TowerSelect.Pause();
            TowerSelect.clip = null;
        }
    }

    /// <summary>Starts a voice clip different from the last one (true) or pauses the voice (false).</summary>
    public void PlayDialogue(bool value)
    {
        EnsureBuilt();
        if (Dialogue is null) return;
        if (value) PlayTrack(Dialogue, CharacterDialogue, ref dialogue);
        else Dialogue.Pause();
    }
}
