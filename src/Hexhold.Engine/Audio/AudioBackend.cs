namespace Hexhold.Engine;

/// <summary>
/// One playing sound: a source's clip or one of its one-shots. Voices are pooled; <see cref="id"/> is new
/// for every start, so a backend can key its own playback objects by it.
/// </summary>
public sealed class AudioVoice
{
    public int id { get; internal set; }
    public AudioSource? source { get; internal set; }
    public AudioClip clip { get; internal set; } = null!;
    /// <summary>Seconds into the clip.</summary>
    public float time { get; internal set; }
    public bool loop { get; internal set; }
    public bool isOneShot { get; internal set; }
    public bool paused { get; internal set; }
    /// <summary>Volume in 0..1 after the source, the one-shot scale, the mixer chain and the listener.</summary>
    public float volume { get; internal set; }
    /// <summary>Speed multiplier, 1 = normal.</summary>
    public float pitch { get; internal set; }
    internal float volumeScale;
}

/// <summary>
/// Plays the audio model's voices on a device. The model keeps time itself; the backend follows its calls.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device; the model then runs silently.</summary>
    bool Available { get; }
    /// <summary>Starts the voice at voice.time with its clip, volume, pitch and loop flag.</summary>
    void Play(AudioVoice voice);
    void Stop(AudioVoice voice);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    void SetVolume(AudioVoice voice, float volume);
    void SetPitch(AudioVoice voice, float pitch);
    void SetLoop(AudioVoice voice, bool loop);
    void Seek(AudioVoice voice, float time);
}

/// <summary>No device: every call is accepted and nothing sounds.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    public bool Available => false;
    public void Play(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Pause(AudioVoice voice) { }
    public void Resume(AudioVoice voice) { }
    public void SetVolume(AudioVoice voice, float volume) { }
    public void SetPitch(AudioVoice voice, float pitch) { }
    public void SetLoop(AudioVoice voice, bool loop) { }
    public void Seek(AudioVoice voice, float time) { }
}

/// <summary>The listener's global switches, in the names game code expects.</summary>
public static class AudioListener
{
    /// <summary>Master volume in 0..1.</summary>
    public static float volume { get => Runtime.Current.Audio.masterVolume; set => Runtime.Current.Audio.masterVolume = value; }
    /// <summary>Pauses every voice (the application went to the background).</summary>
    public static bool pause { get => Runtime.Current.Audio.paused; set => Runtime.Current.Audio.paused = value; }
}
