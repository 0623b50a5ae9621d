namespace Hexhold.Engine;

/// <summary>
/// The audio model: live voices of every source, advanced on unscaled time like real audio, and
/// mirrored to a backend. Headless, the null backend makes the model the whole truth.
/// </summary>
public sealed class AudioSystem
{
    readonly Runtime rt;
    readonly List<AudioVoice> voices = new(32);
    readonly Stack<AudioVoice> pool = new(32);
    IAudioBackend backend = NullAudioBackend.Instance;
    bool silenceReported;
    int nextId = 1;
    float master = 1f;
    bool listenerPaused;

    internal AudioSystem(Runtime rt)
    {
        this.rt = rt;
        AudioFiles.RegisterLoader(rt.Resources);
    }

    /// <summary>The device player; the host sets it. A backend without a device leaves the game silent, which the log says once.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            value ??= NullAudioBackend.Instance;
            if (ReferenceEquals(value, backend)) return;
            for (int i = 0; i < voices.Count; i++) Call(static (b, v) => b.Stop(v), voices[i]);
            backend = value;
            if (!value.Available) { ReportSilence("no sound device: sound is off"); return; }
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                Call(static (b, x) => b.Play(x), v);
                if (v.paused || listenerPaused) Call(static (b, x) => b.Pause(x), v);
            }
        }
    }

    /// <summary>Live voices, for the host and for tests. Walk with <see cref="GetVoice"/>.</summary>
    public int VoiceCount => voices.Count;
    public AudioVoice GetVoice(int index) => voices[index];

    public float masterVolume
    {
        get => master;
        set => master = Mathf.Clamp01(float.IsNaN(value) ? 1 : value);
    }

    public bool paused
    {
        get => listenerPaused;
        set
        {
            if (listenerPaused == value) return;
            listenerPaused = value;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.paused) continue;
                if (value) Call(static (b, x) => b.Pause(x), v);
                else Call(static (b, x) => b.Resume(x), v);
            }
        }
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, float time, float volumeScale, bool oneShot)
    {
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.id = nextId++;
        v.source = source;
        v.clip = clip;
        v.time = time;
        v.isOneShot = oneShot;
        v.loop = !oneShot && source.loop;
        v.paused = false;
        v.volumeScale = volumeScale;
        v.volume = EffectiveVolume(v);
        v.pitch = source.pitch;
        voices.Add(v);
        Call(static (b, x) => b.Play(x), v);
        if (listenerPaused) Call(static (b, x) => b.Pause(x), v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        int i = voices.IndexOf(v);
        if (i < 0) return;
        End(i);
    }

    /// <summary>Stops the source's voices: its clip, its one-shots, or both.</summary>
    internal void StopSource(AudioSource s, bool main, bool oneShots)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.source != s) continue;
            if (v.isOneShot ? oneShots : main) End(i);
        }
    }

    internal bool HasRunningOneShot(AudioSource s)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.source == s && v.isOneShot && !v.paused) return true;
        }
        return false;
    }

    internal void PauseSource(AudioSource s, bool pause)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.source != s || v.paused == pause) continue;
            v.paused = pause;
            if (listenerPaused) continue;
            if (pause) Call(static (b, x) => b.Pause(x), v);
            else Call(static (b, x) => b.Resume(x), v);
        }
    }

    internal void Seek(AudioVoice v, float time)
    {
        v.time = time;
        Call(static (b, x) => b.Seek(x, x.time), v);
    }

    internal void SetLoop(AudioVoice v, bool loop)
    {
        if (v.loop == loop) return;
        v.loop = loop;
        Call(static (b, x) => b.SetLoop(x, x.loop), v);
    }

    /// <summary>Advances every voice; ends the ones whose clip ran out and follows volume and pitch changes.</summary>
    // PERF: once a frame over the live voices; no allocation, ended voices go back to the pool.
    internal void Update(float unscaledDt)
    {
        _ = rt;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.source;
            if (s is null || s.IsDestroyed) { End(i); continue; }
            float pitch = s.pitch;
            if (!v.paused && !listenerPaused)
            {
                float len = v.clip.length;
                v.time += unscaledDt * MathF.Abs(pitch);
                if (v.time >= len)
                {
                    if (!v.loop || len <= 0) { End(i); continue; }
                    v.time %= len;
                }
            }
            float vol = EffectiveVolume(v);
            if (vol != v.volume) { v.volume = vol; Call(static (b, x) => b.SetVolume(x, x.volume), v); }
            if (pitch != v.pitch) { v.pitch = pitch; Call(static (b, x) => b.SetPitch(x, x.pitch), v); }
        }
    }

    float EffectiveVolume(AudioVoice v)
    {
        var s = v.source!;
        if (s.mute) return 0;
        float g = s.outputAudioMixerGroup?.linearGain ?? 1f;
        return Mathf.Clamp01(s.volume * v.volumeScale * g * master);
    }

    void End(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        Call(static (b, x) => b.Stop(x), v);
        v.source?.VoiceEnded(v);
        v.source = null;
        v.clip = null!;
        pool.Push(v);
    }

    // A backend that throws loses its device: the game goes on silently.
    void Call(Action<IAudioBackend, AudioVoice> call, AudioVoice v)
    {
        if (!backend.Available) return;
        try { call(backend, v); }
        catch (Exception e)
        {
            backend = NullAudioBackend.Instance;
            ReportSilence($"sound device failed, sound is off: {e.Message}");
        }
    }

    void ReportSilence(string line)
    {
        if (silenceReported) return;
        silenceReported = true;
        Log.Write(line);
    }
}
