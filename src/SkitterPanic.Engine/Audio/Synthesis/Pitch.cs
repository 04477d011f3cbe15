namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>Note names (C4 is middle C, sharps as #, flats as b) to frequencies in equal temperament at A4 = 440 Hz.</summary>
public static class Pitch
{
    private const double ConcertA = 440;
    private const int ConcertAMidi = 69;
    private const int SemitonesPerOctave = 12;

    /// <summary>MIDI numbers its octave -1 as octave 0, so C4 is 60.</summary>
    private const int MidiOctaveOffset = 1;

    /// <summary>Semitones above C of the letters A to G.</summary>
    private static readonly int[] NaturalSemitones = [9, 11, 0, 2, 4, 5, 7];

    public static double Hz(string note) => MidiHz(Midi(note));

    public static double MidiHz(int midi) => ConcertA * SynthMath.SemitoneRatio(midi - ConcertAMidi);

    public static int Midi(string note) =>
        TryMidi(note, out var midi) ? midi : throw new FormatException($"\"{note}\" is not a note name like C4, F#3 or Bb5.");

    public static bool TryMidi(string note, out int midi)
    {
        midi = 0;
        if (note.Length < 2 || note[0] is < 'A' or > 'G')
            return false;
        var semitone = NaturalSemitones[note[0] - 'A'];
        var octaveAt = 1;
        if (note[1] == '#')
        {
            semitone++;
            octaveAt++;
        }
        else if (note[1] == 'b')
        {
            semitone--;
            octaveAt++;
        }
        if (!int.TryParse(note.AsSpan(octaveAt), out var octave))
            return false;
        midi = ((octave + MidiOctaveOffset) * SemitonesPerOctave) + semitone;
        return true;
    }
}
