using Hexhold.Game.Persistence;

namespace Hexhold.Game.Tests.Cli;

/// <summary>A command test's own data folder: <c>HEXHOLD_DATA</c> points at it for the test and is put back after.</summary>
public abstract class OwnDataFolder : IDisposable
{
    protected readonly string folder;
    readonly string? oldData = Environment.GetEnvironmentVariable("HEXHOLD_DATA");

    protected OwnDataFolder(string prefix)
    {
        folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", folder);
        CoreData.Reset();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", oldData);
        CoreData.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        GC.SuppressFinalize(this);
    }
}
