/*
 * Checks that PreferenceStore keeps its values through restarts, damaged files, interrupted writes
 * and writes that fail. Each change is written at once as a complete file: a temporary file is
 * written, the main file becomes the backup, and the temporary file takes its place. The tests
 * imitate a restart by opening a second store on the same folder, often after altering one of
 * those three files by hand. Opening has to pick the newest file that is whole and leave the store
 * fit for further writes. The last test reaches a store through the PlayerPrefs facade.
 */
using System.Text;

namespace Hexhold.Engine.Tests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder dir = new();
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Needs no closing or saving of the earlier store, since each change is on disk when its call
    /// returns.
    /// </summary>
    PreferenceStore Reopen() => PreferenceStore.Open(dir.Path);

    /// <summary>Two complete writes: the backup holds "Coin" alone, the main file "Coin" and "Name".</summary>
    PreferenceStore TwoWrites()
    {
        // Each setter makes one complete write, so the second call turns the file of the first
        // into the backup.
        var s = Reopen();
        s.SetInt("Coin", 1150);
        s.SetString("Name", "آرش");
        return s;
    }

    /// <summary>
    /// Encode gives the file a proper header and checksum, so the store takes it for one of its
    /// own.
    /// </summary>
    static void WriteBody(string path, long generation, Dictionary<string, string> strings, Dictionary<string, int> ints) =>
        File.WriteAllBytes(path, PreferenceStore.Encode(new PreferenceStore.Body { generation = generation, strings = strings, ints = ints }));

    [Fact]
    public void Text_and_integer_values_survive_a_restart()
    {
        var s = Reopen();
        s.SetString("Name", "سلام دنیا");
        s.SetInt("Music", 1);
        s.SetInt("Coin", -42);
        s.SetString("ad", "3|7|11");
        s.SetString("Level", "x");
        // Afterwards the text is gone as well: after the restart GetString gives the empty default
        // for this key.
        s.SetInt("Level", 8); // a key holds one value: the integer replaces the text

        var again = Reopen();
        Assert.Equal("سلام دنیا", again.GetString("Name"));
        Assert.Equal(1, again.GetInt("Music"));
        Assert.Equal(-42, again.GetInt("Coin"));
        Assert.Equal("3|7|11", again.GetString("ad"));
        Assert.Equal(8, again.GetInt("Level"));
        Assert.Equal("", again.GetString("Level"));
    }

    [Fact]
    public void Never_written_keys_read_empty_and_zero_or_the_given_default()
    {
        var s = Reopen();
        s.SetString("Name", "a");
        Assert.Equal("", s.GetString("Id"));
        Assert.Equal(0, s.GetInt("First"));
        Assert.Equal("none", s.GetString("Id", "none"));
        Assert.Equal(7, s.GetInt("First", 7));
        Assert.False(s.HasKey("Id"));
        Assert.Equal(0, s.GetInt("Name")); // text under the key, no integer
    }

    [Fact]
    public void Deletes_survive_a_restart()
    {
        var s = Reopen();
        s.SetString("Name", "a");
        s.SetInt("Coin", 5);
        s.SetInt("Star", 2);
        s.DeleteKey("Coin");
        // A deletion is written at once like any other change, so a fresh store already sees it.
        Assert.False(Reopen().HasKey("Coin"));
        Assert.True(Reopen().HasKey("Star"));

        s.DeleteAll();
        var again = Reopen();
        Assert.False(again.HasKey("Name"));
        Assert.False(again.HasKey("Star"));
    }

    /// <summary>
    /// Ways to spoil the main file, from losing all its content to a change that leaves length and
    /// syntax intact.
    /// </summary>
    public enum Damage { Truncated, Garbage, Empty, ChecksumMismatch, HeaderOnly }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.ChecksumMismatch)]
    [InlineData(Damage.HeaderOnly)]
    public void A_damaged_store_file_falls_back_to_the_backup_and_says_so(Damage damage)
    {
        var s = TwoWrites();
        var bytes = File.ReadAllBytes(s.MainPath);
        // The header is the first line; this is the index just after its line break, where the
        // body starts.
        int headerEnd = Array.IndexOf(bytes, (byte)'\n') + 1;
        // Truncated keeps two thirds of the bytes. Garbage is computed, so it is the same on each
        // run: the cast wraps at 256, giving 11, 48, 85 and, for i = 7, 270 - 256 = 14.
        byte[] damaged = damage switch
        {
            Damage.Truncated => bytes[..(bytes.Length * 2 / 3)],
            Damage.Garbage => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray(),
            Damage.Empty => [],
            // Same length, still valid JSON: only the checksum can tell.
            Damage.ChecksumMismatch => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("1150", "9999")),
            Damage.HeaderOnly => bytes[..headerEnd],
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        // Guards against damage that changes nothing, for instance if the text "1150" did not
        // occur in the file.
        Assert.NotEqual(bytes, damaged);
        File.WriteAllBytes(s.MainPath, damaged);

        using var log = new LogCapture(dir.Path);
        var again = Reopen();
        Assert.Equal(1150, again.GetInt("Coin")); // what the backup holds: the write before the last
        Assert.Contains(log.Lines, l => l.Contains("prefs.dat.bak", StringComparison.Ordinal));

        // The repair keeps the good copy: a later write and another damaged main file still leave the coins.
        again.SetInt("Star", 3);
        // The write just above rotated the files. Had it moved a damaged main file into the
        // backup, spoiling the main file again would now leave no good copy.
        File.WriteAllBytes(again.MainPath, damaged);
        var third = Reopen();
        Assert.Equal(1150, third.GetInt("Coin"));
        // The damaged file is set aside under its own name instead of being overwritten.
        Assert.True(File.Exists(again.MainPath + ".corrupt"));
    }

    [Fact]
    public void A_damaged_store_without_a_backup_starts_empty_and_says_so()
    {
        File.WriteAllText(dir.File(PreferenceStore.FileName), "not a store");
        using var log = new LogCapture(dir.Path);
        var s = Reopen();
        Assert.False(s.HasKey("Coin"));
        Assert.Contains(log.Lines, l => l.Contains("starting empty", StringComparison.Ordinal));
        Assert.Equal("not a store", File.ReadAllText(s.MainPath + ".corrupt"));
        // Two writes are needed here: after the first there is only a main file, after the second
        // the backup holds "Coin".
        s.SetInt("Coin", 1);
        s.SetInt("Star", 2);
        File.WriteAllText(s.MainPath, "damaged again");
        Assert.Equal(1, Reopen().GetInt("Coin")); // the backup is a good copy, never the damaged file
    }

    /// <summary>
    /// Moments at which a write can stop: before the main file is touched, between the two renames,
    /// and in the middle of the temporary file.
    /// </summary>
    public enum Interruption { TempWrittenReplaceNotDone, MainMovedTempNotYet, TempHalfWritten }

    [Theory]
    [InlineData(Interruption.TempWrittenReplaceNotDone, true)]
    [InlineData(Interruption.MainMovedTempNotYet, true)]
    [InlineData(Interruption.TempHalfWritten, false)]
    public void An_interrupted_write_loses_nothing(Interruption when, bool thirdWriteWhole)
    {
        var s = TwoWrites();
        var third = new Dictionary<string, string> { ["Name"] = "آرش", ["Step"] = "1,0,1" };
        var thirdInts = new Dictionary<string, int> { ["Coin"] = 1150 };
        // A third write laid down by hand, one generation ahead of the main file. Only it contains
        // "Step", so that key later tells which file was chosen.
        WriteBody(s.TempPath, s.Generation + 1, third, thirdInts);
        switch (when)
        {
            case Interruption.MainMovedTempNotYet:
                // Now there is no main file, and the backup holds the second write; the temporary
                // file is the newer of the two that remain.
                File.Move(s.MainPath, s.BackupPath, overwrite: true);
                break;
            case Interruption.TempHalfWritten:
                // Half a file cannot pass the check, so opening must ignore it and stay with the
                // intact main file.
                var b = File.ReadAllBytes(s.TempPath);
                File.WriteAllBytes(s.TempPath, b[..(b.Length / 2)]);
                break;
        }

        var again = Reopen();
        Assert.Equal(1150, again.GetInt("Coin"));
        Assert.Equal("آرش", again.GetString("Name"));
        Assert.Equal(thirdWriteWhole ? "1,0,1" : "", again.GetString("Step"));
        // Opening uses up or removes the temporary file in all three cases, so it cannot be
        // mistaken for a newer write later.
        Assert.False(File.Exists(again.TempPath));

        // The store is whole again: the next write and restart keep everything.
        again.SetInt("Star", 4);
        var fourth = Reopen();
        Assert.Equal(1150, fourth.GetInt("Coin"));
        Assert.Equal("آرش", fourth.GetString("Name"));
        Assert.Equal(4, fourth.GetInt("Star"));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_reported_and_caught_up_by_the_next()
    {
        var s = TwoWrites();
        // A folder of that name blocks the file whatever rights the user has, so the test works as
        // root too.
        Directory.CreateDirectory(s.TempPath); // the temporary file cannot be created
        using (var log = new LogCapture(dir.Path))
        {
            s.SetInt("Star", 4);
            Assert.False(s.IsSaved);
            Assert.NotNull(s.LastWriteError);
            Assert.Contains(log.Lines, l => l.Contains("could not write", StringComparison.Ordinal));
        }
        // The failed write does not undo the change in memory; the store and the disk differ until
        // a write succeeds.
        Assert.Equal(4, s.GetInt("Star"));
        Assert.False(Reopen().HasKey("Star")); // the disk still holds the last complete write
        Assert.Equal(1150, Reopen().GetInt("Coin"));

        Directory.Delete(s.TempPath);
        // A write contains all values and not just the changed one, so this call also brings
        // "Star" to the disk.
        s.SetString("Season", "1");
        Assert.True(s.IsSaved);
        var again = Reopen();
        Assert.Equal(4, again.GetInt("Star"));
        Assert.Equal("1", again.GetString("Season"));
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_backup()
    {
        var s = TwoWrites();
        // With the main file gone, only the backup of the first write is left, which has "Coin"
        // but not yet "Name".
        File.Delete(s.MainPath);
        var fromBackup = Reopen();
        Assert.Equal(1150, fromBackup.GetInt("Coin"));
        Assert.False(fromBackup.HasKey("Name"));
    }

    [Fact]
    public void The_facade_reads_and_writes_the_store_it_is_pointed_at()
    {
        var store = Reopen();
        // The facade is redirected for this thread and this block only, so tests on other threads
        // keep their own store.
        using (PlayerPrefs.UseOnThisThread(store))
        {
            PlayerPrefs.SetString("Name", "x");
            PlayerPrefs.SetInt("Music", 1);
            Assert.True(PlayerPrefs.HasKey("Music"));
            PlayerPrefs.DeleteKey("Music");
            Assert.Equal(0, PlayerPrefs.GetInt("Music"));
            Assert.Equal("d", PlayerPrefs.GetString("Id", "d"));
            PlayerPrefs.Save();
        }
        Assert.Equal("x", Reopen().GetString("Name"));
        Assert.False(Reopen().HasKey("Music"));
    }
}
