/*
 * Checks SettingsStore, PreferenceStore and RegularFile against awkward files: byte order marks,
 * null values, devices, pipes, size limits and a disk without room. Most tests write one such file
 * into a temporary folder and read it back. The last one uses FullDisk, which can make writes fail
 * and succeed again at will, to follow a store through failure, recovery and a second failure.
 * That test also swaps the process-wide console error stream and log switch, and has to put both
 * back.
 */
using System.Diagnostics;
using System.Text;

namespace Hexhold.Engine.Tests.Services;

/// <summary>Files as editors, other tools and full disks leave them.</summary>
public sealed class OddFileTests : IDisposable
{
    readonly TempFolder dir = new();
    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_settings_file_that_starts_with_a_byte_order_mark_reads_like_one_without()
    {
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, """{ "ServerUser": "dev", "PassPhrases": { "Coin": "ember" } }""", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure the mark really is in the file; without it the test would prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);
        var s = new SettingsStore(path, _ => null);
        Assert.Equal("dev", s.Get("ServerUser"));
        Assert.Equal("ember", s.PassPhrase("Coin"));
    }

    [Fact]
    public void A_null_text_in_the_preference_file_reads_as_the_empty_text()
    {
        // Encoded by the store's own code, so the file passes as undamaged and the null value
        // itself reaches the reader.
        File.WriteAllBytes(Path.Combine(dir.Path, PreferenceStore.FileName), PreferenceStore.Encode(new PreferenceStore.Body
        {
            generation = 1,
            strings = new() { ["Name"] = null!, ["Id"] = "7" },
        }));
        var s = PreferenceStore.Open(dir.Path);
        Assert.Equal("", s.GetString("Name"));
        // The key exists, so the fallback is not used even though its value is null.
        Assert.Equal("", s.GetString("Name", "fallback"));
        Assert.True(s.HasKey("Name"));
        Assert.Equal("7", s.GetString("Id"));
    }

    /// <summary>
    /// Each would trouble a plain read in its own way: /dev/zero never ends, and opening a pipe
    /// that has no writer blocks.
    /// </summary>
    public static TheoryData<string> NotRegular => new() { "/dev/null", "/dev/zero", "fifo", "folder" };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task Only_regular_files_are_read_and_a_pipe_never_blocks(string what)
    {
        string path = what switch
        {
            "fifo" => MakeFifo(dir.File("pipe")),
            "folder" => dir.Path,
            _ => what,
        };
        Assert.NotEqual(PathKind.Regular, RegularFile.Kind(path));
        // Runs as a task raced against ten seconds, so a read that blocks fails the test instead
        // of hanging the whole run.
        var read = Task.Run(() => RegularFile.ReadText(path, 1024));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        await Assert.ThrowsAnyAsync<IOException>(() => read);
    }

    [Fact]
    public void Regular_files_read_up_to_the_cap_and_the_cap_is_named()
    {
        var path = dir.File("level.txt");
        // The mark takes 3 bytes in UTF-8 and the word 8, so the file has 11. The mark counts
        // towards the cap but is left out of the text: a cap of 11 passes and 10 fails.
        File.WriteAllText(path, "\uFEFFModeData");
        Assert.Equal(PathKind.Regular, RegularFile.Kind(path));
        Assert.Equal(PathKind.Missing, RegularFile.Kind(dir.File("none")));
        Assert.Equal("ModeData", RegularFile.ReadText(path, 11));
        var e = Assert.Throws<IOException>(() => RegularFile.ReadText(path, 10));
        Assert.Contains("10 bytes", e.Message);
        // One byte over the cap, which the message gives in MB here because it is a whole number
        // of them.
        File.WriteAllBytes(path, new byte[2 * 1024 * 1024 + 1]);
        Assert.Contains("limit of 2 MB", Assert.Throws<IOException>(() => RegularFile.ReadText(path, 2 * 1024 * 1024)).Message);
    }

    static string MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", path)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    // ---- a full disk

    /// <summary>A folder whose writes fail: a small full tmpfs when run as root, else a folder without write permission.</summary>
    sealed class FullDisk : IDisposable
    {
        public string Path { get; }
        readonly bool mounted;
        readonly string filler;

        public FullDisk(string parent)
        {
            Path = System.IO.Path.Combine(parent, "disk");
            Directory.CreateDirectory(Path);
            filler = System.IO.Path.Combine(Path, "filler");
            // The mount is tried only as root. If it fails, mounted stays false and the other
            // methods work with folder permissions instead.
            mounted = Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path) == 0;
        }

        public bool IsRealDisk => mounted;

        public void Fill()
        {
            if (mounted)
            {
                try
                {
                    // The loop ends only through the exception that reports no room left, at most
                    // 16 blocks on a 64k disk. The file stays behind and holds the space until
                    // Free deletes it.
                    using var f = new FileStream(filler, FileMode.Create);
                    var block = new byte[4096];
                    while (true) f.Write(block);
                }
                catch (IOException) { }
            }
            else Run("chmod", "555", Path);
        }

        public void Free()
        {
            if (mounted) File.Delete(filler);
            else Run("chmod", "755", Path);
        }

        /// <summary>
        /// Output is redirected to keep the tools' messages out of the test output; callers judge
        /// by the exit code.
        /// </summary>
        static int Run(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }

        public void Dispose()
        {
            // The lazy unmount detaches the folder even while something still uses it. Either
            // branch has to run before the parent folder is deleted, or that deletion could fail.
            if (mounted) Run("umount", "-l", Path);
            else Run("chmod", "755", Path);
        }
    }

    [Fact]
    public void A_full_disk_is_told_once_on_standard_error_and_through_the_event_and_a_good_write_rearms_it()
    {
        using var disk = new FullDisk(dir.Path);
        var store = PreferenceStore.Open(disk.Path);
        store.SetInt("Coin", 1);
        Assert.True(store.IsSaved);
        var told = new List<string>();
        store.SaveFailed += told.Add;

        var stderr = new StringWriter();
        var old = Console.Error;
        bool wasConsole = Log.ToConsole;
        // Commands whose output machines read turn the console log off; the warning must get through anyway.
        Log.ToConsole = false;
        Console.SetError(stderr);
        try
        {
            disk.Fill();
            // Five failed writes in a row must give one warning, not five. The last value ends in
            // 4, which the final check looks for.
            for (int i = 0; i < 5; i++) store.SetString("Name", new string('x', 200) + i);
            Assert.False(store.IsSaved);
            Assert.Single(told);
            // Other code may write to the same stream meanwhile, so only lines that name this disk
            // count.
            var lines = stderr.ToString().Split('\n').Where(l => l.Contains(disk.Path, StringComparison.Ordinal)).ToList();
            Assert.Single(lines);
            Assert.StartsWith("preferences: could not write", lines[0]);

            disk.Free();
            // A successful write between two failures is what allows the second warning.
            store.SetInt("Coin", 2);
            Assert.True(store.IsSaved);
            disk.Fill();
            store.SetInt("Coin", 3);
            Assert.Equal(2, told.Count);
        }
        finally
        {
            Console.SetError(old);
            Log.ToConsole = wasConsole;
            // Also makes room again after the last Fill, which the write below depends on.
            disk.Free();
        }
        // What was kept in memory reaches the disk once there is room.
        store.SetInt("Coin", 4);
        Assert.Equal(4, PreferenceStore.Open(disk.Path).GetInt("Coin"));
        // This text was set only while the disk was full, so it was carried to the file by the
        // later write of another key.
        Assert.Equal(new string('x', 200) + 4, PreferenceStore.Open(disk.Path).GetString("Name"));
    }
}
