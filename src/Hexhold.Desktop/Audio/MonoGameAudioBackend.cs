/*
 * Plays the engine's voices as sound effect instances. Play finds or loads the clip's effect,
 * takes a spare instance or makes one, and files it under the voice's id; Stop takes it out of
 * voices and puts it on the spare stack of its effect. The other voice calls look the id up and do
 * nothing when it is not in voices. When the device fails, Disable clears the available flag and
 * later Play calls return at once.
 */
using Hexhold.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Hexhold.Desktop.Audio;

/// <summary>
/// The engine's voices on MonoGame: one sound instance per voice, pooled per clip. The model has already folded the
/// source, the mixer's decibels and the listener into the voice's 0..1 volume; pitch comes as a speed multiplier and
/// MonoGame wants octaves in -1..1.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    readonly Func<string> contentRoot;
    /// <summary>
    /// A clip that failed to load stays here as null, so it is neither tried nor logged again.
    /// </summary>
    readonly Dictionary<AudioClip, SoundEffect?> effects = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, (SoundEffectInstance inst, SoundEffect fx)> voices = new();
    /// <summary>
    /// Keyed by effect because an instance can only play the effect that created it.
    /// </summary>
    readonly Dictionary<SoundEffect, Stack<SoundEffectInstance>> spare = new(ReferenceEqualityComparer.Instance);
    bool available;

    public MonoGameAudioBackend(Func<string> contentRoot, bool available)
    {
        this.contentRoot = contentRoot;
        this.available = available;
    }

    public bool Available => available;

    /// <summary>Sounds playing now, for tests.</summary>
    internal int PlayingCount => voices.Count;

    /// <summary>
    /// visit must not start a voice, since adding to voices makes the running enumeration throw.
    /// </summary>
    internal void ForEachPlaying(Action<SoundEffectInstance> visit)
    {
        foreach (var v in voices.Values) visit(v.inst);
    }

    /// <summary>Speed multiplier to MonoGame's octave shift, clamped to the octave either way it can play.</summary>
    public static float PitchToOctaves(float multiplier) =>
        multiplier <= 0 || float.IsNaN(multiplier) ? -1f : Math.Clamp(MathF.Log2(multiplier), -1f, 1f);

    public void Play(AudioVoice voice)
    {
        if (!available) return;
        // A voice id holds one instance at a time; without this a restart would overwrite the
        // entry and leave the old instance sounding with nothing to stop it.
        Stop(voice);
        var fx = Effect(voice.clip);
        if (fx is null) return;
        try
        {
            var inst = spare.TryGetValue(fx, out var st) && st.Count > 0 ? st.Pop() : fx.CreateInstance();
            inst.IsLooped = voice.loop;
            inst.Volume = Math.Clamp(voice.volume, 0f, 1f);
            inst.Pitch = PitchToOctaves(voice.pitch);
            inst.Play();
            // An instance must be playing before it can be paused, so a voice that begins paused
            // is started first and a later Resume continues it.
            if (voice.paused) inst.Pause();
            voices[voice.id] = (inst, fx);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException)
        {
            Disable(e);
        }
    }

    public void Stop(AudioVoice voice)
    {
        if (!voices.Remove(voice.id, out var v)) return;
        try { v.inst.Stop(); } catch (InvalidOperationException) { }
        if (!spare.TryGetValue(v.fx, out var st)) spare[v.fx] = st = new Stack<SoundEffectInstance>();
        st.Push(v.inst);
    }

    public void Pause(AudioVoice voice) { if (voices.TryGetValue(voice.id, out var v)) Guard(() => v.inst.Pause()); }
    public void Resume(AudioVoice voice) { if (voices.TryGetValue(voice.id, out var v)) Guard(() => v.inst.Resume()); }
    public void SetVolume(AudioVoice voice, float volume) { if (voices.TryGetValue(voice.id, out var v)) v.inst.Volume = Math.Clamp(volume, 0f, 1f); }
    public void SetPitch(AudioVoice voice, float pitch) { if (voices.TryGetValue(voice.id, out var v)) v.inst.Pitch = PitchToOctaves(pitch); }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        // MonoGame fixes looping when a sound starts; restart it in place when the flag flips.
        if (!voices.TryGetValue(voice.id, out var v) || v.inst.IsLooped == loop) return;
        // Play reads voice.loop rather than the argument, so the caller must have set the voice's
        // flag first. Its Stop pushes the instance on the spare stack, and while the clip is
        // unchanged the same one is popped again.
        Play(voice);
    }

    // MonoGame instances cannot seek; a seek restarts the voice (the model keeps the time).
    public void Seek(AudioVoice voice, float time) { if (time <= 0 && voices.ContainsKey(voice.id)) Play(voice); }

    void Guard(Action a)
    {
        try { a(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Nothing here sets the flag back to true, so the message is logged once and new sounds stay
    /// silent from then on.
    /// </summary>
    void Disable(Exception e)
    {
        if (!available) return;
        available = false;
        Log.Write($"audio: sound device failed ({e.Message}); the game runs on silently");
    }

    SoundEffect? Effect(AudioClip clip)
    {
        if (effects.TryGetValue(clip, out var fx)) return fx;
        fx = null;
        try
        {
            if (clip.samples is { } samples) fx = FromSamples(samples, clip.frequency, clip.channels);
            else if (clip.path is { } p)
            {
                var file = Path.Combine(contentRoot(), p.Replace('/', Path.DirectorySeparatorChar));
                if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) fx = FromOgg(file);
                else { using var s = File.OpenRead(file); fx = SoundEffect.FromStream(s); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or NotSupportedException)
        {
            Log.Write($"sound '{clip.name}' does not load: {e.Message}");
        }
        catch (Exception e) when (e is NoAudioHardwareException)
        {
            Disable(e);
        }
        effects[clip] = fx;
        return fx;
    }

    static SoundEffect FromSamples(float[] samples, int rate, int channels)
    {
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Samples beyond full scale are clamped instead of wrapping round: 1.5 becomes 32767.
            // The low byte is stored first: 0.5 gives 16383, written as FF 3F.
            short v = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
            pcm[i * 2] = (byte)v;
            pcm[i * 2 + 1] = (byte)(v >> 8);
        }
        return new SoundEffect(pcm, rate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
    }

    static SoundEffect FromOgg(string file)
    {
        using var reader = new NVorbis.VorbisReader(file);
        // TotalSamples counts per channel, hence the product; it only sizes the list, which grows
        // if more samples arrive.
        var all = new List<float>((int)Math.Min(int.MaxValue / 2, reader.TotalSamples * reader.Channels));
        var buf = new float[4096];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++) all.Add(buf[i]);
        return FromSamples(all.ToArray(), reader.SampleRate, reader.Channels);
    }

    public void Dispose()
    {
        // Instances go before the effects they play. Play and Stop move an instance between voices
        // and spare, so it is found in only one of them and disposed once.
        foreach (var v in voices.Values) v.inst.Dispose();
        foreach (var st in spare.Values) foreach (var i in st) i.Dispose();
        foreach (var fx in effects.Values) fx?.Dispose();
        voices.Clear(); spare.Clear(); effects.Clear();
    }
}
