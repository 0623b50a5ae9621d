/*
 * Tests the two halves of setting progress by hand: Progress stores pairs of key and value in the
 * data folder, and ParseProgressSet turns one key=value token into such a pair or into a message.
 * The helper hands over pairs that are already split, so faulty tokens are met only in the last
 * test.
 */
using System.Text.Json;
using Hexhold.Game.Cli;
using Hexhold.Game.Persistence;

namespace Hexhold.Game.Tests.Cli;

/// <summary><c>hexhold progress --set</c> on a data folder of its own.</summary>
public sealed class ProgressSetTests() : OwnDataFolder("hexhold-set-")
{
    /// <summary>
    /// Without pairs this is a plain look. Empty output gives a null element, since parsing an
    /// empty text as JSON would throw.
    /// </summary>
    static (int Code, JsonElement? Json, string Err) Progress(params (string, int)[] set)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = GameCommands.Progress(true, false, set.Select(s => new KeyValuePair<string, int>(s.Item1, s.Item2)).ToArray(), o, e);
        var text = o.ToString().Trim();
        return (code, text.Length > 0 ? JsonDocument.Parse(text).RootElement : null, e.ToString().Trim());
    }

    [Fact]
    public void Set_values_are_stored_and_read_back_by_a_later_look()
    {
        var (code, json, _) = Progress(("coin", 5000), ("star", 7), ("lives", 2));
        Assert.Equal(0, code);
        Assert.Equal(5000, json!.Value.GetProperty("coin").GetInt32());
        // Drops the values held in memory, so the second look has to find them in the folder.
        CoreData.Reset();
        var (again, later, _) = Progress();
        Assert.Equal(0, again);
        Assert.Equal(5000, later!.Value.GetProperty("coin").GetInt32());
        Assert.Equal(7, later.Value.GetProperty("star").GetInt32());
        Assert.Equal(2, later.Value.GetProperty("lives").GetInt32());
    }

    [Fact]
    public void A_folder_another_game_holds_is_refused_and_left_alone()
    {
        Directory.CreateDirectory(folder);
        // Held until the method ends, so the command meets a locked folder.
        using var held = DataFolder.TryLock(folder);
        Assert.NotNull(held);
        var (code, _, err) = Progress(("coin", 10));
        Assert.Equal(4, code);
        Assert.Single(err.Split('\n'));
    }

    [Theory]
    [InlineData("coin=5000", null)]
    [InlineData("lives=5", null)]
    [InlineData("coins=5", "unknown key 'coins'")]
    [InlineData("coin=-1", "0 or more")]
    [InlineData("coin=+3", "0 or more")]
    [InlineData("coin=1e3", "0 or more")]
    [InlineData("lives=6", "from 0 to 5")]
    [InlineData("coin", "key=value")]
    [InlineData("coin=99999999999", "0 or more")]
    public void A_set_token_reads_or_says_what_is_wrong(string token, string? problem)
    {
        // Null means that the token was accepted. Only plain digits pass, and a number too large
        // for an int gets the same message as a negative one.
        var said = GameCommands.ParseProgressSet(token, out _, out _);
        if (problem is null) Assert.Null(said);
        else Assert.Contains(problem, said);
    }
}
