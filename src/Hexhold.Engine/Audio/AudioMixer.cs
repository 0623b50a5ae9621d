namespace Hexhold.Engine;

/// <summary>
/// Groups of sources with volumes in decibels, some exposed by name ("Music", "Effect") so settings
/// can turn them. −80 dB is silence; groups nest, and their gains multiply down the chain.
/// </summary>
public sealed class AudioMixer : IAsset
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    public string name;
    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, Exposed> exposed = new(StringComparer.Ordinal);

    sealed class Exposed(AudioMixerGroup group, float initial)
    {
        public readonly AudioMixerGroup group = group;
        public readonly float initial = initial;
    }

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup("Master", this, null);
        groups.Add(master);
    }

    /// <summary>The root group every other group sits under.</summary>
    public AudioMixerGroup master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.audioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(groupName, this, parent ?? master);
        groups.Add(g);
        return g;
    }

    /// <summary>Groups whose path ("Master/Music") contains the text, as the usual lookup by name does.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups)
            if (g.path.Contains(subPath, StringComparison.Ordinal)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>Exposes the group's volume under a parameter name, starting at <paramref name="decibels"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group, float decibels = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.audioMixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        exposed[parameter] = new Exposed(group, Clamp(decibels));
        group.volumeDecibels = Clamp(decibels);
    }

    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>Sets an exposed volume; false (and nothing changed) for a name that is not exposed.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (name is null || !exposed.TryGetValue(name, out var e) || float.IsNaN(decibels)) return false;
        e.group.volumeDecibels = Clamp(decibels);
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        if (name is not null && exposed.TryGetValue(name, out var e)) { decibels = e.group.volumeDecibels; return true; }
        decibels = 0;
        return false;
    }

    /// <summary>Puts an exposed volume back to where it started.</summary>
    public bool ClearFloat(string name)
    {
        if (name is null || !exposed.TryGetValue(name, out var e)) return false;
        e.group.volumeDecibels = e.initial;
        return true;
    }

    static float Clamp(float db) => Math.Clamp(db, MinDecibels, MaxDecibels);

    /// <summary>0 at −80 dB and below, 1 at 0 dB.</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= MinDecibels ? 0f : MathF.Pow(10f, Math.Min(decibels, MaxDecibels) / 20f);

    /// <summary>−80 dB for silence (and anything quieter than −80 dB), 0 dB for 1.</summary>
    public static float LinearToDecibels(float linear) =>
        !(linear > 0.0001f) ? MinDecibels : Math.Min(20f * MathF.Log10(linear), MaxDecibels);

    public override string ToString() => $"AudioMixer({name})";
}

/// <summary>A mixer channel: its own volume times its parent's.</summary>
public sealed class AudioMixerGroup : IAsset
{
    public string name;
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    float db;

    internal AudioMixerGroup(string name, AudioMixer mixer, AudioMixerGroup? parent)
    {
        this.name = name;
        audioMixer = mixer;
        this.parent = parent;
    }

    public float volumeDecibels
    {
        get => db;
        set => db = Math.Clamp(float.IsNaN(value) ? 0 : value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    // PERF: read per voice per frame; a short walk up the chain, no allocation.
    public float linearGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.parent) g *= AudioMixer.DecibelsToLinear(x.db);
            return g;
        }
    }

    public string path => parent is null ? name : parent.path + "/" + name;

    public override string ToString() => $"AudioMixerGroup({name})";
}
