using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game.Progression;

public enum RewordType { Box = 0, HalfBox = 1, Tower = 2, Coin = 3 }

/// <summary>A box of coins and boosters.</summary>
public sealed record BoxReword(RewordType rewordType, string Id, int BoosterNumber, int CoinAmount);

/// <summary>Five logos or five frames, by item number.</summary>
public sealed record HalfBoxReword(RewordType rewordType, string Id, int[] Numbers);

/// <summary>One tower skin, by item number.</summary>
public sealed record TowerReword(RewordType rewordType, string Id, int Numbers);

/// <summary>A pile of coins.</summary>
public sealed record CoinReword(RewordType rewordType, string Id, int CoinAmount);

/// <summary>One pack of the shop's catalogue.</summary>
public sealed class ShopBox
{
    public string Id = "";
    public int CoinAmount;
    public int NumberOfBooster;
    public RewordType rewordType;
    /// <summary>What the pack costs in coins; coin packs are a free daily gift and cost nothing.</summary>
    public int Price;
    /// <summary>The pack's picture (a file of the picture pack); tower packs show the skin on offer instead.</summary>
    public string? Picture;
}

/// <summary>
/// The shop's catalogue and the profile's choices, content/ScriptObject/MainData.json. The menu and the battle share
/// one copy for the run: the profile writes <see cref="PanelValue"/> and the battle dresses the player's side in it.
/// </summary>
public sealed class MainData
{
    public const string ResourcePath = "ScriptObject/MainData";

    /// <summary>The chosen logo, frame and tower skin, as item numbers of the equipment categories 0, 1, 2.</summary>
    public int[] PanelValue = new int[3];
    /// <summary>The packs, in the order of the shop's second-page panels.</summary>
    public ShopBox[] shopBox = [];
    /// <summary>Ids of the packs the first page features, in its order.</summary>
    public string[] Featured = [];

    static MainData? current;

    /// <summary>The run's copy, read from the content folder the first time it is asked for.</summary>
    public static MainData Current
    {
        get => current ??= Load();
        set => current = value;
    }

    public ShopBox? Find(string id)
    {
        foreach (var b in shopBox) if (b.Id == id) return b;
        return null;
    }

    public static MainData Load(string? contentRoot = null)
    {
        contentRoot ??= Runtime.CurrentOrNull?.Resources.ContentRoot ?? EnginePaths.ContentRoot;
        var path = Path.Combine(contentRoot, ResourcePath + ".json");
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Write($"shop: {path}: {e.Message}; the shop is empty");
            return new MainData();
        }
    }

    /// <exception cref="FormatException">The text is not a catalogue.</exception>
    public static MainData Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (!root.TryGetProperty("shopBox", out var boxes) || boxes.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"shopBox\" array");
            var list = new List<ShopBox>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in boxes.EnumerateArray())
            {
                int i = list.Count;
                var id = b.TryGetProperty("Id", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"pack {i} has no \"Id\"");
                // "Box" is the story board's chapter box, which no shop sells.
                if (id.Length == 0 || id == "Box") throw new FormatException($"pack {i} has the id \"{id}\"");
                if (!ids.Add(id)) throw new FormatException($"pack id \"{id}\" comes twice");
                var typeText = b.TryGetProperty("rewordType", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                if (!Enum.TryParse<RewordType>(typeText, false, out var type) || !Enum.IsDefined(type))
                    throw new FormatException($"pack \"{id}\" has no \"rewordType\" (Box, HalfBox, Tower or Coin)");
                var box = new ShopBox
                {
                    Id = id,
                    rewordType = type,
                    CoinAmount = Count(b, "CoinAmount", id),
                    NumberOfBooster = Count(b, "NumberOfBooster", id),
                    Price = Count(b, "Price", id),
                    Picture = b.TryGetProperty("Picture", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null,
                };
                if (type != RewordType.Coin && box.Price <= 0) throw new FormatException($"pack \"{id}\" has no \"Price\"");
                list.Add(box);
            }
            var featured = new List<string>();
            if (root.TryGetProperty("featured", out var f) && f.ValueKind == JsonValueKind.Array)
                foreach (var e in f.EnumerateArray())
                {
                    var id = e.GetString() ?? "";
                    if (!ids.Contains(id)) throw new FormatException($"featured pack \"{id}\" is not in \"shopBox\"");
                    featured.Add(id);
                }
            return new MainData { shopBox = list.ToArray(), Featured = featured.ToArray() };
        }
        catch (JsonException e) { throw new FormatException("malformed JSON: " + e.Message, e); }
        catch (InvalidOperationException e) { throw new FormatException(e.Message, e); }
    }

    static int Count(JsonElement b, string key, string id)
    {
        if (!b.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 0)
            throw new FormatException($"pack \"{id}\": \"{key}\" must be a whole number of 0 or more");
        return n;
    }
}
