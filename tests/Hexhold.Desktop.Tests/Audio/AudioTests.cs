using Hexhold.Desktop.Audio;
using Hexhold.Desktop.Tests.Windowed;

namespace Hexhold.Desktop.Tests.Audio;

public class AudioTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.5f, 0.58496f)]
    [InlineData(3f, 1f)]       // beyond an octave up MonoGame cannot go; it stays at the top
    [InlineData(0.25f, -1f)]
    [InlineData(0f, -1f)]
    [InlineData(-1f, -1f)]
    public void Pitch_multiplier_becomes_octaves(float multiplier, float octaves) =>
        Assert.Equal(octaves, MonoGameAudioBackend.PitchToOctaves(multiplier), 4);

    // The showcase plays a tone through a mixer group at start; these runs go through the whole sound path.
    [Theory]
    [InlineData("null", false)]        // OpenAL's null driver: a device that plays nothing
    [InlineData("no-such-driver", true)] // no device at all
    public void Game_runs_on_without_a_sound_device_and_says_so_once(string driver, bool expectNotice)
    {
        var png = HexholdProcess.TempFile("audio.png");
        try
        {
            var r = HexholdProcess.Run(["screenshot", "--seconds", "0.5", "--out", png],
                new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = driver });
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.True(File.Exists(png));
            int notices = r.Stderr.Split('\n').Count(l => l.Contains("no sound device", StringComparison.Ordinal) || l.Contains("sound is off", StringComparison.Ordinal));
            Assert.Equal(expectNotice ? 1 : 0, notices);
            Assert.DoesNotContain("Exception", r.Stderr);
        }
        finally { File.Delete(png); }
    }
}

public sealed class AudioBackendTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly string root = Path.Combine(Path.GetTempPath(), $"hexhold-audio-{Guid.NewGuid():N}");
    readonly MonoGameAudioBackend backend;
    readonly bool device;

    public AudioBackendTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        File.WriteAllBytes(Path.Combine(root, "Sounds", "beep.wav"), Wav(22050, 2205));
        // A well-formed header over a codec MonoGame does not decode (format 0x55).
        var broken = Wav(22050, 512);
        broken[20] = 0x55;
        File.WriteAllBytes(Path.Combine(root, "Sounds", "broken.wav"), broken);
        host.Runtime.Resources.ContentRoot = root;
        device = DesktopAudio.Probe(out _);
        backend = new MonoGameAudioBackend(() => root, device);
        host.Runtime.Audio.Backend = backend;
    }

    /// <summary>A 16-bit mono WAV of a quiet sine.</summary>
    static byte[] Wav(int rate, int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(3000 * MathF.Sin(i * 0.06f)));
        return ms.ToArray();
    }

    public void Dispose()
    {
        backend.Dispose();
        host.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void Wav_source_plays_with_the_mixer_volume_and_pitch_in_octaves()
    {
        var mixer = new AudioMixer("m");
        var group = mixer.AddGroup("Effect");
        mixer.ExposeVolume("Effect", group, -6f);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.outputAudioMixerGroup = group;
        src.clip = Resources.Load<AudioClip>("Sounds/beep");
        Assert.NotNull(src.clip);
        src.pitch = 2f;
        src.Play();
        host.Step();
        if (!device)
        {
            // No sound device on this machine: the source still plays in the model, silently.
            Assert.True(src.isPlaying);
            Assert.Equal(0, backend.PlayingCount);
            return;
        }
        Assert.Equal(1, backend.PlayingCount);
        backend.ForEachPlaying(inst =>
        {
            Assert.Equal(1f, inst.Pitch, 3);                                  // twice the speed is an octave up
            Assert.Equal(AudioMixer.DecibelsToLinear(-6f), inst.Volume, 2);   // -6 dB is about half
        });
        src.Stop();
        host.Step();
        Assert.Equal(0, backend.PlayingCount);
    }

    [Fact]
    public void Undecodable_file_is_skipped_and_logged_without_an_exception()
    {
        var lines = new List<string>();
        void Capture(string l) { lock (lines) lines.Add(l); }
        Log.Line += Capture;
        try
        {
            var src = new GameObject("s").AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.clip = Resources.Load<AudioClip>("Sounds/broken");
            Assert.NotNull(src.clip); // the header reads; only decoding fails
            src.Play();
            host.Step();
            src.Play();
            host.Step();
        }
        finally { Log.Line -= Capture; }
        Assert.Equal(0, backend.PlayingCount);
        Assert.Empty(host.Runtime.Errors);
        // With a device the backend tried to decode it, once, and said why it could not.
        if (device) Assert.Single(lines, l => l.Contains("does not load", StringComparison.Ordinal));
    }
}
