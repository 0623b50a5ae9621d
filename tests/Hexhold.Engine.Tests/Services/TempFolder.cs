namespace Hexhold.Engine.Tests.Services;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hexhold-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects the log lines that mention a marker (tests run side by side and share the log).</summary>
public sealed class LogCapture : IDisposable
{
    readonly string marker;
    readonly List<string> lines = new();

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.Line += OnLine;
    }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    void OnLine(string line)
    {
        if (!line.Contains(marker, StringComparison.Ordinal)) return;
        lock (lines) lines.Add(line);
    }

    public void Dispose() => Log.Line -= OnLine;
}
