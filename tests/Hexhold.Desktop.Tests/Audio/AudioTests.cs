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
