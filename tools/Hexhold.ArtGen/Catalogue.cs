/*
 * Builds the list of pictures to generate, each entry pairing a resource name and pixel size with
 * the method that draws it. All starts with the fixed entries, adds the soldier for each direction
 * and walking frame in a loop, and ends with the lists that the drawing classes supply themselves.
 * The entries written here hold delegates, so adding one paints nothing yet. A size given here has
 * to fit the coordinates its drawing method uses.
 */
namespace Hexhold.ArtGen;

/// <summary>Every picture the game loads, by resource name, with its pixel size.</summary>
internal static class Catalogue
{
    public static List<Sprite> All()
    {
        // Adding to the list does not compare names, so whoever adds an entry has to keep its name
        // distinct.
        var list = new List<Sprite>
        {
            new("tile_grass", Tiles.W, Tiles.H, Tiles.Grass),
            new("tile_grass_dark", Tiles.W, Tiles.H, Tiles.GrassDark),
            new("tile_sand", Tiles.W, Tiles.H, Tiles.Sand),
            new("tile_stone", Tiles.W, Tiles.H, Tiles.Stone),
            new("tile_water", Tiles.W, Tiles.H, Tiles.Water),
            new("tile_snow", Tiles.W, Tiles.H, Tiles.Snow),
            new("tile_ice", Tiles.W, Tiles.H, Tiles.Ice),
            new("tile_swamp", Tiles.W, Tiles.H, Tiles.Swamp),
            new("tile_dirt", Tiles.W, Tiles.H, Tiles.Dirt),

            new("tower_normal", Towers.W, Towers.H, Towers.Normal),
            new("tower_fort", Towers.W, Towers.H, Towers.Fort),
            new("tower_target", Towers.W, Towers.H, Towers.Target),
            new("tower_base_shadow", 160, 64, Towers.BaseShadow),
            new("tower_level_badge", 64, 64, Towers.LevelBadge),

            new("soldier", Units.SoldierSize, Units.SoldierSize, cv => Units.Soldier(cv, 0)),
        };
        // Each direction gets one picture without a frame number and WalkFrames numbered ones: 6
        // directions with 4 frames would give 6 * (1 + 4) = 30. The numbers in the names are the
        // indexes, so reordering Directions changes which angle a name shows.
        for (int i = 0; i < Units.Directions.Length; i++)
        {
            // Read here, not inside the lambda: a for loop has a single i, and a lambda that runs
            // after the loop would find it equal to Directions.Length, past the end of the array.
            float deg = Units.Directions[i];
            list.Add(new($"soldier_{i}", Units.SoldierSize, Units.SoldierSize, cv => Units.Soldier(cv, deg)));
            for (int f = 0; f < Units.WalkFrames; f++)
            {
                // A copy for each pass, for the same reason: capturing f would give all walking
                // pictures the value it has when the loop ends.
                int frame = f;
                list.Add(new($"soldier_{i}_{f}", Units.SoldierSize, Units.SoldierSize, cv => Units.Soldier(cv, deg, frame)));
            }
        }
        // The trap stages need the f in 1 / 3f, as 1 / 3 in whole numbers is 0 and would repeat
        // the first stage. The booster icons are laid out around a centre of 64, so their size of
        // 128 cannot change here alone.
        list.AddRange(
        [
            new("soldier_shadow", 48, 48, Units.SoldierShadow),
            new("select_ring", 200, 200, Units.SelectRing),
            new("route_dot", 24, 24, Units.RouteDot),
            new("arrow_head", 48, 48, Units.ArrowHead),

            new("trap", 96, 96, cv => Hazards.Trap(cv, 0)),
            new("trap_1", 96, 96, cv => Hazards.Trap(cv, 1 / 3f)),
            new("trap_2", 96, 96, cv => Hazards.Trap(cv, 2 / 3f)),
            new("trap_3", 96, 96, cv => Hazards.Trap(cv, 1)),
            new("tornado", 128, 160, Hazards.Tornado),
            new("bridge_open", 256, 96, cv => Hazards.Bridge(cv, true)),
            new("bridge_closed", 256, 96, cv => Hazards.Bridge(cv, false)),
            new("meteor", 128, 128, Hazards.Meteor),
            new("plague_cloud", 160, 120, Hazards.PlagueCloud),
            new("shield_bubble", 200, 200, Hazards.ShieldBubble),

            new("booster_plague", 128, 128, Boosters.Plague),
            new("booster_meteorite", 128, 128, Boosters.Meteorite),
            new("booster_limit", 128, 128, Boosters.Limit),
            new("booster_speed", 128, 128, Boosters.Speed),
            new("booster_increase", 128, 128, Boosters.Increase),
            new("booster_shield", 128, 128, Boosters.Shield),

            new("ui_panel", 256, 256, Ui.Panel, [48, 48, 48, 48]),
            new("ui_button", 256, 96, Ui.Button, [40, 40, 40, 40]),
            new("ui_button_pressed", 256, 96, Ui.ButtonPressed, [40, 40, 40, 40]),
            new("ui_bar_back", 256, 32, Ui.BarBack, [14, 14, 14, 14]),
            new("ui_bar_fill", 256, 32, Ui.BarFill, [14, 14, 14, 14]),
            new("ui_star", 96, 96, Ui.Star),
            new("ui_coin", 96, 96, Ui.Coin),
            new("ui_heart", 96, 96, Ui.Heart),
            new("ui_lock", 96, 96, Ui.Lock),
            new("ui_pause", 96, 96, Ui.Pause),
            new("ui_close", 96, 96, Ui.Close),
            new("ui_cloud", 512, 256, Ui.Cloud),
            new("ui_glow", 128, 128, Ui.Glow),
            new("lesson_hand", Lesson.HandSize, Lesson.HandSize, Lesson.Hand),
            new("lesson_ring", 128, 128, Lesson.Ring),

            new("logo", 512, 256, Logo.Draw),

            new("equip_logo_hexes", Equipment.LogoSize, Equipment.LogoSize, Equipment.LogoHexes),
            new("equip_logo_swords", Equipment.LogoSize, Equipment.LogoSize, Equipment.LogoSwords),
            new("equip_logo_crown", Equipment.LogoSize, Equipment.LogoSize, Equipment.LogoCrown),
            new("equip_frame_wood", Equipment.FrameSize, Equipment.FrameSize, Equipment.FrameWood),
            new("equip_frame_gold", Equipment.FrameSize, Equipment.FrameSize, Equipment.FrameGold),
            new("equip_tower_keep", Towers.W, Towers.H, Equipment.TowerKeep),
            new("equip_tower_spire", Towers.W, Towers.H, Equipment.TowerSpire),
            new("equip_tower_dome", Towers.W, Towers.H, Equipment.TowerDome),
            new("equip_back_meadow", Equipment.BackSize, Equipment.BackSize, Equipment.BackMeadow),
        ]);
        list.AddRange(Towers.Pictures());
        list.AddRange(Units.Pictures());
        list.AddRange(Hazards.Pictures());
        // These are the 256-pixel versions; their "_large" ending keeps them apart from the
        // 128-pixel entries above.
        list.AddRange(Boosters.Pictures());
        list.AddRange(Town.Sprites());
        list.AddRange(ShopArt.Sprites());
        list.AddRange(Tutorial.Pictures());
        return list;
    }
}
