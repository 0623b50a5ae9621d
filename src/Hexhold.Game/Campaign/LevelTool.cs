/*
 * Turns a campaign design file into numbered level text files. Build parses the design and passes
 * it to BuildAll, which runs BuildOne for every row and collects the texts in row order. BuildOne
 * produces a level's text, then reads and checks that same text. A row that cannot be satisfied
 * raises DesignException with its level number, which Build reduces to one line on stderr and an
 * exit code.
 */
using Hexhold.Game.Levels;

namespace Hexhold.Game.Campaign;

/// <summary><c>hexhold level build DESIGN OUTDIR</c>: writes Level1.txt … from a campaign design.</summary>
public static class LevelTool
{
    /// <summary>Builds every row of the design; nothing is written unless every level builds and passes its checks.</summary>
    public static IReadOnlyList<(int Number, string Text)> BuildAll(CampaignDesign design)
    {
        // Build indexes the first and last results for its summary line, so an empty list must
        // never leave this method.
        if (design.Levels.Count == 0) throw new DesignException(0, "the design has no levels");
        // The level number names the output file, so a second row for level 4 would overwrite the
        // first one's Level4.txt.
        var seen = new HashSet<int>();
        foreach (var row in design.Levels)
            if (!seen.Add(row.Level)) throw new DesignException(row.Level, "the design has two rows for this level");
        // Levels are independent of each other: build them side by side, report the first failure in row order.
        var texts = new string?[design.Levels.Count];
        // Each iteration touches only its own index, so no lock is needed. Keeping the exception
        // in its slot stops Parallel.For from wrapping it in an AggregateException.
        var errors = new DesignException?[design.Levels.Count];
        Parallel.For(0, design.Levels.Count, i =>
        {
            try { texts[i] = BuildOne(design.Levels[i], design.Seed); }
            catch (DesignException e) { errors[i] = e; }
        });
        var result = new List<(int, string)>(design.Levels.Count);
        // If the rows at index 2 and 5 both fail, index 2 is reported, whichever finished first.
        for (int i = 0; i < texts.Length; i++)
        {
            if (errors[i] is { } e) throw e;
            result.Add((design.Levels[i].Level, texts[i]!));
        }
        return result;
    }

    /// <summary>One level's text, read back through the level readers and checked.</summary>
    public static string BuildOne(LevelDesign row, int seed)
    {
        // Rows count levels from 1 and the checks from 0, so level 1 looks up key 0. Without an
        // entry lesson stays null, and the row's Tutorial must be null too.
        LevelChecks.Tutorials.TryGetValue(row.Level - 1, out var lesson);
        if (row.Tutorial != lesson)
            throw new DesignException(row.Level, lesson is null
                ? $"the row names the tutorial \"{row.Tutorial}\", but this level has none"
                : $"this level teaches the {lesson} lesson; its row must say \"tutorial\": \"{lesson}\"");
        var text = LevelBuilder.Build(row, seed).Write();
        LevelText back;
        try { back = LevelText.Read(text); }
        catch (LevelFormatException e) { throw new DesignException(row.Level, "the level would not load: " + e.Message); }
        // The checks see the text as read back, not the builder's own objects, so anything lost in
        // writing is caught here.
        var problems = LevelChecks.Problems(back, row.Level - 1);
        if (problems.Count > 0) throw new DesignException(row.Level, problems[0]);
        return text;
    }

    /// <summary>Exit 0 when every level was written, 2 for a design that is unreadable or cannot be satisfied.</summary>
    public static int Build(string designPath, string outDir, TextWriter stdout, TextWriter stderr)
    {
        CampaignDesign design;
        try { design = CampaignDesign.Parse(File.ReadAllText(designPath)); }
        catch (DesignException e) { stderr.WriteLine($"level build: {designPath}: {e.Message}"); return 2; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"level build: cannot read {designPath}: {e.Message}");
            return 2;
        }
        IReadOnlyList<(int Number, string Text)> levels;
        try { levels = BuildAll(design); }
        catch (DesignException e) { stderr.WriteLine($"level build: {e.Message}"); return 2; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception other than DesignException inside the parallel loop arrives as an
            // AggregateException, and that is the name printed. Code 5 separates it from a bad
            // design.
            stderr.WriteLine($"level build: the tool threw {e.GetType().Name}: {e.Message}");
            return 5;
        }
        try
        {
            Directory.CreateDirectory(outDir);
            foreach (var (number, text) in levels)
            {
                var path = Path.Combine(outDir, "Level" + Generator.Write(number) + ".txt");
                // Writing beside the target and then moving means a failed write leaves an
                // existing level file whole. Levels moved before the failure stay replaced.
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, text);
                File.Move(tmp, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"level build: cannot write to {outDir}: {e.Message}");
            return 2;
        }
        // First and last follow row order, not size: rows 3, 1, 2 print first 3 and last 2.
        stdout.WriteLine($"{{\"levels\":{levels.Count},\"first\":{levels[0].Number},\"last\":{levels[^1].Number}}}");
        return 0;
    }
}
