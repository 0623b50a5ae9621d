using Hexhold.Engine;

namespace Hexhold.Game.Story;

/// <summary>A story file: the steps of a chapter, or the battle's and the tutorial's conversations.</summary>
[Serializable]
public sealed class All
{
    public List<Step> Steps = new();
}

/// <summary>One step of a story file. The task board reads all of it; the battle file uses Level, Before and After.</summary>
[Serializable]
public sealed class Step
{
    public int Level;
    public int Star;
    public List<int> Depandence = new();
    public string Header = "";
    public string Body = "";
    public List<Act> Before = new();
    public List<Act> After = new();
}

/// <summary>One line as the story files write it.</summary>
[Serializable]
public sealed class Act
{
    public int Character;
    public string Text = "";
    public int Side;
}

/// <summary>One line of a conversation as the dialogue player shows it.</summary>
public sealed class DialogueData
{
    public int Character;
    /// <summary>1: portrait on the left; anything else: on the right, mirrored.</summary>
    public int Side;
    /// <summary>Key of the line in "MainUI".</summary>
    public string Contant = "";

    public DialogueData() { }
    public DialogueData(int character, int side, string contant) { Character = character; Side = side; Contant = contant; }

    /// <summary>The acts as lines, in order; null when there are none (nothing to play).</summary>
    public static DialogueData[]? From(List<Act>? acts)
    {
        if (acts is null || acts.Count == 0) return null;
        var lines = new DialogueData[acts.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = new DialogueData(acts[i].Character, acts[i].Side, acts[i].Text);
        return lines;
    }
}

/// <summary>A speaker: id, name key in "CharacterName", portrait, and the voice the line is read in.</summary>
public sealed class Character
{
    public int Id;
    public string Name = "";
    public Sprite? sprite;
    public string Voice = "";
}

public sealed class DialogueDataEventArgs(int number) : EventArgs
{
    public int Number { get; } = number;
}

/// <summary>Reads story files. Anything that is not a story file gives null and one log line.</summary>
public static class StoryFiles
{
    public static All? Read(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
        {
            Log.Write($"story: {path} is missing");
            return null;
        }
        return Parse(asset.text, path);
    }

    public static All? Parse(string text, string path)
    {
        try
        {
            var all = JsonUtility.FromJson<All>(text);
            if (all?.Steps is null) throw new FormatException("it has no \"Steps\"");
            foreach (var s in all.Steps)
                if (s is null) throw new FormatException("a step is null");
                else
                {
                    s.Depandence ??= new();
                    s.Before ??= new();
                    s.After ??= new();
                    s.Header ??= "";
                    s.Body ??= "";
                }
            return all;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Write($"story: {path} does not parse: {FirstLine(e.Message)}");
            return null;
        }
    }

    static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }
}
