/*
 * Checks how the static player store fills its fields, writes them as enciphered preferences and
 * reads them back. Each test opens a StoreFixture, whose Prefs records the keys written and whose
 * LogLines collects log output, then calls setters or plants stored text before InitNow. A restart
 * is imitated by passing the same preferences to UsePreferences, which puts the live coins back to
 * zero, and calling InitNow again.
 */
using Hexhold.Game.Persistence;
using Hexhold.Game.Server;
using Hexhold.Game.Tests.Server;

namespace Hexhold.Game.Tests.Persistence;

public class CoreDataTests
{
    [Fact]
    public void A_new_player_starts_empty_with_the_catalogue_flags_and_only_the_equipment_written()
    {
        using var f = new StoreFixture();
        CoreData.InitNow();

        Assert.True(CoreData.Ready);
        Assert.Equal((0, 0, 0, 0), (CoreData.star, CoreData.coin, CoreData.level, CoreData.season));
        Assert.Null(CoreData.name);
        Assert.Equal(new int[6], CoreData.BoosterCounter);
        Assert.Equal(["Equipment"], f.Prefs.Writes);
        // Groups are parted by | and flags by &, with one flag for each catalogue item: 11, 11 and
        // 5, and only the first of each group owned.
        Assert.Equal("1&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0", CoreData.ReadEnciphered("Equipment"));
        Assert.Equal("", CoreData.ReadEnciphered("Booster"));
        // Enciphered, not in clear.
        Assert.NotEqual("1&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0", f.Prefs.GetString("Equipment"));
    }

    [Fact]
    public void A_win_stores_star_coin_and_level_in_that_order()
    {
        using var f = new StoreFixture();
        CoreData.SetStar(3);
        CoreData.SetCoin(1000);
        CoreData.SetLevel(7);
        // The setters above write too, so the record is cleared to leave just the keys that
        // SaveData writes.
        f.Prefs.Writes.Clear();

        // One call adds a star and a level and pays the given coins: 3, 1000 and 7 become 4, 1150
        // and 8.
        CoreData.SaveData(150);

        Assert.Equal((4, 1150, 8), (CoreData.star, CoreData.coin, CoreData.level));
        Assert.Equal(["Star", "Coin", "Level"], f.Prefs.Writes);
        Assert.Equal(("4", "1150", "8"), (CoreData.ReadEnciphered("Star"), CoreData.ReadEnciphered("Coin"), CoreData.ReadEnciphered("Level")));
    }

    [Fact]
    public void The_device_copy_comes_back_on_the_next_start()
    {
        using var f = new StoreFixture();
        CoreData.SetName("مهسا");
        CoreData.SetSeason(2);
        CoreData.SaveData(150);
        CoreData.BoosterCounter[4] = 3;
        CoreData.SaveBooster();
        CoreData.Equipment[2].PanelSprite[1].isSold = true;
        // With no component spawned instance can be null and this call does nothing; the next line
        // writes the equipment text directly, so the sold flag is stored either way.
        CoreData.instance?.SaveDataEquipment();
        CoreData.WriteEnciphered("Equipment", CoreData.EquipmentText());

        // A second run on the same preferences.
        CoreData.UsePreferences(f.Prefs);
        Assert.Equal(0, CoreData.coin);
        CoreData.InitNow();
        Assert.Equal(("مهسا", 2, 1, 150, 1), (CoreData.name, CoreData.season, CoreData.star, CoreData.coin, CoreData.level));
        Assert.Equal([0, 0, 0, 0, 3, 0], CoreData.BoosterCounter);
        Assert.True(CoreData.Equipment[2].PanelSprite[1].isSold);
    }

    /// <summary>
    /// A short text fills the leading counts and leaves the rest at zero, while a long one
    /// lengthens the array. One bad part discards the whole text: 1|x|3 gives six zeros, not 1, 0,
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("2|0|1|0|3", new[] { 2, 0, 1, 0, 3, 0 })]     // five parts: five counts, and the sixth kind still has one
    [InlineData("", new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData(null, new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData("1|2|3|4|5|6|7", new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData("1|x|3", new[] { 0, 0, 0, 0, 0, 0 })]         // not a number: the default, never a crash
    public void Booster_texts(string? text, int[] counts)
    {
        using var f = new StoreFixture();
        CoreData.LoadBooster(text);
        Assert.Equal(counts, CoreData.BoosterCounter);
    }

    /// <summary>
    /// Stored flags replace the catalogue's by position, so a stored 0 takes away even the first
    /// item that a new player owns. The lone 0 for the frames in the second row does so, while the
    /// empty group in the first row leaves that item owned.
    /// </summary>
    [Theory]
    [InlineData("0&1&1||0&0&1", "0&1&1&0&0&0&0&0&0&0&0|1&0&0&0&0&0&0&0&0&0&0|0&0&1&0&0")]   // the empty second group leaves the frames as the catalogue has them
    [InlineData("0&1|0|1", "0&1&0&0&0&0&0&0&0&0&0|0&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0")]        // fewer flags than items: the rest keep their flags
    [InlineData("1&1&1&1&1&1&1&1&1&1&1&1|1&1&1|1&1&1&1&1&1|1&1", "1&1&1&1&1&1&1&1&1&1&1|1&1&1&0&0&0&0&0&0&0&0|1&1&1&1&1")] // extra flags and groups are ignored
    public void Equipment_texts(string stored, string live)
    {
        using var f = new StoreFixture();
        CoreData.WriteEnciphered("Equipment", stored);
        CoreData.InitNow();
        Assert.Equal(live, CoreData.EquipmentText());
    }

    [Fact]
    public void Damaged_values_give_their_default_and_one_log_line_and_the_others_are_kept()
    {
        using var f = new StoreFixture();
        CoreData.SetName("Sara");
        CoreData.SetSeason(3);
        CoreData.SetCoin(500);
        CoreData.SetStar(9);
        CoreData.WriteEnciphered("Level", "twelve");
        // Coin altered by hand, Star enciphered with another pass phrase.
        var coin = f.Prefs.GetString("Coin");
        // Swaps the fourth character from the end for A, or for B where it already is A, so the
        // text is certain to differ. Length and alphabet stay valid base64, so the damage is met
        // in deciphering and not in decoding.
        f.Prefs.SetString("Coin", coin[..^4] + (coin[^4] == 'A' ? "B" : "A") + coin[^3..]);
        f.Prefs.SetString("Star", StringCipher.Encrypt("9", "not-the-pass-phrase"));
        f.Prefs.SetString("Booster", "not base64 at all");

        CoreData.UsePreferences(f.Prefs);
        // Cleared just before InitNow, so that the count of four covers its own lines alone, one
        // for each damaged key.
        f.LogLines.Clear();
        CoreData.InitNow();

        Assert.Equal((0, 0, 0), (CoreData.coin, CoreData.star, CoreData.level));
        Assert.Equal(("Sara", 3), (CoreData.name, CoreData.season));
        Assert.Equal(new int[6], CoreData.BoosterCounter);
        foreach (var key in new[] { "Coin", "Star", "Level", "Booster" })
            Assert.Single(f.LogLines, l => l.Contains($"\"{key}\"", StringComparison.Ordinal));
        Assert.Equal(4, f.LogLines.Count);
        Assert.DoesNotContain(f.LogLines, l => l.Contains("twelve", StringComparison.Ordinal) || l.Contains("p-", StringComparison.Ordinal));
    }

    [Fact]
    public void Plain_integer_keys_and_the_whole_store_cleared()
    {
        using var f = new StoreFixture();
        // GetInt returns the given fallback while a key is missing: 7 before the write, and 7
        // again once DeleteAll has removed it.
        Assert.Equal(7, CoreData.GetInt("FinalStep", 7));
        CoreData.SetInt("FinalStep", 1);
        CoreData.SetCoin(40);
        Assert.Equal(1, CoreData.GetInt("FinalStep", 7));

        CoreData.DeleteAll();
        Assert.Equal(7, CoreData.GetInt("FinalStep", 7));
        Assert.Equal(0, CoreData.coin);
        Assert.Equal("", CoreData.ReadEnciphered("Coin"));
    }
}
