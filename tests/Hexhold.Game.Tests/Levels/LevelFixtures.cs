/*
 * Finds fixtures by walking up from the running binaries until a folder holds the source-tree
 * path, so they are read in place; if none does, it throws.
 */
namespace Hexhold.Game.Tests.Levels;

static class LevelFixtures
{
    /// <summary>Full path of a fixture under Levels/Fixtures in the source tree.</summary>
    public static string Path(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            // System.IO is spelled out because this class's own Path method hides the type.
            var f = System.IO.Path.Combine(d.FullName, "tests", "Hexhold.Game.Tests", "Levels", "Fixtures", name);
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException(name);
    }

    public static string Text(string name) => File.ReadAllText(Path(name));

    public static string WorkedExample => Text("WorkedExample.txt");
}
