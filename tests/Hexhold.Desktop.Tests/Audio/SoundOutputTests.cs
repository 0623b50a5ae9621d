using System.Buffers.Binary;
using Hexhold.Desktop.Tests.Windowed;

namespace Hexhold.Desktop.Tests.Audio;

/// <summary>
/// What the game really sends to the sound device: OpenAL's wave-writer driver records the mixed output of a battle,
/// so the music rendered at start-up can be heard in the file, at the level the mixer gives it.
/// </summary>
public sealed class SoundOutputTests
{
    /// <summary>RMS in dBFS of each half second of a float or 16-bit WAV.</summary>
    static (List<double> Levels, float Peak) Levels(string path)
    {
        var b = File.ReadAllBytes(path);
        int at = 12, channels = 1, rate = 0, bits = 0;
        while (at + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 22));
            }
            else if (id == "data")
            {
                // The writer leaves the size open while it runs: the rest of the file is the data.
                int start = at + 8, bytes = b.Length - start, step = bits / 8;
                var mono = new List<float>();
                for (int i = 0; i + step * channels <= bytes; i += step * channels)
                    mono.Add(bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(start + i)) : BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(start + i)) / 32768f);
                var levels = new List<double>();
                for (int s = 0; s + rate / 2 <= mono.Count; s += rate / 2)
                {
                    double sum = 0;
                    for (int i = s; i < s + rate / 2; i++) sum += mono[i] * mono[i];
                    levels.Add(10 * Math.Log10(Math.Max(sum / (rate / 2), 1e-18)));
                }
                return (levels, mono.Count == 0 ? 0 : mono.Max(Math.Abs));
            }
            at += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data in " + path);
    }

    [Fact]
    public void A_battle_plays_its_music_at_the_mixer_level_without_clipping()
    {
        var wav = HexholdProcess.TempFile("out.wav");
        var conf = HexholdProcess.TempFile("alsoft.conf");
        var png = HexholdProcess.TempFile("sound.png");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\nfrequency = 32000\nchannels = mono\n[wave]\nfile = {wav}\n");
        try
        {
            var r = HexholdProcess.Run(["screenshot", "--scene", "battle", "--level", "1", "--idle", "--seconds", "20", "--out", png],
                new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" });
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.True(File.Exists(wav), "the wave driver wrote nothing: " + r.Stderr);
            var (levels, peak) = Levels(wav);
            // The music comes in once its render is done and then keeps going: at least two seconds of it, at the
            // track's level (about -16 dBFS) under the music switch's -18 dB.
            int musical = levels.Count(l => l is > -42 and < -26);
            Assert.True(musical >= 4, $"half-second levels: {string.Join(" ", levels.Select(l => l.ToString("0")))}");
            Assert.InRange(peak, 0.01f, 0.99f);
        }
        finally
        {
            foreach (var f in new[] { wav, conf, png }) File.Delete(f);
        }
    }
}
