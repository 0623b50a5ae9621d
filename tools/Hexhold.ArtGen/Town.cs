/*
 * Draws the menu town's buildings, plants, props, chest, interface marks and character busts onto
 * Skia canvases. Sprites is the way in: it yields a name, a size and a drawing delegate for each
 * picture, and those delegates lead to Building, to a single-prop method or, through the Portraits
 * table, to Person. Pictures are built back to front, so the order of calls decides what covers
 * what: shadows come first, then large bodies, then details. Most shapes go through the local Body
 * helper, which fills and then outlines. No drawing state is kept between calls; the shared fields
 * are fixed sizes, colours and tables.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// The menu town: each building in a ruined and a rebuilt look on the same foot line (so one swaps for the other in
/// place), the plants and flag cloth that the menu bends as meshes, the mill's sails that spin, and the portraits
/// of the story's people. Same house style as the battle: soft light from the top left and dark outlines.
/// </summary>
internal static class Town
{
    /// <summary>
    /// Canvas size of a building. W is also the length of the tile rows in Tiles, which rely on a
    /// clip to be cut down to the roof.
    /// </summary>
    public const int W = 256, H = 256;
    /// <summary>
    /// Foot leaves 20 px under the building for the ground shadow and for stones that lie slightly
    /// in front of the wall.
    /// </summary>
    const float Foot = 236, Cx = 128;
    static readonly SKColor Line = Ink.Outline;

    /// <summary>
    /// Each name becomes part of two sprite names and selects the drawing in Building. A name that
    /// Building does not treat specially still draws: it gets the plain house shape and the
    /// fallback roof colour.
    /// </summary>
    public static readonly string[] Kinds = ["house", "well", "bakery", "mill", "smithy", "hall", "keep", "gate"];

    /// <summary>
    /// An iterator, so the list is produced as the caller walks it, and each picture is handed over
    /// as a delegate instead of being drawn here.
    /// </summary>
    public static IEnumerable<Sprite> Sprites()
    {
        foreach (var k in Kinds)
        {
            // The two lambdas below capture this per-pass variable, so each keeps its own building
            // name however late it runs.
            string kind = k;
            // The old and new pictures share one canvas size and differ only in the last argument;
            // "well" gives town_well_old and town_well_new.
            yield return new($"town_{kind}_old", W, H, cv => Building(cv, kind, false));
            yield return new($"town_{kind}_new", W, H, cv => Building(cv, kind, true));
        }
        // Square, because the sails are laid out round the centre point (128, 128).
        yield return new("town_mill_sails", 256, 256, Sails);
        yield return new("town_tree", 128, 192, Tree);
        yield return new("town_pine", 128, 192, Pine);
        yield return new("town_bush", 128, 96, Bush);
        yield return new("town_reeds", 96, 128, Reeds);
        yield return new("town_flag_cloth", 128, 80, FlagCloth);
        yield return new("town_flag_pole", 32, 256, FlagPole);
        yield return new("town_rubble", 128, 64, Rubble);
        yield return new("town_fence", 192, 64, Fence);
        yield return new("ui_button_gold", 256, 96, cv => Ui.Pill(cv, Ink.Hex(0xF2A93B), false), [40, 40, 40, 40]);
        yield return new("ui_button_blue", 256, 96, cv => Ui.Pill(cv, Ink.Hex(0x4A90E2), false), [40, 40, 40, 40]);
        yield return new("ui_button_grey", 256, 96, cv => Ui.Pill(cv, Ink.Hex(0x9AA3B5), false), [40, 40, 40, 40]);
        yield return new("ui_button_red", 256, 96, cv => Ui.Pill(cv, Ink.Hex(0xE0574B), false), [40, 40, 40, 40]);
        yield return new("town_box", 160, 160, Chest);
        yield return new("ui_scroll", 96, 96, Scroll);
        yield return new("ui_badge", 64, 64, Badge);
        // The table's keys supply the names, so adding an entry to Portraits is enough to add a
        // portrait sprite.
        foreach (var p in Portraits.Keys)
        {
            string who = p;
            yield return new($"portrait_{who}", 256, 256, cv => Portraits[who](cv));
        }
    }

    /// <summary>
    /// The stroke is centred on the path, so half its width falls outside the shape: 1.6 px at the
    /// default of 3.2.
    /// </summary>
    static void Outline(SKCanvas cv, SKPath p, float w = 3.2f)
    {
        using var paint = Art.Stroke(Line, w);
        cv.DrawPath(p, paint);
    }

    /// <summary>
    /// Fills first and outlines second, so the dark line stays whole over the fill's edge. Small
    /// details pass a thinner outline to keep the line from swallowing them.
    /// </summary>
    static void Body(SKCanvas cv, SKPath p, SKColor c, float outline = 3.2f)
    {
        Art.Body(cv, p, c, 0);
        Outline(cv, p, outline);
    }

    /// <summary>
    /// Takes the four edges, not a width and height.
    /// </summary>
    static SKPath Rect(float l, float t, float r, float b, float round = 3) => Art.RoundRect(l, t, r, b, round);

    /// <summary>
    /// Must be called before the building is painted, or it would darken the walls. The centre sits
    /// 6 px right of the building, away from the light at the top left; the hall passes 110, which
    /// gives an oval from x = 24 to 244, inside the 256 canvas.
    /// </summary>
    static void Shadow(SKCanvas cv, float halfWidth)
    {
        using var s = Art.Oval(Cx + 6, Foot + 2, halfWidth, 12);
        using var paint = Art.Blurred(Ink.A(Ink.Hex(0x141A2A), 0.35f), 5);
        cv.DrawPath(s, paint);
    }

    // Walls: new ones are warm plaster, old ones grey weathered boards.
    static readonly SKColor Plaster = Ink.Hex(0xF4E4C4);
    static readonly SKColor OldBoard = Ink.Hex(0x9C8F80);
    static readonly SKColor OldRoof = Ink.Hex(0x6E5F55);
    /// <summary>
    /// Person paints the helmet with this colour too, so a change here alters a portrait as well as
    /// the rebuilt stone buildings.
    /// </summary>
    static readonly SKColor StoneWall = Ink.Hex(0xC9CCD3);
    /// <summary>
    /// Shared by the ruined stone buildings, the old smithy chimney, the debris and the separate
    /// rubble picture, so that loose stones match the walls.
    /// </summary>
    static readonly SKColor OldStone = Ink.Hex(0x8F939C);

    /// <summary>
    /// Gives rebuilt roofs their colour; ruins use OldRoof instead. The gate takes the fallback
    /// arm, and the well never asks, since it sets its roof colour itself.
    /// </summary>
    static SKColor RoofColor(string kind) => kind switch
    {
        "house" => Ink.Hex(0xD9503F),
        "bakery" => Ink.Hex(0xE98A2B),
        "mill" => Ink.Hex(0x3D8BE8),
        "smithy" => Ink.Hex(0x4E5C73),
        "hall" => Ink.Hex(0x2E9C6A),
        "keep" => Ink.Hex(0x3D8BE8),
        _ => Ink.Hex(0xC04A3A),
    };

    /// <summary>
    /// The well, mill, keep and gate have their own methods and return early. House, bakery, smithy
    /// and hall share the code after the switch and vary by size, wall finish and extras.
    /// </summary>
    public static void Building(SKCanvas cv, string kind, bool built)
    {
        switch (kind)
        {
            case "well": Well(cv, built); return;
            case "mill": Mill(cv, built); return;
            case "keep": Keep(cv, built); return;
            case "gate": Gate(cv, built); return;
        }
        // Half the wall's width, from which the roof, windows, shadow and debris are placed. For a
        // house, 74 puts the wall at x = 54 to 202.
        float half = kind == "hall" ? 96 : kind == "smithy" ? 84 : 74;
        float wallTop = kind == "hall" ? 120 : 136;
        Shadow(cv, half + 14);
        var wallColor = built ? (kind == "smithy" ? StoneWall : Plaster) : OldBoard;
        using var wall = Rect(Cx - half, wallTop, Cx + half, Foot, 4);
        Body(cv, wall, wallColor);
        // Exactly one wall finish applies: beams on rebuilt plaster, boards on a ruin, stone
        // courses on the rebuilt smithy. It has to follow the wall's fill and come before the
        // roof, which overlaps the wall's top edge.
        if (built && kind != "smithy") Beams(cv, Cx - half, wallTop, Cx + half, Foot);
        if (!built) Boards(cv, wall, Cx - half, wallTop, Cx + half, Foot);
        if (kind == "smithy" && built) StoneCourses(cv, wall, Cx - half, wallTop, Cx + half, Foot);

        // Roof: a gable over the wall, broken open on the ruin.
        float eaves = half + 16, peak = kind == "hall" ? 40 : 58;
        // The base sits 8 px below the wall top, so no gap shows between them. The ruin keeps the
        // left slope but its highest point drops by 18, then the ridge falls away in steps: on a
        // house the top is at y = 76 instead of 58, and the line descends to 132 near the right
        // eave.
        SKPath roof = built
            ? Art.Poly(new(Cx - eaves, wallTop + 8), new(Cx, peak), new(Cx + eaves, wallTop + 8))
            : Art.Poly(new(Cx - eaves, wallTop + 8), new(Cx - 20, peak + 18), new(Cx - 6, peak + 38), new(Cx + 8, peak + 30),
                new(Cx + 22, wallTop - 18), new(Cx + 40, wallTop - 4), new(Cx + eaves - 10, wallTop + 10));
        using (roof)
        {
            // Cast before the roof is filled, so what remains visible is the part falling on the
            // wall below the eaves.
            Art.DropShadow(cv, roof, 0, 4, 3, 0.3f);
            Body(cv, Art.Softened(roof, 6), built ? RoofColor(kind) : OldRoof);
            // Tiles receives the sharp-cornered path, not the softened copy filled above, and
            // outlines that path again when its rows are done.
            if (built) Tiles(cv, roof, wallTop, peak, RoofColor(kind));
        }
        if (kind == "hall" && built)
        {
            // A little bell turret with a gold vane on the ridge.
            using var turret = Rect(Cx - 14, peak - 34, Cx + 14, peak + 10, 3);
            Body(cv, turret, Plaster);
            using var cap = Art.Poly(new(Cx - 20, peak - 30), new(Cx, peak - 58), new(Cx + 20, peak - 30));
            Body(cv, cap, RoofColor(kind));
            using var bell = Art.Circle(Cx, peak - 14, 7);
            Body(cv, bell, Ink.Gold, 2);
        }
        // The chimney stands in both looks and is drawn after the roof, so it appears in front of
        // the slope. Only its colour and the smoke depend on the state.
        if (kind == "smithy")
        {
            using var chimney = Rect(Cx + 34, wallTop - 64, Cx + 58, wallTop - 10, 2);
            Body(cv, chimney, built ? Ink.Hex(0xA0573C) : OldStone);
            if (built)
                for (int i = 0; i < 3; i++)
                {
                    // Puffs grow and drift up and right while they fade. With the wall top at 136
                    // the centres are (178, 58), (187, 42) and (196, 26), the radii 9, 12 and 15,
                    // and the opacities 0.8, 0.6 and 0.4.
                    using var puff = Art.Circle(Cx + 50 + i * 9, wallTop - 78 - i * 16, 9 + i * 3);
                    using var smoke = Art.Fill(Ink.A(Ink.Hex(0xE6E9EF), 0.8f - i * 0.2f));
                    cv.DrawPath(puff, smoke);
                }
        }

        // Door and windows.
        float doorW = kind == "hall" ? 40 : 30;
        // The door stands on the foot line and is 58 px high in both looks. The ruin's is dark and
        // has no knob.
        using (var door = Art.RoundRect(Cx - doorW / 2, Foot - 58, Cx + doorW / 2, Foot, 12))
        {
            Body(cv, door, built ? Ink.Wood : Ink.Hex(0x4A3B30));
            if (built)
            {
                using var knob = Art.Circle(Cx + doorW / 2 - 8, Foot - 28, 3);
                using var gold = Art.Fill(Ink.Gold);
                cv.DrawPath(knob, gold);
            }
        }
        // Window centre height; the awning and flower box are placed from it as well, so moving it
        // moves them together.
        float wy = wallTop + 28;
        // Centres lie 30 px in from each wall end. On a house that is x = 84 and 172, which leaves
        // 14 px between each frame and the 30 px door.
        foreach (float wx in new[] { Cx - half + 30, Cx + half - 30 })
            Window(cv, wx, wy, built);
        if (kind == "bakery")
        {
            // Awning over the counter and loaves in the window.
            using var awning = Art.Poly(new(Cx - half - 6, wy + 30), new(Cx - half + 60, wy + 30), new(Cx - half + 52, wy + 44), new(Cx - half + 2, wy + 44));
            if (built)
            {
                Body(cv, awning, Ink.Hex(0xF2F2F2), 2.4f);
                // The steps split the awning's edges into four: the top is 66 px wide (16.5 each)
                // and the bottom 50 px (12.5 each), so the stripes narrow along with the cloth.
                // Passes 0 and 2 paint; the odd ones leave the white showing.
                for (int i = 0; i < 4; i++)
                {
                    using var stripe = Art.Poly(new(Cx - half - 6 + i * 16.5f, wy + 30), new(Cx - half + 2 + i * 16.5f, wy + 30), new(Cx - half + 2 + i * 12.5f, wy + 44), new(Cx - half - 4 + i * 12.5f, wy + 44));
                    using var red = Art.Fill(Ink.Hex(0xE0483E));
                    if (i % 2 == 0) cv.DrawPath(stripe, red);
                }
                using var sign = Art.Circle(Cx + half - 6, wallTop - 2, 14);
                Body(cv, sign, Ink.Gold, 2.4f);
            }
        }
        if (kind == "house" && built)
        {
            // Flower box.
            using var box = Rect(Cx - half + 14, wy + 24, Cx - half + 46, wy + 32, 2);
            Body(cv, box, Ink.Wood, 2);
            // Drawn after the box and centred on it, so the blossoms overlap its top edge; the box
            // itself is centred under the left window.
            Flowers(cv, Cx - half + 30, wy + 22);
        }
        // Comes last, so the stones lie in front of the wall and door.
        if (!built) Debris(cv, half);
    }

    /// <summary>
    /// The x and y are the window's centre, not its corner. The same frame size serves both looks.
    /// </summary>
    static void Window(SKCanvas cv, float x, float y, bool built)
    {
        using var frame = Rect(x - 15, y - 16, x + 15, y + 16, 3);
        if (built)
        {
            Body(cv, frame, Ink.Hex(0x7FD0F5), 2.6f);
            Art.Line(cv, x, y - 15, x, y + 15, Line, 2);
            Art.Line(cv, x - 14, y, x + 14, y, Line, 2);
            Art.Gloss(cv, x - 6, y - 8, 5, 3, 0.8f);
        }
        else
        {
            Body(cv, frame, Ink.Hex(0x2B2530), 2.6f);
            // Boarded up.
            cv.Save();
            // Turning the canvas about the window's centre lets the plank be given as a level
            // rectangle; it comes out rising to the right. The plank is 40 px long against a 30 px
            // frame, so its ends reach the wall. The restore afterwards keeps the tilt off later
            // drawing.
            cv.RotateDegrees(-18, x, y);
            using (var plank = Rect(x - 20, y - 5, x + 20, y + 4, 1.5f)) Body(cv, plank, Ink.Hex(0xA58A68), 2);
            cv.Restore();
        }
    }

    /// <summary>
    /// There is no clip here, so the insets keep the timber inside the wall: an upright centred 6
    /// px in and 5 px wide starts 3.5 px from the edge.
    /// </summary>
    static void Beams(SKCanvas cv, float l, float t, float r, float b)
    {
        using var beam = Art.Stroke(Ink.Hex(0x8A5A34), 5);
        cv.DrawLine(l + 3, t + 6, r - 3, t + 6, beam);
        cv.DrawLine(l + 6, t, l + 6, b, beam);
        cv.DrawLine(r - 6, t, r - 6, b, beam);
    }

    static void Boards(SKCanvas cv, SKPath clip, float l, float t, float r, float b)
    {
        cv.Save();
        // The rectangle passed in may be wider than the shape. The mill gives its base width of
        // 120 px although its tower is 84 px wide at the top, and the clip trims the seams to the
        // slope.
        cv.ClipPath(clip, SKClipOperation.Intersect, true);
        using var seam = Art.Stroke(Ink.A(Ink.Hex(0x4D4540), 0.7f), 2);
        for (float x = l + 16; x < r; x += 18) cv.DrawLine(x, t, x + 2, b, seam);
        using var crack = Art.Stroke(Ink.A(Ink.Hex(0x2F2824), 0.8f), 2.4f);
        // Two joined strokes form one bent crack, at a fixed offset from the top left corner; on a
        // house it runs (74, 148), (88, 176), (82, 198).
        cv.DrawLine(l + 20, t + 12, l + 34, t + 40, crack);
        cv.DrawLine(l + 34, t + 40, l + 28, t + 62, crack);
        cv.Restore();
    }

    static void StoneCourses(SKCanvas cv, SKPath clip, float l, float t, float r, float b)
    {
        cv.Save();
        // Needed for more than neat edges: Gate passes the same top, 70, for its shorter ruined
        // towers, and the clip removes the courses above the broken tops.
        cv.ClipPath(clip, SKClipOperation.Intersect, true);
        using var joint = Art.Stroke(Ink.A(Ink.Hex(0x6F7686), 0.5f), 1.6f);
        int row = 0;
        for (float y = t + 16; y < b; y += 16, row++)
        {
            cv.DrawLine(l, y, r, y, joint);
            // Blocks are 24 px wide and alternate rows start 12 px apart, so upright joints do not
            // line up from one course to the next. Each joint runs up from the course line just
            // drawn.
            for (float x = l + (row % 2 == 0 ? 12 : 24); x < r; x += 24) cv.DrawLine(x, y - 16, x, y, joint);
        }
        cv.Restore();
    }

    static void Tiles(SKCanvas cv, SKPath roof, float wallTop, float peak, SKColor c)
    {
        cv.Save();
        cv.ClipPath(roof, SKClipOperation.Intersect, true);
        using var row = Art.Stroke(Ink.A(Ink.Dark(c, 0.45f), 0.55f), 2);
        // Rows span the whole canvas and the clip cuts them to the gable. A house, with its peak
        // at 58 and wall top at 136, gets five rows, at y = 74, 88, 102, 116 and 130.
        for (float y = peak + 16; y < wallTop + 8; y += 14)
            cv.DrawLine(0, y, W, y, row);
        cv.Restore();
        // After the restore, so the outer half of the line is not clipped away, and after the
        // rows, so it covers their ends.
        Outline(cv, roof);
    }

    static void Flowers(SKCanvas cv, float x, float y)
    {
        SKColor[] colors = [Ink.Hex(0xFF6B8A), Ink.Hex(0xFFD23F), Ink.Hex(0xB388FF)];
        for (int i = 0; i < 3; i++)
        {
            // Three blossoms 10 px apart, with the middle one 3 px higher.
            using var f = Art.Circle(x - 10 + i * 10, y - 2 - (i % 2) * 3, 5);
            Body(cv, f, colors[i], 1.6f);
        }
    }

    static void Debris(SKCanvas cv, float half)
    {
        // The seed text includes the half-width, so a house uses "debris74", while the well and
        // mill both pass 60 and share one seed.
        var r = new Rng("debris" + half);
        for (int i = 0; i < 6; i++)
        {
            // Each stone takes its random values in a fixed order: position, width, then height.
            // An extra call in between would change the stones that follow.
            float x = Cx - half - 10 + r.Next() * (2 * half + 20), w = 10 + r.Next() * 14;
            // The base is 4 px below the foot line and the sides rise above it, so a stone seems
            // to rest in front of the building.
            using var stone = Art.Softened(Art.Poly(new(x, Foot + 4), new(x + w * 0.3f, Foot - 8 - r.Next() * 6), new(x + w, Foot - 4), new(x + w * 1.1f, Foot + 4)), 3);
            Body(cv, stone, i % 2 == 0 ? OldStone : Ink.Hex(0x8A6E52), 2.2f);
        }
    }

    static void Well(SKCanvas cv, bool built)
    {
        Shadow(cv, 70);
        // Drum's bottom argument is the height of the curve's ends, not its lowest point: the
        // front of the ring dips a further 18 px, to y = 248.
        using var ring = Towers.Drum(Cx, 168, Foot - 6, 58, 58, 18);
        Body(cv, ring, built ? StoneWall : OldStone);
        // Has the same radii as the drum's top, so it covers that whole end; the smaller water
        // oval then leaves a stone rim 14 px wide at the sides.
        using (var lip = Art.Oval(Cx, 168, 58, 18)) Body(cv, lip, built ? Ink.Light(StoneWall, 0.3f) : OldStone);
        using (var water = Art.Oval(Cx, 170, 44, 12))
        {
            using var fill = Art.Fill(built ? Ink.Hex(0x4FB6EC) : Ink.Hex(0x3B3A36));
            cv.DrawPath(water, fill);
        }
        if (built)
        {
            foreach (float x in new[] { Cx - 50, Cx + 50 })
            {
                using var post = Rect(x - 6, 76, x + 6, 172, 2);
                Body(cv, post, Ink.Wood, 2.6f);
            }
            using var roof = Art.Poly(new(Cx - 78, 92), new(Cx, 44), new(Cx + 78, 92));
            Body(cv, Art.Softened(roof, 5), Ink.Hex(0xD9503F));
            Art.Line(cv, Cx - 44, 110, Cx + 44, 110, Ink.WoodDeep, 6);
            Art.Line(cv, Cx, 110, Cx, 150, Line, 2);
            // Drawn after the rope, which runs to y = 150, so the bucket's top at 148 hides the
            // rope's end.
            using var bucket = Art.RoundRect(Cx - 10, 148, Cx + 10, 166, 3);
            Body(cv, bucket, Ink.Wood, 2.2f);
        }
        else
        {
            using var post = Rect(Cx - 56, 112, Cx - 44, 172, 2);
            Body(cv, post, Ink.Hex(0x7B6A58), 2.6f);
            // The fallen post is drawn upright and turned 24 degrees clockwise about a point near
            // its foot, so it leans to the right.
            cv.Save(); cv.RotateDegrees(24, Cx + 40, 170);
            using (var beam = Rect(Cx + 34, 120, Cx + 46, 172, 2)) Body(cv, beam, Ink.Hex(0x7B6A58), 2.6f);
            cv.Restore();
            Debris(cv, 60);
        }
    }

    static void Mill(SKCanvas cv, bool built)
    {
        Shadow(cv, 70);
        // The tower narrows from 120 px at the foot to 84 px at y = 88. The cap, wider than that
        // and starting at y = 94, covers the join.
        using var tower = Art.Poly(new(Cx - 60, Foot), new(Cx - 42, 88), new(Cx + 42, 88), new(Cx + 60, Foot));
        Body(cv, Art.Softened(tower, 4), built ? Plaster : OldBoard);
        if (!built) Boards(cv, tower, Cx - 60, 88, Cx + 60, Foot);
        using (var cap = built ? Art.Poly(new(Cx - 52, 94), new(Cx, 34), new(Cx + 52, 94)) : Art.Poly(new(Cx - 52, 94), new(Cx - 20, 60), new(Cx + 6, 84), new(Cx + 30, 66), new(Cx + 52, 94)))
            Body(cv, Art.Softened(cap, 5), built ? RoofColor("mill") : OldRoof);
        using (var door = Art.RoundRect(Cx - 16, Foot - 50, Cx + 16, Foot, 12)) Body(cv, door, built ? Ink.Wood : Ink.Hex(0x4A3B30));
        Window(cv, Cx, 150, built);
        // The hub's centre is (128, 96), while the separate sails turn about (128, 128). Laid over
        // this picture at the same scale, the sails need to go 32 px higher for the two to meet.
        using (var hub = Art.Circle(Cx, 96, 10)) Body(cv, hub, built ? Ink.WoodDeep : Ink.Hex(0x5A4A3D), 2.4f);
        if (!built)
        {
            // A broken sail hangs from the hub; the whole sails turn only on the rebuilt mill.
            cv.Save(); cv.RotateDegrees(35, Cx, 96);
            // The arm is drawn hanging straight down from the hub; the 35 degree turn swings its
            // tip left, to about (86, 157).
            using (var arm = Rect(Cx - 4, 96, Cx + 4, 170, 1.5f)) Body(cv, arm, Ink.Hex(0x7B6A58), 2);
            cv.Restore();
            Debris(cv, 60);
        }
    }

    /// <summary>Four sails round a hub, centred, so the menu spins them about the picture's middle.</summary>
    public static void Sails(SKCanvas cv)
    {
        for (int k = 0; k < 4; k++)
        {
            cv.Save();
            // Angles are 20, 110, 200 and 290 degrees. The outer save and restore pair returns to
            // an unturned canvas each time; without it the turns would add up and the sails would
            // be unevenly spaced.
            cv.RotateDegrees(k * 90 + 20, 128, 128);
            // The arm's outer corners lie about 114 px from the centre, less than the 128 px
            // half-size, so no angle of spin pushes them past the frame.
            using var arm = Rect(124, 14, 132, 128, 2);
            Body(cv, arm, Ink.WoodDeep, 2.2f);
            using var sail = Rect(132, 20, 160, 112, 3);
            Body(cv, sail, Ink.Cream, 2.4f);
            cv.Save();
            cv.ClipPath(sail, SKClipOperation.Intersect, true);
            using var lattice = Art.Stroke(Ink.A(Ink.WoodDeep, 0.6f), 1.6f);
            for (float y = 34; y < 112; y += 16) cv.DrawLine(132, y, 160, y, lattice);
            cv.DrawLine(146, 20, 146, 112, lattice);
            cv.Restore();
            cv.Restore();
        }
        // Painted last to cover the inner ends of the four arms where they meet.
        using var hub = Art.Circle(128, 128, 12);
        Body(cv, hub, Ink.Gold, 2.4f);
    }

    static void Keep(SKCanvas cv, bool built)
    {
        Shadow(cv, 84);
        var wall = built ? StoneWall : OldStone;
        using var body = Rect(Cx - 62, 70, Cx + 62, Foot, 3);
        Body(cv, body, wall);
        StoneCourses(cv, body, Cx - 62, 70, Cx + 62, Foot);
        int merlons = built ? 5 : 3;
        for (int i = 0; i < merlons; i++)
        {
            // Five merlons 26 px apart start at x = 66 and end at 188, just inside the wall's
            // right edge at 190. The ruin has three, 40 px apart.
            float x = Cx - 62 + i * (built ? 26 : 40);
            // On the ruin each merlon is 9 px lower than the one before, with tops at 50, 59 and
            // 68, so the wall crumbles towards the breach. The bottoms go 4 px into the wall so
            // that no gap shows.
            using var m = Rect(x, 50 + (built ? 0 : i * 9), x + 18, 74, 2);
            Body(cv, m, wall);
        }
        if (built)
        {
            foreach (float x in new[] { Cx - 76, Cx + 76 })
            {
                // Side towers overlap the main wall by 6 px and come after its stone courses, so
                // they hide the joints there. The slightly darker tone separates them from the
                // wall.
                using var side = Rect(x - 20, 100, x + 20, Foot, 3);
                Body(cv, side, Ink.Dark(wall, 0.08f));
                using var cone = Art.Poly(new(x - 26, 104), new(x, 54), new(x + 26, 104));
                Body(cv, Art.Softened(cone, 4), RoofColor("keep"));
            }
            using var banner = Art.Poly(new(Cx - 20, 92), new(Cx + 20, 92), new(Cx + 20, 150), new(Cx, 140), new(Cx - 20, 150));
            // Uses the same side colour as FlagCloth, and the same gold hexagon, so keep and flag
            // match.
            Body(cv, banner, Ink.Sides[0].Color, 2.6f);
            using var hex = Towers.HexMark(Cx, 114, 11);
            Body(cv, hex, Ink.Gold, 2);
        }
        else
        {
            // The breach is a dark shape laid over the finished wall, not a cut in it, so it must
            // follow the stone courses and merlons.
            using var breach = Art.Poly(new(Cx + 20, 70), new(Cx + 62, 70), new(Cx + 62, 130), new(Cx + 36, 110), new(Cx + 30, 86));
            using var dark = Art.Fill(Ink.Hex(0x2B2530));
            cv.DrawPath(breach, dark);
            Outline(cv, breach, 2.4f);
            Debris(cv, 70);
        }
        using var door = Art.RoundRect(Cx - 22, Foot - 62, Cx + 22, Foot, 20);
        Body(cv, door, built ? Ink.Wood : Ink.Hex(0x2B2530));
    }

    static void Gate(SKCanvas cv, bool built)
    {
        Shadow(cv, 100);
        var wall = built ? StoneWall : OldStone;
        foreach (float x in new[] { Cx - 78, Cx + 78 })
        {
            // The rebuilt towers both start at y = 70. The ruined ones stop at 110 on the left and
            // 130 on the right, so the pair looks unevenly broken.
            using var t = Rect(x - 28, built ? 70 : 110 + (x > Cx ? 20 : 0), x + 28, Foot, 3);
            Body(cv, t, wall);
            // The top is 70 in both looks, so the courses stay at the same heights when one
            // picture replaces the other.
            StoneCourses(cv, t, x - 28, 70, x + 28, Foot);
            if (built)
            {
                using var cone = Art.Poly(new(x - 34, 76), new(x, 26), new(x + 34, 76));
                Body(cv, Art.Softened(cone, 4), RoofColor("gate"));
            }
        }
        if (built)
        {
            // Fills exactly the space between the towers' inner faces, x = 78 to 178.
            using var arch = Rect(Cx - 50, 110, Cx + 50, 150, 3);
            Body(cv, arch, wall);
            using var gate = Art.RoundRect(Cx - 40, 140, Cx + 40, Foot, 34);
            Body(cv, gate, Ink.Wood);
            using var bars = Art.Stroke(Ink.A(Ink.WoodDeep, 0.9f), 3);
            // Five bars, at x = 102 to 154. They start at y = 146 because the gate's corners have
            // a radius of 34, which puts its edge at about 146.5 where the outermost bars stand.
            for (float x = Cx - 26; x <= Cx + 26; x += 13) cv.DrawLine(x, 146, x, Foot - 2, bars);
        }
        else Debris(cv, 90);
    }

    // ---- things that bend or turn ----

    public static void Tree(SKCanvas cv)
    {
        using var trunk = Art.Poly(new(56, 190), new(58, 110), new(70, 110), new(72, 190));
        Body(cv, Art.Softened(trunk, 3), Ink.Wood, 2.6f);
        // Merging the circles first gives one outline round the whole crown; drawn one by one,
        // each would leave its arc across the leaves. The crown also hides the trunk's top, so it
        // has to come second.
        SKPath crown = Art.Union([Art.Circle(64, 70, 44), Art.Circle(36, 96, 30), Art.Circle(92, 96, 30), Art.Circle(64, 110, 28)]);
        using (crown)
        {
            Art.DropShadow(cv, crown, 2, 5, 4, 0.3f);
            Body(cv, crown, Ink.Hex(0x5DBB4A), 3);
        }
        Art.Gloss(cv, 48, 50, 14, 8, 0.5f);
        using var apple = Art.Circle(80, 96, 5);
        Body(cv, apple, Ink.Hex(0xE5484D), 1.6f);
    }

    public static void Pine(SKCanvas cv)
    {
        using var trunk = Rect(58, 160, 70, 190, 2);
        Body(cv, trunk, Ink.WoodDeep, 2.4f);
        for (int i = 0; i < 3; i++)
        {
            // The tops are at 8, 50 and 92, the bottoms at 90, 124 and 158, and the half-widths
            // 30, 42 and 54. Each lower tier starts above the bottom of the one before and is
            // painted over it.
            float top = 8 + i * 42, bottom = 90 + i * 34, half = 30 + i * 12;
            using var tier = Art.Poly(new(64 - half, bottom), new(64, top), new(64 + half, bottom));
            Body(cv, Art.Softened(tier, 5), Ink.Hex(0x2F8F5B), 2.8f);
        }
    }

    public static void Bush(SKCanvas cv)
    {
        // Joined into one path for the same reason as the tree's crown: a single outer line.
        SKPath b = Art.Union([Art.Circle(40, 62, 26), Art.Circle(66, 48, 30), Art.Circle(92, 64, 24)]);
        using (b)
        {
            Art.DropShadow(cv, b, 2, 4, 3, 0.3f);
            Body(cv, b, Ink.Hex(0x6CC552), 2.8f);
        }
        Flowers(cv, 66, 40);
    }

    public static void Reeds(SKCanvas cv)
    {
        for (int i = 0; i < 5; i++)
        {
            float x = 20 + i * 14;
            // The factor (i - 2) fans the blades out from the middle one: tips shift by -8, -4, 0,
            // 4 and 8 px. Odd blades are 16 px shorter.
            using var blade = Art.Poly(new(x - 4, 126), new(x + (i - 2) * 4, 20 + (i % 2) * 16), new(x + 4, 126));
            Body(cv, blade, Ink.Hex(0x7FB850), 2);
            if (i % 2 == 0)
            {
                // Heads shift by 3 px per step where the tips shift by 4, because they sit a
                // little below the tip, where the blade has leaned less.
                using var head = Art.RoundRect(x + (i - 2) * 3 - 4, 24 + (i % 2) * 16, x + (i - 2) * 3 + 4, 50 + (i % 2) * 16, 4);
                Body(cv, head, Ink.Hex(0x8A5A34), 1.8f);
            }
        }
    }

    /// <summary>The cloth alone, its left edge on the pole; the menu waves it as a mesh.</summary>
    public static void FlagCloth(SKCanvas cv)
    {
        // The point at (110, 40) lies 14 px inside the two right-hand corners and makes the
        // swallow-tail notch.
        using var cloth = Art.Poly(new(4, 6), new(124, 12), new(110, 40), new(124, 70), new(4, 74));
        Body(cv, Art.Softened(cloth, 4), Ink.Sides[0].Color, 3);
        using var hex = Towers.HexMark(50, 40, 16);
        Body(cv, hex, Ink.Gold, 2.4f);
    }

    public static void FlagPole(SKCanvas cv)
    {
        using var pole = Rect(12, 12, 20, 250, 3);
        Body(cv, pole, Ink.WoodDeep, 2.4f);
        // Centred on the pole and drawn after it, so it covers the pole's top end.
        using var knob = Art.Circle(16, 10, 7);
        Body(cv, knob, Ink.Gold, 2);
    }

    public static void Rubble(SKCanvas cv)
    {
        // A fixed seed text, and as in Debris the order of the random calls decides the shapes.
        var r = new Rng("rubble");
        for (int i = 0; i < 7; i++)
        {
            float x = 10 + r.Next() * 96, w = 12 + r.Next() * 18;
            using var stone = Art.Softened(Art.Poly(new(x, 58), new(x + w * 0.4f, 34 - r.Next() * 14), new(x + w, 40), new(x + w * 1.1f, 58)), 3);
            Body(cv, stone, i % 3 == 0 ? Ink.Hex(0x8A6E52) : OldStone, 2.2f);
        }
    }

    public static void Fence(SKCanvas cv)
    {
        Art.Line(cv, 8, 30, 184, 30, Ink.Wood, 6);
        Art.Line(cv, 8, 46, 184, 46, Ink.Wood, 6);
        // Six posts, at x = 14 to 184, drawn after the rails so that they stand in front of them.
        for (float x = 14; x < 190; x += 34)
        {
            using var post = Art.Poly(new(x - 6, 60), new(x - 6, 16), new(x, 8), new(x + 6, 16), new(x + 6, 60));
            Body(cv, post, Ink.Light(Ink.Wood, 0.15f), 2.2f);
        }
    }

    /// <summary>The chapter's reward: a wooden chest with gold bands and a glint of coins.</summary>
    public static void Chest(SKCanvas cv)
    {
        using var glow = Art.Circle(80, 84, 70);
        // The glow goes under the chest, so it shows only round the outside.
        Art.Glow(cv, glow, Ink.A(Ink.Gold, 0.45f), 14);
        using var body = Rect(22, 70, 138, 140, 8);
        Art.DropShadow(cv, body, 0, 5, 4, 0.35f);
        Body(cv, body, Ink.Wood);
        using var lid = new Shape();
        // The lid reaches 4 px below the top of the box to close the seam. A quadratic curve gets
        // only halfway to its control point here, so the lid's highest point is y = 38, not 18.
        lid.MoveTo(22, 74); lid.LineTo(22, 58); lid.QuadTo(80, 18, 138, 58); lid.LineTo(138, 74); lid.Close();
        Body(cv, lid, Ink.Light(Ink.Wood, 0.1f));
        foreach (float x in new[] { 40f, 120f })
        {
            // Drawn after both box and lid, so each band crosses the seam unbroken.
            using var band = Rect(x - 7, 40, x + 7, 140, 2);
            Body(cv, band, Ink.Gold, 2.4f);
        }
        using var plate = Art.RoundRect(68, 62, 92, 90, 5);
        Body(cv, plate, Ink.Gold, 2.4f);
        using var hole = Art.Circle(80, 74, 4);
        using var dark = Art.Fill(Ink.Navy);
        cv.DrawPath(hole, dark);
        Art.Gloss(cv, 52, 48, 14, 5, 0.5f);
    }

    /// <summary>The task board's mark: a rolled scroll with a red seal.</summary>
    public static void Scroll(SKCanvas cv)
    {
        using var paper = Rect(20, 18, 76, 80, 4);
        Art.DropShadow(cv, paper, 0, 3, 3, 0.3f);
        Body(cv, paper, Ink.Cream, 3);
        foreach (float y in new[] { 16f, 80f })
        {
            // The rolls are centred near the paper's top and bottom ends and are wider than it, so
            // they hide its cut edges.
            using var roll = Art.RoundRect(12, y - 7, 84, y + 7, 7);
            Body(cv, roll, Ink.Hex(0xE9D7B0), 2.6f);
        }
        // Four lines of writing whose right ends alternate between x = 66 and 56, like ragged
        // text.
        for (int i = 0; i < 4; i++) Art.Line(cv, 30, 32 + i * 11, 66 - (i % 2) * 10, 32 + i * 11, Ink.A(Ink.Hex(0x8A7A66), 0.9f), 3);
        using var seal = Art.Circle(66, 70, 10);
        Body(cv, seal, Ink.Hex(0xD9503F), 2.4f);
    }

    /// <summary>The red count badge.</summary>
    public static void Badge(SKCanvas cv)
    {
        using var disc = Art.Circle(32, 32, 27);
        Art.DropShadow(cv, disc, 0, 2, 2, 0.35f);
        // Calls Art.Body directly, since the local Body would add a dark outline where the white
        // ring belongs.
        Art.Body(cv, disc, Ink.Hex(0xE5484D), 3, rim: 3);
        using var ring = Art.Stroke(SKColors.White, 3);
        cv.DrawCircle(32, 32, 27, ring);
    }

    // ---- portraits ----

    static readonly Dictionary<string, Action<SKCanvas>> Portraits = new()
    {
        ["maren"] = cv => Person(cv, skin: Ink.Hex(0xF1C9A5), hair: Ink.Hex(0xE7E7EA), cloth: Ink.Hex(0x7E57C2), hat: Hat.Shawl, beard: false, glasses: true),
        ["bram"] = cv => Person(cv, skin: Ink.Hex(0xD9A07A), hair: Ink.Hex(0x8A4B24), cloth: Ink.Hex(0xB67B45), hat: Hat.Cap, beard: true, glasses: false),
        ["sora"] = cv => Person(cv, skin: Ink.Hex(0xE8B88F), hair: Ink.Hex(0x2A2A38), cloth: Ink.Hex(0x3D8BE8), hat: Hat.Helm, beard: false, glasses: false),
        ["pip"] = cv => Person(cv, skin: Ink.Hex(0xF5D0B0), hair: Ink.Hex(0xE98A2B), cloth: Ink.Hex(0x45B649), hat: Hat.None, beard: false, glasses: false, young: true),
        ["vesk"] = cv => Person(cv, skin: Ink.Hex(0xC9A58A), hair: Ink.Hex(0x1B1B22), cloth: Ink.Hex(0xE5484D), hat: Hat.Horns, beard: true, glasses: false),
    };

    /// <summary>
    /// Person reads this twice: before the head, for the shawl and the back hair, and after the
    /// face, for the other headwear. A new member needs a decision in both places.
    /// </summary>
    enum Hat { None, Shawl, Cap, Helm, Horns }

    /// <summary>A bust facing right, so the left-side portrait looks into the box and the mirrored one does too.</summary>
    static void Person(SKCanvas cv, SKColor skin, SKColor hair, SKColor cloth, Hat hat, bool beard, bool glasses, bool young = false)
    {
        // A young figure gets a head and back hair at 0.9 scale, set 10 px lower on the same
        // shoulders. The eyes keep their full size and so look larger in the face.
        float s = young ? 0.9f : 1f, cx = 124, headY = young ? 112 : 102;
        using (var body = Art.Softened(Art.Poly(new(28, 256), new(46, 186), new(92, 166), new(156, 166), new(204, 186), new(222, 256)), 18))
        {
            Art.DropShadow(cv, body, 0, 4, 4, 0.3f);
            Body(cv, body, cloth, 3.4f);
        }
        using (var collar = Art.Poly(new(96, 168), new(124, 206), new(152, 168)))
            Body(cv, collar, Ink.Light(cloth, 0.45f), 2.6f);
        // The shawl goes on before the neck and head, so they cover its middle and it frames the
        // face. That is why the switch further down has no case for it.
        if (hat == Hat.Shawl)
        {
            using var shawl = Art.Softened(Art.Poly(new(58, 196), new(74, 60), new(124, 34), new(176, 60), new(190, 196), new(150, 176), new(98, 176)), 20);
            Body(cv, shawl, Ink.Light(cloth, 0.2f), 3.2f);
        }
        using (var neck = Rect(cx - 18, headY + 50, cx + 18, 178, 8)) Body(cv, neck, Ink.Dark(skin, 0.12f), 2.6f);
        // Hair behind the head, moved 6 px left: at full size it shows 12 px beyond the head on
        // the left and none on the right, which suits a face turned right. The shawl and helm
        // leave it out.
        if (hat != Hat.Shawl && hat != Hat.Helm)
        {
            using var back = Art.Circle(cx - 6, headY - 8, 52 * s);
            Body(cv, back, hair, 3.2f);
        }
        using (var head = Art.Oval(cx, headY, 46 * s, 54 * s)) Body(cv, head, skin, 3.4f);
        // Only the left ear is drawn, since the face is turned the other way.
        using (var ear = Art.Oval(cx - 42 * s, headY + 4, 9, 13)) Body(cv, ear, skin, 2.6f);
        // Eyes look right.
        foreach (float ex in new[] { cx + 2, cx + 28 })
        {
            using var white = Art.Oval(ex, headY - 4, 9, 10);
            Body(cv, white, SKColors.White, 2.2f);
            // The pupil sits 3 px right of the white's centre, which sets the direction of the
            // gaze.
            using var pupil = Art.Circle(ex + 3, headY - 3, 4.5f);
            using var ink = Art.Fill(Ink.Navy);
            cv.DrawPath(pupil, ink);
        }
        if (glasses)
        {
            // The rims share the eyes' centres, 26 px apart, and with a radius of 13 they touch at
            // cx + 15.
            using var rim = Art.Stroke(Ink.Hex(0x6B4E2E), 2.6f);
            cv.DrawCircle(cx + 2, headY - 4, 13, rim);
            cv.DrawCircle(cx + 28, headY - 4, 13, rim);
            cv.DrawLine(cx + 15, headY - 4, cx + 15, headY - 4, rim);
        }
        // Brows take a darker shade of the hair, so they follow each character's colouring.
        using (var brow = Art.Stroke(Ink.Dark(hair, 0.3f), 4))
        {
            cv.DrawLine(cx - 6, headY - 20, cx + 10, headY - 22, brow);
            cv.DrawLine(cx + 20, headY - 22, cx + 36, headY - 20, brow);
        }
        using (var nose = Art.Oval(cx + 22, headY + 12, 7, 6)) Body(cv, nose, Ink.Dark(skin, 0.1f), 2);
        using (var cheek = Art.Fill(Ink.A(Ink.Hex(0xFF7A7A), 0.35f))) { cv.DrawOval(cx - 8, headY + 18, 9, 6, cheek); cv.DrawOval(cx + 38, headY + 18, 7, 5, cheek); }
        using (var smile = new Shape())
        {
            smile.MoveTo(cx + 6, headY + 28);
            smile.QuadTo(cx + 20, headY + 38, cx + 34, headY + 27);
            using var lip = Art.Stroke(Ink.Dark(skin, 0.55f), 3);
            cv.DrawPath(smile, lip);
        }
        if (beard)
        {
            using var b = Art.Softened(Art.Poly(new(cx - 40, headY + 6), new(cx - 30, headY + 58), new(cx + 10, headY + 76), new(cx + 44, headY + 50), new(cx + 40, headY + 30), new(cx + 8, headY + 40), new(cx - 20, headY + 24)), 14);
            Body(cv, b, hair, 3);
            // A mouth line drawn after the beard, so the beard's fill cannot cover it.
            using var lip = Art.Stroke(Ink.Dark(hair, 0.6f), 3);
            cv.DrawLine(cx + 10, headY + 34, cx + 30, headY + 32, lip);
        }
        // Headwear comes last, so it covers the forehead and the front of the hair. Hat.None draws
        // something only for a young figure; otherwise nothing is added.
        switch (hat)
        {
            case Hat.Cap:
            {
                using var cap = Art.Softened(Art.Poly(new(cx - 50, headY - 22), new(cx - 40, headY - 60), new(cx + 10, headY - 70), new(cx + 46, headY - 40), new(cx + 76, headY - 32), new(cx + 46, headY - 22)), 10);
                Body(cv, cap, Ink.Hex(0x5B6B8A), 3);
                break;
            }
            case Hat.Helm:
            {
                // The outline is uneven on purpose of the pose: it comes down to headY + 10 at the
                // back of the head, on the left, but stops at headY - 18 on the face side.
                using var helm = Art.Softened(Art.Poly(new(cx - 52, headY - 2), new(cx - 48, headY - 52), new(cx, headY - 72), new(cx + 48, headY - 52), new(cx + 52, headY - 18), new(cx + 40, headY - 24), new(cx - 36, headY - 24), new(cx - 40, headY + 10)), 10);
                Body(cv, helm, StoneWall, 3);
                using var plume = Art.Softened(Art.Poly(new(cx - 4, headY - 70), new(cx - 40, headY - 104), new(cx + 20, headY - 96), new(cx + 8, headY - 70)), 8);
                Body(cv, plume, Ink.Hex(0xE5484D), 2.6f);
                break;
            }
            case Hat.Horns:
            {
                using var helm = Art.Softened(Art.Poly(new(cx - 50, headY - 14), new(cx - 44, headY - 54), new(cx, headY - 66), new(cx + 44, headY - 54), new(cx + 50, headY - 14)), 10);
                Body(cv, helm, Ink.Hex(0x4A4F5E), 3);
                // The sign mirrors one set of points about cx: with cx at 124 the horn tips land
                // at x = 48 and 200.
                foreach (float side in new[] { -1f, 1f })
                {
                    using var horn = Art.Softened(Art.Poly(new(cx + side * 40, headY - 44), new(cx + side * 76, headY - 90), new(cx + side * 50, headY - 36)), 4);
                    Body(cv, horn, Ink.Cream, 2.4f);
                }
                break;
            }
            case Hat.None when young:
            {
                using var fringe = Art.Softened(Art.Poly(new(cx - 46, headY - 10), new(cx - 30, headY - 58), new(cx + 20, headY - 62), new(cx + 46, headY - 30), new(cx + 20, headY - 36), new(cx - 10, headY - 26)), 12);
                Body(cv, fringe, hair, 3);
                break;
            }
        }
    }
}
