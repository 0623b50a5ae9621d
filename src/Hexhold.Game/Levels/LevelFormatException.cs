namespace Hexhold.Game.Levels;

/// <summary>A level text that does not follow the format; names the section and what was wrong.</summary>
public sealed class LevelFormatException : Exception
{
    public string Section { get; }

    public LevelFormatException(string section, string message, Exception? inner = null)
        : base($"{section}: {message}", inner) => Section = section;
}
