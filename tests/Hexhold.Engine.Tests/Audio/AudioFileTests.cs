/*
 * Checks that length, sample rate and channel count are read from WAV and Ogg Vorbis headers, and
 * that clips load by content path. Wav, OggPage and Ogg build small files in memory, which the
 * tests hand to AudioFiles as streams or write under the temporary folder that the constructor
 * sets as ContentRoot. xUnit makes a new instance for each test case, so host and folder are not
 * shared between cases, and Dispose removes both.
 */
using System.Buffers.Binary;

namespace Hexhold.Engine.Tests.Audio;

public sealed class AudioFileTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly string root = Directory.CreateTempSubdirectory("hexhold-snd-").FullName;

    public AudioFileTests() => host.Runtime.Resources.ContentRoot = root;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>A PCM WAV; a declared data size other than the real one mimics streaming writers.</summary>
    internal static byte[] Wav(int rate, int channels, int bits, int frames, uint? declaredDataSize = null, bool extraChunk = false)
    {
        // Bytes in one frame across the channels: 2 channels of 16 bits give 4, so 44100 frames
        // make 176400 data bytes.
        int block = channels * bits / 8;
        int data = frames * block;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The size field says 3 and leaves out the pad byte, so a reader that skips exactly 3
        // bytes misses the start of the next chunk.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * block); w.Write((short)block); w.Write((short)bits);
        w.Write("data"u8); w.Write(declaredDataSize ?? (uint)data); w.Write(new byte[data]);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size, written as 0 above until the total is known, leaves out the 8 bytes of
        // its own tag and size field.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// The packet must stay under 255 bytes: its length goes into a single lacing byte, where 255
    /// would mean that the packet continues.
    /// </summary>
    static byte[] OggPage(long granule, byte[] packet, byte headerType)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("OggS"u8); w.Write((byte)0); w.Write(headerType); w.Write(granule);
        w.Write(1234); w.Write(0); w.Write(0); // serial, sequence, checksum (not checked)
        w.Write((byte)1); w.Write((byte)packet.Length); w.Write(packet);
        w.Flush();
        return ms.ToArray();
    }

    static byte[] Ogg(int rate, int channels, long lastGranule)
    {
        var id = new byte[30];
        id[0] = 1; "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        var filler = new byte[200];
        // The closing page has granule -1, which marks a page where no packet ends, so the length
        // must come from the page before it.
        return [.. OggPage(0, id, 2), .. OggPage(-1, filler, 0), .. OggPage(lastGranule, filler, 4), .. OggPage(-1, new byte[5], 0)];
    }

    [Theory]
    [InlineData(44100, 2, 16, 44100, 1f)]
    [InlineData(22050, 1, 16, 11025, 0.5f)]
    [InlineData(8000, 1, 8, 2000, 0.25f)]
    public void Wav_length_comes_from_the_header(int rate, int channels, int bits, int frames, float seconds)
    {
        var info = AudioFiles.ReadWav(new MemoryStream(Wav(rate, channels, bits, frames, extraChunk: true)))!.Value;
        Assert.Equal(seconds, info.length, 4);
        Assert.Equal((rate, channels), (info.frequency, info.channels));
    }

    /// <summary>
    /// 4000 frames of 2 bytes at 16000 bytes per second last 0.5 s, whichever size the header
    /// declares.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(uint.MaxValue)]
    [InlineData(999999u)] // claims more than the file holds
    public void Wav_with_an_open_or_overlong_data_size_times_what_is_there(uint declared)
    {
        var info = AudioFiles.ReadWav(new MemoryStream(Wav(8000, 1, 16, 4000, declared)))!.Value;
        Assert.Equal(0.5f, info.length, 4);
    }

    [Theory]
    [InlineData("RIFX....WAVE")]
    [InlineData("RIFF....WAVEfmt ")]
    [InlineData("")]
    public void Broken_wavs_are_refused(string text)
    {
        Assert.Null(AudioFiles.ReadWav(new MemoryStream(System.Text.Encoding.ASCII.GetBytes(text))));
    }

    [Fact]
    public void Ogg_length_comes_from_the_last_granule()
    {
        var info = AudioFiles.ReadOgg(new MemoryStream(Ogg(48000, 2, 72000)))!.Value;
        Assert.Equal(1.5f, info.length, 4);
        Assert.Equal((48000, 2), (info.frequency, info.channels));
        Assert.Null(AudioFiles.ReadOgg(new MemoryStream(Wav(8000, 1, 16, 10))));
    }

    [Fact]
    public void Clips_load_from_content_by_path_without_extension()
    {
        Directory.CreateDirectory(Path.Combine(root, "Sound"));
        File.WriteAllBytes(Path.Combine(root, "Sound", "win.wav"), Wav(22050, 1, 16, 22050 * 3));
        // This file holds only a few hundred bytes; its 60 s come from the granule 44100 * 60
        // alone.
        File.WriteAllBytes(Path.Combine(root, "Sound", "theme.ogg"), Ogg(44100, 2, 44100 * 60));
        // The name matches but the content has no RIFF header, so loading gives null just as for a
        // missing file.
        File.WriteAllText(Path.Combine(root, "Sound", "junk.wav"), "not a sound");

        var win = Resources.Load<AudioClip>("Sound/win")!;
        Assert.Equal(("win", "Sound/win.wav", 3f), (win.name, win.path, win.length));
        Assert.Same(win, Resources.Load<AudioClip>("Sound/win"));
        Assert.Equal(60f, Resources.Load<AudioClip>("Sound/theme")!.length, 3);
        Assert.Null(Resources.Load<AudioClip>("Sound/junk"));
        Assert.Null(Resources.Load<AudioClip>("Sound/none"));
    }
}
