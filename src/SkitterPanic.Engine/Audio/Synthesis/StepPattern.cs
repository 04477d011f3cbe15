namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// A line of a step sequencer, one token per step: a note name starts a note, "-" holds the one
/// before, "." is a rest, "x" is a hit for lines without pitch.
/// </summary>
public static class StepPattern
{
    private const string Hold = "-";
    private const string Rest = ".";
    private const string Hit = "x";

    /// <summary>A note of a line: its first step, how many steps it lasts, and its note name (or "x").</summary>
    public readonly record struct Step(int First, int Length, string Note);

    public static List<Step> Parse(string line)
    {
        var steps = new List<Step>();
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < tokens.Length; i++)
        {
            var token = tokens[i];
            if (token == Rest)
                continue;
            if (token == Hold)
            {
                if (steps.Count == 0 || steps[^1].First + steps[^1].Length != i)
                    throw new FormatException($"\"{line}\": step {i} holds a note that is not sounding.");
                steps[^1] = steps[^1] with { Length = steps[^1].Length + 1 };
                continue;
            }
            if (token != Hit && !Pitch.TryMidi(token, out _))
                throw new FormatException($"\"{line}\": step {i}, \"{token}\", is not a note name like C4, F#3 or Bb5.");
            steps.Add(new Step(i, 1, token));
        }
        return steps;
    }

    /// <summary>Adds the notes of a line from <paramref name="start"/> on, each a copy of <paramref name="voice"/> at its pitch, time and length.</summary>
    public static void AddNotes(List<Tone> tones, string line, double start, double stepSeconds, double gateShare, Tone voice)
    {
        foreach (var step in Parse(line))
        {
            tones.Add(voice with
            {
                Hz = Pitch.Hz(step.Note),
                Start = start + (step.First * stepSeconds),
                Gate = step.Length * stepSeconds * gateShare,
            });
        }
    }
}
