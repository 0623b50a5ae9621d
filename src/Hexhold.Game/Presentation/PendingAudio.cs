/*
 * Models sound playback as countdowns in seconds, without producing any audio. A source copies a
 * clip's length when playback starts, its Update runs the time down, and isPlaying is read from
 * what remains. The clip's own playback and overlapping one-shots are timed separately but share
 * one pause flag. Mixer groups just hold a decibel level, which the mixer reaches through exposed
 * parameter names.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Presentation;

// Stand-ins for the engine's audio model (clips, sources, mixer), same names and members; removed when it lands.

public sealed class AudioClip(string name, float length, int frequency, int channels, string? path = null, float[]? samples = null) : IAsset
{
    public string name = name;
    public float length = length;
    public int frequency = frequency;
    public int channels = channels;
    public string? path = path;
    public float[]? samples = samples;
}

public sealed class AudioSource : Behaviour
{
    AudioClip? clipRef;
    float vol = 1f, pitchValue = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public AudioMixerGroup? outputAudioMixerGroup;
    /// <summary>
    /// Seconds left of the clip at pitch 1; negative means stopped, while exactly 0 still counts as
    /// playing.
    /// </summary>
    [NonSerialized] float mainLeft = -1;
    [NonSerialized] readonly List<float> shots = new();
    [NonSerialized] bool pausedFlag;

    public AudioClip? clip
    {
        get => clipRef;
        // Assigning a different clip ends the current playback but leaves one-shots running;
        // assigning the same clip changes nothing.
        set { if (ReferenceEquals(clipRef, value)) return; mainLeft = -1; clipRef = value; }
    }
    public float volume { get => vol; set => vol = Mathf.Clamp01(value); }
    public float pitch { get => pitchValue; set => pitchValue = Math.Clamp(value, -3f, 3f); }
    public bool isPlaying => !pausedFlag && (mainLeft >= 0 || shots.Count > 0);

    public void Play()
    {
        if (clipRef is null || !isActiveAndEnabled) return;
        pausedFlag = false;
        mainLeft = clipRef.length;
    }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        _ = volumeScale;
        if (c is null || !isActiveAndEnabled) return;
        shots.Add(c.length);
    }

    /// <summary>
    /// Ignored when idle, since a set flag would freeze a one-shot started later.
    /// </summary>
    public void Pause() { if (mainLeft >= 0 || shots.Count > 0) pausedFlag = true; }
    public void UnPause() => pausedFlag = false;
    public void Stop() { mainLeft = -1; shots.Clear(); pausedFlag = false; }

    protected override void Update()
    {
        if (pausedFlag) return;
        // Pitch scales the countdown: a 0.02 s frame at pitch 2 or -2 takes off 0.04 s, and pitch
        // 0 holds it still.
        float dt = Time.unscaledDeltaTime * MathF.Abs(pitchValue);
        if (mainLeft >= 0)
        {
            mainLeft -= dt;
            // Adding the length keeps the overshoot, so loops don't drift: a 2 s clip at -0.04
            // continues from 1.96.
            if (mainLeft < 0 && loop && clipRef is not null) mainLeft += clipRef.length;
        }
        // Runs backwards so that RemoveAt doesn't shift unvisited entries.
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            shots[i] -= dt;
            if (shots[i] < 0) shots.RemoveAt(i);
        }
    }

    protected override void OnDisable() => Stop();
}

public sealed class AudioMixer(string name = "Mixer") : IAsset
{
    public string name = name;
    readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);
    public AudioMixerGroup master { get; } = new("Master");
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null) { _ = parent; return new AudioMixerGroup(groupName); }
    public void ExposeVolume(string parameter, AudioMixerGroup group, float decibels = 0f)
    {
        exposed[parameter] = group;
        group.volumeDecibels = decibels;
    }
    public bool SetFloat(string name, float decibels)
    {
        if (!exposed.TryGetValue(name, out var g)) return false;
        g.volumeDecibels = Math.Clamp(decibels, -80f, 20f);
        return true;
    }
    public bool GetFloat(string name, out float decibels)
    {
        // An unknown name also yields 0, so only the result tells it from a real 0 dB.
        decibels = exposed.TryGetValue(name, out var g) ? g.volumeDecibels : 0;
        return g is not null;
    }
}

public sealed class AudioMixerGroup(string name) : IAsset
{
    public string name = name;
    public float volumeDecibels;
}
