namespace Hexhold.Game.Presentation;

/// <summary>A chord of a score: root (MIDI pitch class 0-11), intervals above it, and where it sounds in steps.</summary>
public readonly record struct ScoreChord(int Root, int[] Intervals, int Start, int Length);

/// <summary>A note of a score: MIDI pitch, start and length in steps (sixteenths).</summary>
public readonly record struct ScoreNote(int Pitch, int Start, int Length);

/// <summary>
/// Reads the little text notation the tracks are written in. Bars are separated by '|'.
/// Melodies: "A4:4 C5:4 r:8" (note or rest, length in sixteenths). Chords: "F | C | Bb C | Dm7"
/// (a bar's chords share it equally). Patterns: one character a sixteenth, read by the part that plays them.
/// Every bar must fill its meter exactly; a bar that does not is an authoring error and throws.
/// </summary>
public static class SoundScore
{
    static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["7"] = [0, 4, 7, 10], ["m7"] = [0, 3, 7, 10], ["maj7"] = [0, 4, 7, 11],
        ["dim"] = [0, 3, 6], ["sus4"] = [0, 5, 7], ["sus2"] = [0, 2, 7], ["5"] = [0, 7], ["aug"] = [0, 4, 8], ["add9"] = [0, 4, 7, 14],
        ["m9"] = [0, 3, 7, 14],
    };

    /// <summary>Pitch class of a note letter with its accidentals ("C", "F#", "Bb").</summary>
    static int PitchClass(string s, ref int i)
    {
        int pc = char.ToUpperInvariant(s[i]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{s}' does not start with a note letter"),
        };
        i++;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            pc += s[i] == '#' ? 1 : -1;
            i++;
        }
        return (pc + 12) % 12;
    }

    /// <summary>MIDI number of a pitch such as "C4" (60), "F#5", "Bb3"; accidentals never cross the octave number.</summary>
    public static int Pitch(string s)
    {
        int letter = "C D EF G A B".IndexOf(char.ToUpperInvariant(s[0]));
        if (letter < 0 || s[0] == ' ') throw new FormatException($"'{s}' does not start with a note letter");
        int i = 1, shift = 0;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b')) { shift += s[i] == '#' ? 1 : -1; i++; }
        if (!int.TryParse(s.AsSpan(i), out int octave)) throw new FormatException($"'{s}' has no octave");
        return 12 * (octave + 1) + letter + shift;
    }

    public static ScoreNote[] Melody(string text, int stepsPerBar, int transpose = 0)
    {
        var notes = new List<ScoreNote>();
        int at = 0, barNo = 0;
        foreach (var bar in text.Split('|'))
        {
            int barStart = at;
            foreach (var token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int colon = token.IndexOf(':');
                if (colon <= 0 || !int.TryParse(token.AsSpan(colon + 1), out int len) || len <= 0)
                    throw new FormatException($"melody token '{token}' needs a note and a length, as \"C5:4\"");
                var name = token[..colon];
                if (name != "r") notes.Add(new ScoreNote(Pitch(name) + transpose, at, len));
                at += len;
            }
            if (bar.Trim().Length > 0 && at - barStart != stepsPerBar)
                throw new FormatException($"melody bar {barNo + 1} holds {at - barStart} sixteenths, not {stepsPerBar}: '{bar.Trim()}'");
            barNo++;
        }
        return notes.ToArray();
    }

    public static ScoreChord[] Chords(string text, int stepsPerBar)
    {
        var chords = new List<ScoreChord>();
        int bar = 0;
        foreach (var cell in text.Split('|'))
        {
            var names = cell.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (names.Length == 0) throw new FormatException($"chord bar {bar + 1} is empty");
            if (stepsPerBar % names.Length != 0) throw new FormatException($"chord bar {bar + 1} does not split into {names.Length}");
            int len = stepsPerBar / names.Length;
            for (int k = 0; k < names.Length; k++)
            {
                int i = 0;
                int root = PitchClass(names[k], ref i);
                var quality = names[k][i..];
                if (!Qualities.TryGetValue(quality, out var iv)) throw new FormatException($"chord '{names[k]}' has an unknown quality");
                chords.Add(new ScoreChord(root, iv, bar * stepsPerBar + k * len, len));
            }
            bar++;
        }
        return chords.ToArray();
    }

    /// <summary>The chord sounding at a step.</summary>
    public static ScoreChord At(ScoreChord[] chords, int step)
    {
        var found = chords[0];
        foreach (var c in chords) if (c.Start <= step) found = c;
        return found;
    }

    /// <summary>Close voicing of a chord near <paramref name="center"/>, moving as little as possible from the last one.</summary>
    public static int[] Voice(ScoreChord chord, int center, int[]? previous)
    {
        int[]? best = null;
        double bestCost = double.MaxValue;
        for (int lo = center - 6; lo <= center + 5; lo++)
        {
            var v = new int[chord.Intervals.Length];
            for (int k = 0; k < v.Length; k++)
            {
                int pc = (chord.Root + chord.Intervals[k]) % 12;
                int p = lo + ((pc - lo) % 12 + 12) % 12;
                v[k] = p;
            }
            Array.Sort(v);
            double cost = previous is null || previous.Length != v.Length
                ? Math.Abs(v.Average() - center)
                : v.Select((p, k) => Math.Abs(p - previous[k])).Sum() + Math.Abs(v.Average() - center) * 0.3;
            if (cost < bestCost - 1e-9) { bestCost = cost; best = v; }
        }
        return best!;
    }
}
