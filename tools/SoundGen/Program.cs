// Writes the game's effects and character voices to <content>/Sounds as 22.05 kHz mono 16-bit WAV, from the
// recipes in Hexhold.Game.Presentation.SoundEffects. The music is not written there: the game renders it at
// start-up from its scores (SoundMusic); --music DIR writes those loops as WAV too, to listen to them.
// The same recipes always give the same files.
//
// Usage: dotnet run --project tools/SoundGen -- [content folder] [--music DIR]   (default folder: ./content)
using Hexhold.Game.Presentation;

string root = "content";
string? musicDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--music")
    {
        if (i + 1 >= args.Length) return Fail(1, "--music needs a folder");
        musicDir = args[++i];
    }
    else if (args[i] is "-h" or "--help")
    {
        Console.WriteLine("usage: SoundGen [content folder] [--music DIR]");
        return 0;
    }
    else if (args[i].StartsWith('-')) return Fail(1, $"unknown option '{args[i]}'");
    else root = args[i];
}

try
{
    foreach (var (folder, name, _) in SoundEffects.All)
    {
        var dir = Path.Combine(root, "Sounds", folder);
        Directory.CreateDirectory(dir);
        var samples = SoundEffects.Render(folder, name);
        var path = Path.Combine(dir, name + ".wav");
        WriteWav(path, samples, SoundEffects.Rate);
        Console.WriteLine($"{path}  {samples.Length / (double)SoundEffects.Rate:0.00} s  peak {Db(Synth.Peak(samples)):0.0} dBFS");
    }
    if (musicDir is not null)
    {
        Directory.CreateDirectory(musicDir);
        // The same render the game starts when it opens: every track at once on worker threads.
        var music = new MusicRenderer(SoundMusic.Names);
        if (!music.Wait(TimeSpan.FromMinutes(5))) return Fail(5, "the music did not render within five minutes");
        foreach (var name in SoundMusic.Names)
        {
            if (!music.TryGet(name, out var clip)) return Fail(5, $"the track {name} did not render");
            var path = Path.Combine(musicDir, name + ".wav");
            WriteWav(path, clip.samples!, SoundMusic.Rate);
            Console.WriteLine($"{path}  {clip.length:0.0} s  peak {Db(Synth.Peak(clip.samples!)):0.0} dBFS");
        }
        Console.WriteLine($"rendered {SoundMusic.Names.Length} tracks in {music.RenderTime!.Value.TotalMilliseconds:0} ms on {Environment.ProcessorCount} cores");
    }
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    return Fail(2, $"cannot write the sounds: {e.Message}");
}

static int Fail(int code, string message)
{
    Console.Error.WriteLine("SoundGen: " + message);
    return code;
}

static double Db(float v) => 20 * Math.Log10(Math.Max(v, 1e-9));

static void WriteWav(string path, float[] samples, int rate)
{
    using var f = File.Create(path);
    using var w = new BinaryWriter(f);
    int bytes = samples.Length * 2;
    w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(bytes);
    foreach (var v in samples) w.Write(Pcm(v));
}

static short Pcm(float v) => (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767);
