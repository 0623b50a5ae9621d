/*
 * Checks level reading and writing with random input. Small generators build up to whole levels,
 * which MakeLevel assembles; the tests either write these out and read them back, or spoil the
 * text first and pass it to ReadsOrFailsAsDefined, which accepts a successful read or a
 * well-formed LevelFormatException. Further properties vary the mode record and compare the
 * reader's verdict with Playable and with a real battle load. That last one works on the static
 * BattleSetup, so it resets it before and after each case.
 */
using FsCheck;
using FsCheck.Fluent;
using Hexhold.Game.Battle;
using Hexhold.Game.Cli;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Levels;

public class LevelTextPropertyTests
{
    /// <summary>
    /// Throwing on failure is what turns a falsified property into a failed test. Properties that
    /// need another number of cases build their own Config.
    /// </summary>
    static readonly Config Runs = Config.QuickThrowOnFailure.WithMaxTest(300);

    // Decimals with at most six significant digits survive the writer's seven.
    static Gen<float> Dec => Gen.Choose(-99999, 99999).Select(i => i / 100f);
    /// <summary>
    /// Draws each coordinate separately, between -999.99 and 999.99.
    /// </summary>
    static Gen<Vector3> Pos => Dec.SelectMany(x => Dec.SelectMany(y => Dec.Select(z => new Vector3(x, y, z))));
    static Gen<string> Name => Gen.Elements("Grass", "Sand", "Water", "Stone_2");

    /// <summary>
    /// Gives min to 4 points. Level passes 0 for tower routes, so empty ones occur, and 1 for
    /// tornado routes, so none of those is empty.
    /// </summary>
    static Gen<List<Vector3>> Route(int min) => Gen.Choose(min, 4).SelectMany(c => Pos.ListOf(c)).Select(l => l.ToList());

    /// <summary>
    /// Sets only the fields that go with each tag, since a round trip can keep only what is written
    /// for that tag. A bridge's CloseTime is one above its OpneTime: 9 gives 10.
    /// </summary>
    static Gen<HazardRecord> Hazard =>
        Gen.OneOf(
            Gen.Elements(HazardRecord.IceGround, HazardRecord.Swamp).SelectMany(tag => Pos.Select(p => new HazardRecord { tag = tag, position = p })),
            Pos.SelectMany(p => Gen.Choose(0, 30).Select(t => new HazardRecord { tag = HazardRecord.Trap, position = p, Time = t })),
            Pos.SelectMany(p => Gen.Choose(0, 9).SelectMany(s => Gen.Choose(0, 9).SelectMany(a => Gen.Choose(0, 9).Select(b =>
                new HazardRecord { tag = HazardRecord.Tornado, position = p, Speed = s, TornadoTime = (a, b) })))),
            Pos.SelectMany(p => Pos.SelectMany(r => Gen.Choose(0, 9).Select(t =>
                new HazardRecord { tag = HazardRecord.Bridge, position = p, TypeBridge = "Wood", OpneTime = t, CloseTime = t + 1, rotation = r }))));

    /// <summary>
    /// Sizes that depend on each other are drawn first: n fixes the towers and the n * n flat list
    /// of routes, enemies fixes the foes. Tile groups run from 0 to n + 1, so there may be fewer or
    /// more of them than towers. One in three tower draws gives null, an empty entry, and tower
    /// positions keep Z at 0.
    /// </summary>
    static Gen<LevelText> Level =>
        from n in Gen.Choose(1, 12)
        from enemies in Gen.Choose(0, 4)
        from mode in Gen.Elements(ModeType.ModeOne, ModeType.ModeTwo, ModeType.ModeThree)
        // Mode two's target is an opponent; the other modes do not read it.
        from target in mode == ModeType.ModeTwo ? Gen.Elements(PartType.EnemyOne, PartType.EnemyTwo, PartType.EnemyThree, PartType.EnemyFour) : Gen.Elements(Enum.GetValues<PartType>())
        from camera in Gen.Choose(1, 2000).Select(i => i / 100f)
        from tiles in Gen.Choose(0, n + 1).SelectMany(g =>
            (from x in Gen.Choose(-20, 20) from y in Gen.Choose(-20, 20) from name in Name select new TileEntry(x, y, name))
                .ListOf(3).Select(l => l.ToList()).ListOf(g))
        from towers in (from p in Pos
                        from owner in Gen.Choose(0, 5)
                        from num in Gen.Choose(0, 99)
                        from limit in Gen.Choose(1, 200)
                        from rate in Dec
                        from empty in Gen.Elements(false, false, true)
                        select empty ? null : new TowerRecord(new Vector3(p.X, p.Y, 0), (PartType)owner, num, limit, rate)).ListOf(n)
        from routes in Route(0).ListOf(n * n)
        from tornado in Route(1).ListOf().Select(l => l.ToList())
        from sides in (from l in Gen.Choose(1, 300) from a in Dec from b in Dec from c in Dec select new SideRecord(l, a, b, c)).ListOf(5)
        from foes in (from a in Gen.Choose(0, 100) from p in Gen.Choose(0, 100) from t in Dec select new EnemyRecord(a, p, t)).ListOf(enemies)
        from slots in Gen.Choose(0, 6)
        from hazards in Hazard.ListOf().Select(l => l.ToList())
        select MakeLevel(n, enemies, mode, target, camera, tiles.ToList(), towers.ToList(), routes.ToList(), tornado, sides.ToArray(), foes.ToArray(), slots, hazards);

    /// <summary>
    /// Turns the drawn parts into a LevelText whose fields agree: EnemyCount is taken from the
    /// foes, StoredMode is derived from the same record as FileMode, and an empty list of tornado
    /// routes becomes null.
    /// </summary>
    static LevelText MakeLevel(int n, int enemies, ModeType mode, PartType target, float camera, List<List<TileEntry>> tiles,
        List<TowerRecord?> towers, List<List<Vector3>> routes, List<List<Vector3>> tornado, SideRecord[] sides, EnemyRecord[] foes,
        int slots, List<HazardRecord> hazards)
    {
        var table = new List<Vector3>[n][];
        for (int i = 0; i < n; i++)
        {
            table[i] = new List<Vector3>[n];
            // Route i to j sits at i * n + j in the flat list, so with n = 3 the route from 1 to 2
            // is entry 5. The diagonal is emptied because a tower has no route to itself.
            for (int j = 0; j < n; j++) table[i][j] = i == j ? [] : routes[i * n + j];
        }
        // TargetNumber 1 lies within 1 to n for every n drawn, so a ModeThree level stays playable
        // and the round trip is not refused.
        var file = new ModeData { NumbeOfTower = n, EnemyNumber = enemies, Mode = mode, TargetEnemy = target, TargetNumber = 1, TimeGame = 60, RewardPoint = 10, TimeForReward = 100 };
        return new LevelText
        {
            FileMode = file,
            StoredMode = file.Normalized()!,
            CameraSize = camera,
            Tiles = tiles,
            Towers = towers,
            Routes = table,
            TornadoRoutes = tornado.Count == 0 ? null : tornado,
            Sides = sides,
            EnemyCount = foes.Length,
            Enemies = foes,
            BoosterSlots = slots,
            Hazards = hazards,
        };
    }

    /// <summary>
    /// Compares the JSON of both levels, because the nested lists and arrays would otherwise be
    /// compared by reference and never be equal.
    /// </summary>
    [Fact]
    public void WriterThenReaderGivesTheSameLevel() =>
        Prop.ForAll(Level.ToArbitrary(), level =>
        {
            var json = LevelInfoCommand.ToJson(level);
            var back = LevelInfoCommand.ToJson(LevelText.Read(level.Write()));
            return json == back;
        }).Check(Runs);

    /// <summary>
    /// True when the text reads, or is refused with a LevelFormatException that names its section
    /// in a one-line message. Another exception type is not caught here, so it escapes and fails
    /// the property.
    /// </summary>
    static bool ReadsOrFailsAsDefined(string text)
    {
        try
        {
            var level = LevelText.Read(text);
            // The result is dropped on purpose: a level that was read must also be printable
            // without an unexpected exception.
            LevelInfoCommand.ToJson(level);
            return true;
        }
        catch (LevelFormatException e)
        {
            return e.Section.Length > 0 && !e.Message.Contains('\n', StringComparison.Ordinal);
        }
    }

    // Damage written text the way hands and tools do: drop, repeat or swap a piece, or splice in separators and digits.
    static Gen<string> Damaged(string text) =>
        from cuts in Gen.Choose(1, 6)
        from edits in (from at in Gen.Choose(0, text.Length)
                       from len in Gen.Choose(0, 12)
                       from kind in Gen.Choose(0, 3)
                       from junk in Gen.Elements("$", "|", ",", "&", "\n", "\r", "-", "9", "99999999999", "1E40", "NaN", ".", " ", "ModeData", "Tower1", "DynamicMap", "")
                       select (at, len, kind, junk)).ListOf(cuts)
        select Apply(text, edits);

    /// <summary>
    /// Applies the edits in turn, each to the text the previous one left.
    /// </summary>
    static string Apply(string text, IEnumerable<(int at, int len, int kind, string junk)> edits)
    {
        foreach (var (at0, len0, kind, junk) in edits)
        {
            // Positions were drawn for the undamaged length, which earlier cuts may have
            // shortened. With at0 = 10 and six characters left, at becomes 6 and len 0, so Remove
            // and Substring stay in range.
            int at = Math.Min(at0, text.Length);
            int len = Math.Min(len0, text.Length - at);
            // Kind 0 drops the piece, 1 repeats it, 2 inserts junk before it and 3 puts junk in
            // its place. With len 0 the first two change nothing.
            text = kind switch
            {
                0 => text.Remove(at, len),
                1 => text.Insert(at, text.Substring(at, len)),
                2 => text.Insert(at, junk),
                _ => text.Remove(at, len).Insert(at, junk),
            };
        }
        return text;
    }

    [Fact]
    public void DamagedLevelsOnlyFailInTheDefinedWay() =>
        Prop.ForAll(Damaged(LevelFixtures.WorkedExample).ToArbitrary(), ReadsOrFailsAsDefined).Check(Config.QuickThrowOnFailure.WithMaxTest(3000));

    /// <summary>
    /// SelectMany is needed because the edit positions depend on the length of the text each
    /// generated level writes.
    /// </summary>
    [Fact]
    public void DamagedGeneratedLevelsOnlyFailInTheDefinedWay() =>
        Prop.ForAll(Level.SelectMany(l => Damaged(l.Write())).ToArbitrary(), ReadsOrFailsAsDefined).Check(Config.QuickThrowOnFailure.WithMaxTest(1000));

    /// <summary>
    /// Joins section names, separators and values in random order, so the reader meets sections
    /// that are unclosed, nested or missing, and also empty text.
    /// </summary>
    [Fact]
    public void ArbitraryTextOnlyFailsInTheDefinedWay() =>
        Prop.ForAll(Gen.Elements("ModeData", "CameraSize", "TileData", "TowerData", "PathData", "Tower0", "GameData", "EnemyData",
                "BoosterData", "DynamicMap", "TornadoPathData", "$", "|", "&", ",", "\n", "1", "-3", "2.5", "ModeOne", "Trap", "Bridge", "x")
            .ListOf().Select(l => string.Concat(l)).ToArbitrary(), ReadsOrFailsAsDefined).Check(Config.QuickThrowOnFailure.WithMaxTest(3000));

    // Counts near the integer limits, where "count + 1" wraps around.
    static Gen<string> NearLimit =>
        Gen.OneOf(
            Gen.Choose(0, 3).Select(k => Generator.Write(int.MaxValue - k)),
            Gen.Choose(0, 3).Select(k => Generator.Write(int.MinValue + k)),
            Gen.Elements("2147483648", "-2147483649", "4294967295", "-1", "0", "5"));

    /// <summary>
    /// Swaps the number on the line after the first occurrence of key, the section's opening line:
    /// with key EnemyData and count -1, "EnemyData\n3$" becomes "EnemyData\n-1$". Text without the
    /// key comes back unchanged, and if no digit or minus follows, count is simply inserted.
    /// </summary>
    static string ReplaceCount(string text, string key, string count)
    {
        int at = text.IndexOf(key + "\n", StringComparison.Ordinal);
        if (at < 0) return text;
        at += key.Length + 1;
        int end = at;
        while (end < text.Length && (char.IsDigit(text[end]) || text[end] == '-')) end++;
        return text[..at] + count + text[end..];
    }

    [Fact]
    public void CountsNearTheIntegerLimitsOnlyFailInTheDefinedWay() =>
        Prop.ForAll(Level.SelectMany(l => Gen.Elements(LevelKeys.EnemyData, LevelKeys.DynamicMap)
                .SelectMany(key => NearLimit.Select(c => ReplaceCount(l.Write(), key, c)))).ToArbitrary(),
            ReadsOrFailsAsDefined).Check(Config.QuickThrowOnFailure.WithMaxTest(500));

    // Mode records over the whole range of each field, most of them contradicting the towers or the battle's four opponents.
    static Gen<ModeData> AnyMode(int towers) =>
        from mode in Gen.OneOf(Gen.Elements(ModeType.ModeOne, ModeType.ModeTwo, ModeType.ModeThree), Gen.Elements(0, 4, -1, int.MaxValue).Select(v => (ModeType)v))
        from enemies in Gen.OneOf(Gen.Choose(-2, 6), Gen.Elements(99, int.MaxValue, int.MinValue))
        from target in Gen.OneOf(Gen.Choose(-3, towers + 2), Gen.Elements(int.MaxValue, int.MinValue))
        from side in Gen.OneOf(Gen.Choose(-1, 7), Gen.Elements(int.MaxValue, int.MinValue)).Select(v => (PartType)v)
        select new ModeData { Mode = mode, NumbeOfTower = towers, EnemyNumber = enemies, TargetEnemy = side, TargetNumber = target, TimeGame = 60, RewardPoint = 10, TimeForReward = 100 };

    /// <summary>
    /// States the expected rule independently of the reader. Fields a mode does not use are
    /// ignored: ModeThree passes with EnemyNumber 99, but with 4 towers a TargetNumber of 5 fails.
    /// </summary>
    static bool Playable(ModeData m) => m.Mode switch
    {
        ModeType.ModeOne => m.EnemyNumber is >= 0 and <= Generator.MaxOpponents,
        ModeType.ModeTwo => m.EnemyNumber is >= 0 and <= Generator.MaxOpponents && m.TargetEnemy is >= PartType.EnemyOne and <= PartType.EnemyFour,
        ModeType.ModeThree => m.TargetNumber >= 1 && m.TargetNumber <= m.NumbeOfTower,
        _ => false,
    };

    /// <summary>
    /// Changes the given level in place and replaces FileMode only; StoredMode still belongs to the
    /// earlier record.
    /// </summary>
    static LevelText WithMode(LevelText level, ModeData m)
    {
        level.FileMode = m;
        return level;
    }

    /// <summary>
    /// Checks both directions: what is read must be playable, and what is refused must be
    /// unplayable and blamed on the mode section. AnyMode gets the level's own tower count, so that
    /// field never causes the refusal.
    /// </summary>
    [Fact]
    public void ContradictingModeRecordsAreRefusedInTheModeSection() =>
        Prop.ForAll(Level.SelectMany(l => AnyMode(l.FileMode.NumbeOfTower).Select(m => WithMode(l, m))).ToArbitrary(), level =>
        {
            // Kept outside the try, so an exception from the writer cannot pass for a refusal by
            // the reader.
            var text = level.Write();
            try
            {
                LevelText.Read(text);
                return Playable(level.FileMode);
            }
            catch (LevelFormatException e)
            {
                return !Playable(level.FileMode) && e.Section == LevelKeys.ModeData;
            }
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(1000));

    /// <summary>
    /// AnyMode gets 2 to match the two towers of the worked example.
    /// </summary>
    [Fact]
    public void TheLoaderAndLevelInfoMakeTheSameModeDecision() =>
        Prop.ForAll(AnyMode(2).ToArbitrary(), m =>
        {
            // The searched text must equal the fixture's mode record exactly. Otherwise Replace
            // changes nothing and each case loads the same level.
            var text = LevelFixtures.WorkedExample.Replace("2|1|ModeOne|Me|0|0|30|120",
                string.Join('|', Generator.Write(m.NumbeOfTower), Generator.Write(m.EnemyNumber), LevelText.ModeName(m.Mode), LevelText.SideName(m.TargetEnemy),
                    Generator.Write(m.TargetNumber), Generator.Write(m.TimeGame), Generator.Write(m.RewardPoint), Generator.Write(m.TimeForReward)), StringComparison.Ordinal);
            bool infoAccepts;
            try { LevelText.Read(text); infoAccepts = true; }
            catch (LevelFormatException) { infoAccepts = false; }

            // Clears static settings before this case fills them in; they must be set before
            // LoadScene builds the battle.
            BattleSetup.Reset();
            try
            {
                using var host = new HeadlessHost();
                Hexhold.Game.Scenes.GameScenes.Register(host.Runtime);
                BattleSetup.LevelText = text;
                BattleSetup.Silent = true;
                BattleSetup.NoPictures = true;
                host.LoadScene(GameInfo.BattleScene);
                // A refusal has to arrive as LoadError; a runtime error fails the case even when
                // both sides agree.
                return infoAccepts == (BattleSetup.LoadError is null) && host.Runtime.Errors.Count == 0;
            }
            finally { BattleSetup.Reset(); }
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(60));
}
