using SkitterPanic.Engine.Audio.Synthesis;

namespace SkitterPanic.Scenes.Audio;

/// <summary>
/// The game's tune: sixteen bars of C major chiptune at 125 beats a minute, a 16th lasting
/// exactly 5,292 samples. A pulse lead with an echo, a triangle bass bouncing in octaves, a thin arpeggio in
/// the second half and drums from noise. The last bar is the dominant, so the loop resolves
/// into its own start, and tones ringing past the end sound on from the start.
/// </summary>
internal static class MainTheme
{
    private const double BeatsPerMinute = 125;
    private const int StepsPerBeat = 4;
    private const int StepsPerBar = 16;
    private const int StepsPerBassNote = 2;
    private const int SecondsPerMinute = 60;
    private const double StepSeconds = SecondsPerMinute / BeatsPerMinute / StepsPerBeat;

    /// <summary>The bars from which the arpeggio joins in.</summary>
    private const int ArpeggioFromBar = 8;

    /// <summary>Spreads the drums' noise seeds, so no two hits draw the same noise.</summary>
    private const uint SeedSpread = 2_654_435_761;

    private static readonly string[] Bars = ["C", "G", "Am", "F", "C", "G", "F", "G", "F", "G", "Em", "Am", "F", "G", "C", "G"];

    private static readonly string[] Lead =
    [
        "E5 - G5 - C6 - - - G5 - E5 - G5 - - -",
        "D5 - G5 - B5 - - - A5 - G5 - D5 - - -",
        "C5 - E5 - A5 - - - G5 - E5 - C5 - E5 -",
        "F5 - - - A5 - G5 - F5 - E5 - D5 - - -",
        "E5 - G5 - C6 - - - D6 - E6 - D6 - C6 -",
        "B5 - - - G5 - - - D6 - - - B5 - G5 -",
        "A5 - C6 - F6 - - - E6 - C6 - A5 - - -",
        "B5 - - - D6 - - - G5 - - - . . . .",
        "A5 . A5 . C6 - A5 - F5 - - - A5 - C6 -",
        "B5 . B5 . D6 - B5 - G5 - - - B5 - D6 -",
        "E6 - D6 - B5 - G5 - E5 - G5 - B5 - - -",
        "C6 - - - - - - - E6 - D6 - C6 - B5 -",
        "A5 - C6 - F6 - E6 - D6 - C6 - A5 - - -",
        "B5 - D6 - G6 - F6 - D6 - B5 - G5 - - -",
        "C6 - E6 - G6 - - - E6 - C6 - G5 - - -",
        "D6 - - - B5 - - - G5 - A5 - B5 - D5 -",
    ];

    /// <summary>Each chord's bass root and, close together in one octave, the notes its arpeggio runs up.</summary>
    private static readonly Dictionary<string, (string Root, string[] Arpeggio)> Chords = new(StringComparer.Ordinal)
    {
        ["C"] = ("C2", ["C4", "E4", "G4", "C5"]),
        ["G"] = ("G2", ["B3", "D4", "G4", "B4"]),
        ["Am"] = ("A2", ["A3", "C4", "E4", "A4"]),
        ["F"] = ("F2", ["A3", "C4", "F4", "A4"]),
        ["Em"] = ("E2", ["B3", "E4", "G4", "B4"]),
    };

    private const string Kick = "x . . . . . . . x . x . . . . .";
    private const string Snare = ". . . . x . . . . . . . x . . .";
    private const string Hat = "x . x . x . x . x . x . x . x .";

    /// <summary>The fills of the bars that end a half: the snare runs in and stops short, leaving room for the next start.</summary>
    private const string FillKick = "x . . . . . . . x . . . . . . .";
    private const string FillSnare = ". . . . x . . . . . x . x x . .";

    /// <summary>The lead sounds again a dotted eighth later, softer: the echo fills the gaps and carries the last bar over the loop point.</summary>
    private const int EchoSteps = 3;

    private static readonly Tone LeadVoice = new()
    {
        Wave = Waveform.Square,
        Duty = 0.25,
        Envelope = new Envelope(Attack: 0.004, Decay: 0.09, Sustain: 0.6, Release: 0.05),
        LowPassHz = 3500,
        VibratoSemitones = 0.12,
        VibratoHz = 5.5,
        Volume = 0.3,
        Echoes = 1,
        EchoSeconds = EchoSteps * StepSeconds,
        EchoVolume = 0.35,
    };

    private const double LeadGateShare = 0.85;

    private static readonly Tone ArpeggioVoice = new()
    {
        Wave = Waveform.Square,
        Duty = 0.125,
        Envelope = Envelope.Pluck(attack: 0.002, decay: 0.09, release: 0.02),
        LowPassHz = 5000,
        Volume = 0.09,
    };

    private const double ArpeggioGateShare = 0.5;

    private static readonly Tone BassVoice = new()
    {
        Wave = Waveform.Triangle,
        Envelope = new Envelope(Attack: 0.003, Decay: 0.08, Sustain: 0.7, Release: 0.03),
        Volume = 0.42,
    };

    private const double BassGateShare = 0.8;
    private const int Octave = 12;

    private static readonly Tone KickVoice = new()
    {
        Wave = Waveform.Sine,
        Hz = 160,
        SweepSemitones = -26,
        SweepSeconds = 0.07,
        Envelope = Envelope.Pluck(attack: 0.001, decay: 0.16, release: 0.02),
        Volume = 0.75,
    };

    private static readonly Tone SnareNoise = new()
    {
        Wave = Waveform.Noise,
        Hz = 9000,
        HighPassHz = 1000,
        Envelope = Envelope.Pluck(attack: 0.001, decay: 0.11, release: 0.02),
        Volume = 0.28,
    };

    private static readonly Tone SnareBody = new()
    {
        Wave = Waveform.Triangle,
        Hz = 185,
        SweepSemitones = -6,
        SweepSeconds = 0.05,
        Envelope = Envelope.Pluck(attack: 0.001, decay: 0.06, release: 0.01),
        Volume = 0.25,
    };

    private static readonly Tone HatVoice = new()
    {
        Wave = Waveform.Noise,
        Hz = SoundBank.SampleRate,
        HighPassHz = 7000,
        Envelope = Envelope.Pluck(attack: 0.001, decay: 0.03, release: 0.01),
        Volume = 0.12,
    };

    public static double LoopSeconds => Bars.Length * StepsPerBar * StepSeconds;

    public static SoundRecipe Recipe()
    {
        var tones = new List<Tone>();
        for (var bar = 0; bar < Bars.Length; bar++)
        {
            var start = bar * StepsPerBar * StepSeconds;
            var chord = Chords[Bars[bar]];
            StepPattern.AddNotes(tones, Lead[bar], start, StepSeconds, LeadGateShare, LeadVoice);
            AddBass(tones, chord.Root, start);
            if (bar >= ArpeggioFromBar)
                AddArpeggio(tones, chord.Arpeggio, start);
            var fill = (bar + 1) % (Bars.Length / 2) == 0;
            AddHits(tones, fill ? FillKick : Kick, start, bar, KickVoice);
            AddHits(tones, fill ? FillSnare : Snare, start, bar, SnareNoise, SnareBody);
            AddHits(tones, Hat, start, bar, HatVoice);
        }
        return new SoundRecipe(tones, LoopSeconds);
    }

    /// <summary>Eighth notes on the root, every other one an octave up.</summary>
    private static void AddBass(List<Tone> tones, string root, double barStart)
    {
        var low = Pitch.Midi(root);
        for (var step = 0; step < StepsPerBar; step += StepsPerBassNote)
        {
            var high = step / StepsPerBassNote % 2 == 1;
            tones.Add(BassVoice with
            {
                Hz = Pitch.MidiHz(high ? low + Octave : low),
                Start = barStart + (step * StepSeconds),
                Gate = StepsPerBassNote * StepSeconds * BassGateShare,
            });
        }
    }

    /// <summary>The chord's notes upwards, one a 16th, over and over.</summary>
    private static void AddArpeggio(List<Tone> tones, string[] notes, double barStart)
    {
        for (var step = 0; step < StepsPerBar; step++)
        {
            tones.Add(ArpeggioVoice with
            {
                Hz = Pitch.Hz(notes[step % notes.Length]),
                Start = barStart + (step * StepSeconds),
                Gate = StepSeconds * ArpeggioGateShare,
            });
        }
    }

    private static void AddHits(List<Tone> tones, string line, double barStart, int bar, params Tone[] voices)
    {
        foreach (var hit in StepPattern.Parse(line))
        {
            var seed = unchecked((uint)((bar * StepsPerBar) + hit.First + 1) * SeedSpread);
            foreach (var voice in voices)
                tones.Add(voice with { Start = barStart + (hit.First * StepSeconds), Gate = 0, NoiseSeed = seed });
        }
    }
}
