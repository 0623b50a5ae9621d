/*
 * Turns the equipment JSON into one item array per category, with a list held in code to fall back
 * on. Load picks the folder, reads the text and passes it to Parse, which throws FormatException
 * at the first part it rejects, so a partly read catalogue is not returned. Load logs that
 * failure, or a failed read, and answers with BuiltIn instead. Nothing is cached: each load builds
 * new objects.
 */
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game.Persistence;

/// <summary>
/// The equipment catalogue asset, content/ScriptObject/Equipment.json: three categories in order (logos, frames,
/// tower skins), each a list of items with a picture name, whether a new player owns it, and an optional background.
/// </summary>
public static class EquipmentCatalogue
{
    public const string ResourcePath = "ScriptObject/Equipment";
    /// <summary>
    /// Indexes into the loaded array. Parse fills it by position and reads no category name, so the
    /// file's order must match these numbers.
    /// </summary>
    public const int Logos = 0, Frames = 1, Towers = 2;
    /// <summary>
    /// The length is the category count Parse demands; the names are not compared with the file.
    /// </summary>
    public static readonly string[] CategoryNames = ["logos", "frames", "towers"];

    /// <summary>A fresh copy of the catalogue with a new player's ownership flags.</summary>
    public static CoreData.SaleEquipment[] Load(string? contentRoot = null)
    {
        // An explicit folder wins, then the running game's content root, then the engine's
        // default.
        contentRoot ??= Runtime.CurrentOrNull?.Resources.ContentRoot ?? EnginePaths.ContentRoot;
        var path = Path.Combine(contentRoot, ResourcePath + ".json");
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Write($"equipment: {path}: {e.Message}; using the built-in catalogue");
            return BuiltIn();
        }
    }

    /// <exception cref="FormatException">The text is not a catalogue.</exception>
    public static CoreData.SaleEquipment[] Parse(string json)
    {
        try
        {
            // Disposed on return, which is fine because GetString hands out separate strings.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("categories", out var cats) || cats.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"categories\" array");
            if (cats.GetArrayLength() != CategoryNames.Length)
                throw new FormatException($"{cats.GetArrayLength()} categories, expected {CategoryNames.Length} (logos, frames, towers)");
            var result = new CoreData.SaleEquipment[CategoryNames.Length];
            int c = 0;
            foreach (var cat in cats.EnumerateArray())
            {
                // An empty list is refused like a missing one, so a parsed category has at least
                // one item.
                if (!cat.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array || items.GetArrayLength() == 0)
                    throw new FormatException($"category {c} has no \"items\"");
                var list = new CoreData.SaleEnyipmentData[items.GetArrayLength()];
                int i = 0;
                foreach (var it in items.EnumerateArray())
                {
                    // Positions in the message count from zero: the second frame is "category 1
                    // item 1".
                    var sprite = it.TryGetProperty("Sprite", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new FormatException($"category {c} item {i} has no \"Sprite\"");
                    // Only a literal true counts as owned; a missing key, 1 or "true" gives false.
                    bool sold = it.TryGetProperty("isSold", out var o) && o.ValueKind == JsonValueKind.True;
                    string? back = it.TryGetProperty("Back", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                    list[i++] = new CoreData.SaleEnyipmentData { SpriteName = sprite, isSold = sold, BackName = back };
                }
                result[c++] = new CoreData.SaleEquipment { PanelSprite = list };
            }
            return result;
        }
        catch (JsonException e) { throw new FormatException("malformed JSON: " + e.Message, e); }
    }

    /// <summary>The shipped catalogue's shape, for a content folder without the file.</summary>
    static CoreData.SaleEquipment[] BuiltIn() =>
    [
        Category("equip_logo_hexes", "equip_logo_swords", "equip_logo_crown"),
        Category("equip_frame_wood", "equip_frame_gold"),
        Category("equip_tower_keep", "equip_tower_spire", "equip_tower_dome"),
    ];

    /// <summary>
    /// The first name is the one a new player owns: of the two frames, equip_frame_wood is owned
    /// and equip_frame_gold is not.
    /// </summary>
    static CoreData.SaleEquipment Category(params string[] names)
    {
        var items = new CoreData.SaleEnyipmentData[names.Length];
        for (int i = 0; i < names.Length; i++) items[i] = new CoreData.SaleEnyipmentData { SpriteName = names[i], isSold = i == 0 };
        return new CoreData.SaleEquipment { PanelSprite = items };
    }
}
