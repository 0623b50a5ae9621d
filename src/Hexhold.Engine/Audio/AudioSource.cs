namespace Hexhold.Engine;

/// <summary>
/// Plays a clip (one at a time, optionally looping) and any number of overlapping one-shots.
/// Pausing keeps the position; Stop and disabling the source end everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? clipRef;
    float vol = 1f, pitchValue = 1f;
    bool looping;
    public bool mute;
    public bool playOnAwake = true;
    public AudioMixerGroup? outputAudioMixerGroup;
    [NonSerialized] AudioVoice? mainVoice;
    [NonSerialized] int oneShots;
    [NonSerialized] float startAt;

    /// <summary>Changing the clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => clipRef;
        set
        {
            if (ReferenceEquals(clipRef, value)) return;
            StopMain();
            clipRef = value;
            startAt = 0;
        }
    }

    public float volume { get => vol; set => vol = Mathf.Clamp01(float.IsNaN(value) ? 0 : value); }

    /// <summary>Speed multiplier, 1 = normal, within −3..3; playback time runs at its size.</summary>
    public float pitch { get => pitchValue; set => pitchValue = Math.Clamp(float.IsNaN(value) ? 1 : value, -3f, 3f); }

    public bool loop
    {
        get => looping;
        set
        {
            looping = value;
            if (mainVoice is not null) Audio?.SetLoop(mainVoice, value);
        }
    }

    /// <summary>Seconds into the clip; setting it before Play starts there.</summary>
    public float time
    {
        get => mainVoice?.time ?? startAt;
        set
        {
            float len = clipRef?.length ?? 0;
            float t = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, len);
            if (mainVoice is not null) Audio?.Seek(mainVoice, t);
            else startAt = t;
        }
    }

    /// <summary>True while the clip or a one-shot sounds (paused voices do not count).</summary>
    public bool isPlaying =>
        mainVoice is not null && !mainVoice.paused || oneShots > 0 && (gameObject.runtime?.Audio.HasRunningOneShot(this) ?? false);

    AudioSystem? Audio => isActiveAndEnabled ? gameObject.runtime?.Audio : null;

    /// <summary>Starts the clip from the beginning (or from a time set while stopped).</summary>
    public void Play()
    {
        var audio = Audio;
        if (audio is null || clipRef is null) return;
        StopMain();
        audio.PauseSource(this, false); // paused one-shots go on with the new start
        float at = startAt;
        startAt = 0;
        mainVoice = audio.Start(this, clipRef, at, 1f, false);
    }

    /// <summary>Plays the clip once over whatever is playing, at volume × <paramref name="volumeScale"/>; it sounds even on a paused source.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var audio = Audio;
        if (audio is null || clip is null) return;
        oneShots++;
        audio.Start(this, clip, 0, Math.Max(0, float.IsNaN(volumeScale) ? 0 : volumeScale), true);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (mainVoice is null && oneShots == 0) return;
        Audio?.PauseSource(this, true);
    }

    public void UnPause() => Audio?.PauseSource(this, false);

    public void Stop()
    {
        startAt = 0;
        gameObject.runtime?.Audio.StopSource(this, main: true, oneShots: true);
    }

    void StopMain()
    {
        if (mainVoice is not null) gameObject.runtime?.Audio.StopVoice(mainVoice);
        mainVoice = null;
    }

    internal void VoiceEnded(AudioVoice v)
    {
        if (ReferenceEquals(v, mainVoice)) mainVoice = null;
        else if (v.isOneShot && oneShots > 0) oneShots--;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clipRef is not null) Play();
    }

    // A disabled or inactive source falls silent and forgets its position.
    protected internal override void OnDisable() => Stop();

    internal override void OnEngineDestroy()
    {
        if (gameObject.runtime is { } r) r.Audio.StopSource(this, true, true);
        base.OnEngineDestroy();
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        mainVoice = null;
        oneShots = 0;
        startAt = 0;
    }
}
