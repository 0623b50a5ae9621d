/*
 * Checks the playback model: how sources, one-shots, mixer groups and the listener decide which
 * voices exist, where they stand and how loud they are. Tests build sources with Source and Clip,
 * then move the host's clock with Step or StepSeconds and read the state back from the source or
 * from Audio. No sound device is needed, because positions advance with the host's steps.
 * RecordingBackend stands where a device would and lists the calls it receives, so the tests can
 * compare their exact order.
 */
namespace Hexhold.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    AudioSystem Audio => host.Runtime.Audio;

    /// <summary>
    /// Built from numbers alone, with no file or samples behind it, so a test can pick whatever
    /// length suits its arithmetic.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "c") => new(name, seconds, 44100, 1);

    /// <summary>
    /// Switches playOnAwake off before the clip is set, so the source sounds only when a test calls
    /// for it.
    /// </summary>
    static AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>Records the calls a device backend gets.</summary>
    sealed class RecordingBackend(bool available = true) : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public readonly Dictionary<int, float> Volumes = new();
        public bool Throw;
        public bool Available => available;
        /// <summary>
        /// Throws before it records, so a failed call leaves no entry in Calls and, in Play and
        /// SetVolume, no volume either.
        /// </summary>
        void Note(string what, AudioVoice v)
        {
            if (Throw) throw new InvalidOperationException("device lost");
            Calls.Add($"{what}:{v.clip.name}");
        }
        public void Play(AudioVoice v) { Note("play", v); Volumes[v.id] = v.volume; }
        public void Stop(AudioVoice v) => Note("stop", v);
        public void Pause(AudioVoice v) => Note("pause", v);
        public void Resume(AudioVoice v) => Note("resume", v);
        public void SetVolume(AudioVoice v, float volume) { Note("volume", v); Volumes[v.id] = volume; }
        public void SetPitch(AudioVoice v, float pitch) => Note("pitch", v);
        public void SetLoop(AudioVoice v, bool loop) => Note("loop", v);
        public void Seek(AudioVoice v, float time) => Note("seek", v);
    }

    [Fact]
    public void Non_looping_clip_stops_playing_when_it_ends_and_loops_keep_going()
    {
        var once = Source(Clip(0.5f));
        var looped = Source(Clip(0.5f));
        looped.loop = true;
        once.Play();
        looped.Play();
        Assert.True(once.isPlaying);
        host.StepSeconds(0.4f);
        Assert.True(once.isPlaying);
        Assert.Equal(0.4f, once.time, 2);
        // Now 0.6 s have passed, beyond the 0.5 s clip: the position goes back to 0 and does not
        // rest at the end.
        host.StepSeconds(0.2f);
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);
        Assert.True(looped.isPlaying);
        // The loop has run five whole rounds, 2.5 s, and is 0.15 s into the next.
        host.StepSeconds(2.05f);
        Assert.True(looped.isPlaying);
        Assert.InRange(looped.time, 0.1f, 0.2f); // 2.65 s into a 0.5 s loop
    }

    [Fact]
    public void Pause_keeps_the_position_and_playback_ignores_time_scale()
    {
        var s = Source(Clip(1f));
        s.Play();
        host.StepSeconds(0.3f);
        s.Pause();
        Assert.False(s.isPlaying);
        host.StepSeconds(5f);
        Assert.Equal(0.3f, s.time, 2);
        s.UnPause();
        Assert.True(s.isPlaying);
        Time.timeScale = 0; // audio runs on real time like a device does
        host.StepSeconds(0.5f);
        Assert.Equal(0.8f, s.time, 2);
        // 0.3 + 0.5 + 0.3 s is 1.1 s of sound, past the end of the clip; the 5 s spent paused do
        // not count.
        host.StepSeconds(0.3f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pitch_speeds_playback_and_time_can_be_set_before_play()
    {
        var s = Source(Clip(2f));
        s.pitch = 2;
        s.time = 1;
        s.Play();
        Assert.Equal(1f, s.time);
        // At pitch 2, 0.4 s of real time covers 0.8 s of the clip, from 1 to 1.8; the next 0.2 s
        // would reach 2.2 and so end it.
        host.StepSeconds(0.4f);
        Assert.Equal(1.8f, s.time, 2);
        host.StepSeconds(0.2f);
        Assert.False(s.isPlaying);
        s.time = 99; // clamped to the clip
        Assert.Equal(2f, s.time);
    }

    [Fact]
    public void One_shots_overlap_as_voices_that_end_on_their_own()
    {
        var s = Source(Clip(5f, "music"));
        s.Play();
        s.PlayOneShot(Clip(0.2f, "a"));
        s.PlayOneShot(Clip(0.4f, "b"), 0.5f);
        s.PlayOneShot(null);
        // The clip and two one-shots make three voices; the null clip adds none and raises no
        // error.
        Assert.Equal(3, Audio.VoiceCount);
        host.StepSeconds(0.3f);
        Assert.Equal(2, Audio.VoiceCount);
        // At 0.5 s in total both one-shots, 0.2 s and 0.4 s long, are over and the 5 s music
        // remains.
        host.StepSeconds(0.2f);
        Assert.Equal(1, Audio.VoiceCount);

        var quiet = Source();
        quiet.PlayOneShot(Clip(0.2f));
        Assert.True(quiet.isPlaying); // one-shots count as playing
        host.StepSeconds(0.3f);
        Assert.False(quiet.isPlaying);

        // A paused source still sounds a one-shot: the coin sound is paused, a tower click is heard.
        s.Pause();
        Assert.False(s.isPlaying);
        s.PlayOneShot(Clip(0.1f, "click"));
        Assert.True(s.isPlaying);
        host.StepSeconds(0.2f);
        // The click has ended, and the paused music does not count as playing although UnPause can
        // still bring it back.
        Assert.False(s.isPlaying);
        s.UnPause();
        Assert.True(s.isPlaying);

        s.PlayOneShot(Clip(1f, "c"));
        // Stop ends the one-shots along with the source's own clip, unlike Pause, which left the
        // click audible.
        s.Stop();
        Assert.Equal(0, Audio.VoiceCount);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_it_and_play_restarts()
    {
        var s = Source(Clip(1f, "first"));
        s.Play();
        host.StepSeconds(0.5f);
        s.clip = Clip(1f, "second");
        Assert.False(s.isPlaying);
        s.Play();
        Assert.Equal(0f, s.time);
        host.StepSeconds(0.5f);
        s.Play(); // replaying starts over
        Assert.Equal(0f, s.time);
        // Replaying leaves one voice, so a repeated Play does not overlap itself the way
        // PlayOneShot does.
        Assert.Equal(1, Audio.VoiceCount);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it_and_play_on_awake_starts_it()
    {
        GameObject template;
        using (host.Runtime.BeginAsset()) template = new GameObject("t");
        // playOnAwake keeps its default here. The template lives outside the scene, so it stays
        // silent, while its copy starts as soon as it wakes.
        var ts = template.AddComponent<AudioSource>();
        ts.clip = Clip(3f);
        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.isPlaying);
        Assert.False(ts.isPlaying);
        copy.gameObject.SetActive(false);
        Assert.Equal(0, Audio.VoiceCount);
        copy.gameObject.SetActive(true);
        Assert.True(copy.isPlaying);
        EngineObject.Destroy(copy.gameObject);
        // Destroy takes effect at the end of the frame, so the voice is counted after a step.
        host.Step();
        Assert.Equal(0, Audio.VoiceCount);

        var off = Source(Clip(1f));
        off.enabled = false;
        off.Play();
        Assert.False(off.isPlaying);
    }

    [Fact]
    public void Voice_volume_is_source_times_one_shot_times_mixer_chain_times_listener()
    {
        var mixer = new AudioMixer("Main");
        var effects = mixer.AddGroup("Effect");
        var ui = mixer.AddGroup("Ui", effects);
        mixer.ExposeVolume("Effect", effects, -6.0206f); // half
        var s = Source(Clip(10f));
        s.outputAudioMixerGroup = ui;
        s.volume = 0.8f;
        s.PlayOneShot(Clip(10f), 0.5f);
        var v = Audio.GetVoice(0);
        // 0.8 source * 0.5 one-shot * 0.5 Effect * 1 Ui = 0.2; the listener at 0.5 then halves it
        // to 0.1.
        Assert.Equal(0.2f, v.volume, 3);
        AudioListener.volume = 0.5f;
        s.mute = false;
        host.Step();
        Assert.Equal(0.1f, v.volume, 3);
        Assert.True(mixer.SetFloat("Effect", -80));
        host.Step();
        Assert.Equal(0f, v.volume);
        s.mute = true;
        // The group is back at full gain, so the zero that follows can come only from mute.
        Assert.True(mixer.SetFloat("Effect", 0));
        host.Step();
        Assert.Equal(0f, v.volume);
    }

    [Fact]
    public void Backend_follows_the_model()
    {
        var b = new RecordingBackend();
        Audio.Backend = b;
        var s = Source(Clip(0.25f, "tick"));
        s.Play();
        s.volume = 0.5f;
        s.pitch = 1.5f;
        host.Step();
        s.Pause();
        s.UnPause();
        host.StepSeconds(0.3f);
        // The list must match in full, so the many steps may not repeat an unchanged volume or
        // pitch. The stop comes because 0.3 s at pitch 1.5 covers 0.45 s of a 0.25 s clip.
        Assert.Equal(["play:tick", "volume:tick", "pitch:tick", "pause:tick", "resume:tick", "stop:tick"], b.Calls);

        // A voice already playing when a backend arrives is started on it.
        var later = Source(Clip(5f, "bed"));
        later.Play();
        var b2 = new RecordingBackend();
        Audio.Backend = b2;
        Assert.Equal(["play:bed"], b2.Calls);
        Assert.Equal(["play:bed", "stop:bed"], b.Calls[^2..]); // and leaves the old one
    }

    [Fact]
    public void Without_a_device_everything_runs_silently_and_the_log_says_so_once()
    {
        var lines = new List<string>();
        // The event is static and may be raised from other threads, hence the lock here and around
        // the final read, and the unsubscribe in the finally block.
        void Sink(string l) { lock (lines) lines.Add(l); }
        Log.Line += Sink;
        try
        {
            var failing = new RecordingBackend();
            Audio.Backend = failing;
            var s = Source(Clip(0.5f));
            failing.Throw = true;
            s.Play(); // the device fails here
            s.PlayOneShot(Clip(0.1f));
            host.StepSeconds(0.2f);
            Assert.True(s.isPlaying);
            // The failing backend still reports itself as available, so false here shows that
            // Audio no longer exposes it. The source meanwhile plays on by the host's clock.
            Assert.False(Audio.Backend.Available);
            // A second backend without a device must not add another line to the log.
            Audio.Backend = new RecordingBackend(available: false);
            host.StepSeconds(0.5f);
            Assert.False(s.isPlaying);
        }
        finally { Log.Line -= Sink; }
        lock (lines) Assert.Single(lines, l => l.Contains("sound", StringComparison.Ordinal) && l.Contains("off", StringComparison.Ordinal));
    }

    [Fact]
    public void Null_backend_runs_a_busy_sound_player_without_fault()
    {
        Audio.Backend = NullAudioBackend.Instance;
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("Music", music, -18);
        var player = new GameObject("SoundManager");
        // Keeps the player and its two sources alive through the scene load at frame 300.
        EngineObject.DontDestroyOnLoad(player);
        var bed = player.AddComponent<AudioSource>();
        bed.outputAudioMixerGroup = music;
        bed.loop = true;
        bed.clip = Clip(1.3f, "bed");
        bed.Play();
        var fx = player.AddComponent<AudioSource>();
        host.Runtime.Scenes.Register(0, "menu", _ => new GameObject("menuThing").AddComponent<AudioSource>().clip = Clip(0.5f));
        for (int f = 0; f < 600; f++)
        {
            if (f % 7 == 0) fx.PlayOneShot(Clip(0.3f, "hit"), 0.7f);
            // The remainder is taken first, then divided, so the pitch is 1, 1.1 or 1.2; frame 50
            // gives 1.2.
            if (f % 50 == 0) fx.pitch = 1 + f % 3 / 10f;
            if (f % 90 == 0) mixer.SetFloat("Music", f % 180 == 0 ? -80 : -18);
            if (f == 200) bed.Pause();
            if (f == 260) bed.UnPause();
            if (f == 300) host.LoadScene(0);
            if (f == 400) { fx.Stop(); bed.clip = Clip(2f, "other"); bed.Play(); }
            host.Step();
        }
        Assert.Empty(host.Runtime.Errors);
        Assert.True(bed.isPlaying);
        // The loop asks for 86 one-shots, so a count of 12 or less shows that ended voices are
        // removed.
        Assert.InRange(Audio.VoiceCount, 1, 12);
    }

    [Fact]
    public void Listener_pause_holds_every_voice()
    {
        var s = Source(Clip(1f));
        s.Play();
        AudioListener.pause = true;
        // Twice the length of the clip, so a voice that still ran would have ended by now.
        host.StepSeconds(2f);
        Assert.Equal(0f, s.time);
        AudioListener.pause = false;
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, s.time, 2);
    }
}
