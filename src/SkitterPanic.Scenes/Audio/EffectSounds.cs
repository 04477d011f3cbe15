/*
 * Builds recipes for the game's short sounds; nothing is rendered or played here. Each method
 * lists layered tones with their pitch, start, envelope and filtering, and returns them as a new
 * SoundRecipe. The short impacts are written out as fixed lists, while the melodic sounds loop
 * over note names or expand step patterns, often doubling a note by copying its tone with another
 * wave and pitch. No state is shared, and the noise seeds are constants except in Clack, where the
 * caller supplies pitch and seed.
 */
using SkitterPanic.Engine.Audio.Synthesis;

namespace SkitterPanic.Scenes.Audio;

/// <summary>The one-shot sounds. Each starts from silence and fades out fully, so none clicks.</summary>
internal static class EffectSounds
{
    /// <summary>Balls touching: a struck wooden bar, a sine with its inharmonic second mode and a muffled tick.</summary>
    public static SoundRecipe Clack(double hz, uint seed)
    {
        // Times in these recipes are in seconds, so this is one millisecond: enough of a ramp to
        // avoid a jump from silence while still sounding struck.
        const double Attack = 0.001;
        const double BodyDecay = 0.045;
        const double Release = 0.006;
        // Five semitones down is a factor of about 0.75, so a 400 Hz clack slides to about 300 Hz
        // within 0.03 seconds. Only the main tone sweeps; the overtone holds its pitch.
        const double DropSemitones = -5;
        const double DropSeconds = 0.03;
        // Multiplies the caller's pitch, so the overtone follows it: 400 Hz gives 1104 Hz. Not
        // being a whole multiple is what makes it sound like wood rather than a musical note.
        const double OvertoneRatio = 2.76;
        // Shorter than BodyDecay, so the brightness dies first and the plain sine is left ringing.
        const double OvertoneDecay = 0.018;
        const double OvertoneVolume = 0.35;
        const double TickNoiseHz = 9000;
        const double TickLowPassHz = 3500;
        const double TickDecay = 0.006;
        const double TickVolume = 0.45;
        // The seed reaches only the noise tone. Varying it changes the tick's texture, while hz
        // alone sets the pitch of the other two tones.
        return new SoundRecipe(
        [
            new Tone
            {
                Wave = Waveform.Sine,
                Hz = hz,
                Envelope = Envelope.Pluck(Attack, BodyDecay, Release),
                SweepSemitones = DropSemitones,
                SweepSeconds = DropSeconds,
            },
            new Tone
            {
                Wave = Waveform.Sine,
                Hz = hz * OvertoneRatio,
                Envelope = Envelope.Pluck(Attack, OvertoneDecay, Release),
                Volume = OvertoneVolume,
            },
            new Tone
            {
                Wave = Waveform.Noise,
                Hz = TickNoiseHz,
                Envelope = Envelope.Pluck(Attack, TickDecay, Release),
                LowPassHz = TickLowPassHz,
                Volume = TickVolume,
                NoiseSeed = seed,
            },
        ]);
    }

    /// <summary>A button: a tiny bright triangle blip over a breath of high noise.</summary>
    public static SoundRecipe Click()
    {
        // The blip has a fixed pitch and no sweep, and its decay is three times the tick's, so the
        // noise marks only the onset.
        const double BlipHz = 2400;
        const double Attack = 0.0005;
        const double BlipDecay = 0.012;
        const double Release = 0.003;
        const double TickHighPassHz = 3000;
        const double TickDecay = 0.004;
        const double TickVolume = 0.5;
        // A constant seed gives each click the same noise.
        const uint TickSeed = 7;
        return new SoundRecipe(
        [
            new Tone { Wave = Waveform.Triangle, Hz = BlipHz, Envelope = Envelope.Pluck(Attack, BlipDecay, Release) },
            new Tone
            {
                Wave = Waveform.Noise,
                Hz = SoundBank.SampleRate,
                Envelope = Envelope.Pluck(Attack, TickDecay, Release),
                HighPassHz = TickHighPassHz,
                Volume = TickVolume,
                NoiseSeed = TickSeed,
            },
        ]);
    }

    /// <summary>Level up: a quick major arpeggio climbing two octaves to a held top note with vibrato.</summary>
    public static SoundRecipe LevelUp()
    {
        // Seven chord notes from C5 to C7. The last entry is treated as the held top note, so an
        // added note takes over that role.
        string[] notes = ["C5", "E5", "G5", "C6", "E6", "G6", "C7"];
        const double NoteSeconds = 0.055;
        // Short notes are held for 0.0495 of their 0.055 seconds. Their 0.05 second release then
        // overlaps the next note, which keeps the run connected.
        const double GateShare = 0.9;
        const double TopGate = 0.25;
        const double TopRelease = 0.12;
        const double LowPassHz = 6000;
        const double Duty = 0.25;
        const double UnderOctave = -12;
        const double UnderVolume = 0.5;
        const double VibratoSemitones = 0.2;
        const double VibratoHz = 6;
        // Attack and decay together last 0.062 seconds, longer than a short note's gate, so only
        // the top note gets to settle at the sustain level.
        var envelope = new Envelope(Attack: 0.002, Decay: 0.06, Sustain: 0.5, Release: 0.05);
        var tones = new List<Tone>();
        for (var i = 0; i < notes.Length; i++)
        {
            // The top note starts at 6 * 0.055 = 0.33 seconds, is held for 0.25 and released over
            // 0.12, so the sound ends at about 0.7 seconds.
            var top = i == notes.Length - 1;
            var lead = new Tone
            {
                Hz = Pitch.Hz(notes[i]),
                Start = i * NoteSeconds,
                Gate = top ? TopGate : NoteSeconds * GateShare,
                Envelope = top ? envelope with { Release = TopRelease } : envelope,
                Duty = Duty,
                LowPassHz = LowPassHz,
                VibratoSemitones = top ? VibratoSemitones : 0,
                VibratoHz = VibratoHz,
            };
            tones.Add(lead);
            // The copy keeps start, gate, envelope and vibrato, so both layers move together.
            // Twelve semitones down halves the frequency, which puts C4 under C5.
            tones.Add(lead with { Wave = Waveform.Triangle, Hz = lead.Hz * SynthMath.SemitoneRatio(UnderOctave), Volume = UnderVolume });
        }
        return new SoundRecipe(tones);
    }

    /// <summary>A level cleared: a brass-like "ta-ta-ta-taa" fanfare in three parts ending on a bright chord with a cymbal.</summary>
    public static SoundRecipe LevelDone()
    {
        const double StepSeconds = 0.08;
        // The three parts have twenty steps each and line up column by column, so a change of
        // rhythm must be made in all of them. At 0.08 seconds a step they span 1.6 seconds.
        const string Lead = "G5 . G5 . G5 . E6 - - - D6 . E6 - - - - - - -";
        const string Harmony = "E5 . E5 . E5 . G5 - - - F5 . G5 - - - - - - -";
        const string Bass = "C4 . C4 . C4 . C3 - - - G3 . C3 - - - - - - -";
        const double GateShare = 0.85;
        const double LeadLowPassHz = 5000;
        const double HarmonyVolume = 0.6;
        const double BassVolume = 0.7;
        // The step where the last chord (C3, G5, E6) begins, counted from zero: 12 * 0.08 = 0.96
        // seconds. It must be moved by hand if the patterns change.
        const double CymbalStep = 12;
        const double CymbalHighPassHz = 5000;
        const double CymbalDecay = 0.55;
        const double CymbalVolume = 0.18;
        const uint CymbalSeed = 11;
        var brass = new Envelope(Attack: 0.01, Decay: 0.08, Sustain: 0.7, Release: 0.18);
        var tones = new List<Tone>();
        // The calls add to the same list, each using its last argument as the model for its notes'
        // sound. The lead is added twice, as a saw and as a quieter square, to thicken it.
        StepPattern.AddNotes(tones, Lead, 0, StepSeconds, GateShare, new Tone { Wave = Waveform.Saw, Envelope = brass, LowPassHz = LeadLowPassHz });
        StepPattern.AddNotes(tones, Lead, 0, StepSeconds, GateShare, new Tone { Wave = Waveform.Square, Envelope = brass, LowPassHz = LeadLowPassHz, Volume = HarmonyVolume });
        StepPattern.AddNotes(tones, Harmony, 0, StepSeconds, GateShare, new Tone { Wave = Waveform.Square, Duty = 0.25, Envelope = brass, LowPassHz = LeadLowPassHz, Volume = HarmonyVolume });
        // The bass sets no low-pass, unlike the saw and square parts; a triangle has much weaker
        // upper harmonics.
        StepPattern.AddNotes(tones, Bass, 0, StepSeconds, GateShare, new Tone { Wave = Waveform.Triangle, Envelope = brass, Volume = BassVolume });
        tones.Add(new Tone
        {
            Wave = Waveform.Noise,
            Hz = SoundBank.SampleRate,
            Start = CymbalStep * StepSeconds,
            Envelope = Envelope.Pluck(attack: 0.002, decay: CymbalDecay, release: 0.05),
            HighPassHz = CymbalHighPassHz,
            Volume = CymbalVolume,
            NoiseSeed = CymbalSeed,
        });
        return new SoundRecipe(tones);
    }

    /// <summary>Game over: a slow chromatic fall, G to E, the last note sagging with a sad vibrato.</summary>
    public static SoundRecipe GameOver()
    {
        // Each note is a semitone below the one before, and the last entry gets the long, sagging
        // treatment.
        string[] notes = ["G4", "F#4", "F4", "E4"];
        const double NoteSeconds = 0.3;
        // Leaves 0.3 - 0.04 = 0.26 seconds of hold per note, so the repeated attacks stay audible
        // in the slow fall.
        const double NoteGap = 0.04;
        const double LastGate = 0.8;
        const double LastRelease = 0.25;
        // Two semitones down over the whole 0.8 second hold takes E4, about 330 Hz, to about 294
        // Hz, which is D4.
        const double SagSemitones = -2;
        const double VibratoSemitones = 0.3;
        const double VibratoHz = 5;
        const double MutedLowPassHz = 1800;
        const double UnderOctave = -12;
        const double UnderVolume = 0.6;
        var envelope = new Envelope(Attack: 0.02, Decay: 0.1, Sustain: 0.7, Release: 0.08);
        var tones = new List<Tone>();
        for (var i = 0; i < notes.Length; i++)
        {
            // The last note starts at 0.9 seconds and ends at about 1.95 with its hold and
            // release. The other notes get zero sweep and vibrato depth, so the sweep time and
            // vibrato rate they carry have no effect.
            var last = i == notes.Length - 1;
            var note = new Tone
            {
                Hz = Pitch.Hz(notes[i]),
                Start = i * NoteSeconds,
                Gate = last ? LastGate : NoteSeconds - NoteGap,
                Envelope = last ? envelope with { Release = LastRelease } : envelope,
                LowPassHz = MutedLowPassHz,
                SweepSemitones = last ? SagSemitones : 0,
                SweepSeconds = LastGate,
                VibratoSemitones = last ? VibratoSemitones : 0,
                VibratoHz = VibratoHz,
            };
            tones.Add(note);
            // Sweep and vibrato are given in semitones, so the copied values keep this layer
            // exactly an octave below, even while the last note sags.
            tones.Add(note with { Wave = Waveform.Triangle, Hz = note.Hz * SynthMath.SemitoneRatio(UnderOctave), Volume = UnderVolume });
        }
        return new SoundRecipe(tones);
    }

    /// <summary>An upgrade bought: fast high pentatonic pings, each with two echoes, over a shimmer of noise.</summary>
    public static SoundRecipe Upgrade()
    {
        string[] notes = ["E6", "G6", "A6", "C7", "D7", "E7", "G7"];
        const double NoteSeconds = 0.04;
        const double PingDecay = 0.18;
        // Not a multiple of the 0.04 second note spacing, so echoes fall between later notes: the
        // first note's come at 0.09 and 0.18, near notes at 0.08 and 0.16.
        const double EchoSeconds = 0.09;
        const double EchoVolume = 0.4;
        const int Echoes = 2;
        const double ShimmerAttack = 0.15;
        const double ShimmerDecay = 0.3;
        const double ShimmerNoiseHz = 12000;
        const double ShimmerHighPassHz = 6000;
        const double ShimmerVolume = 0.12;
        const uint ShimmerSeed = 23;
        var ping = Envelope.Pluck(attack: 0.001, decay: PingDecay, release: 0.02);
        var tones = new List<Tone>();
        for (var i = 0; i < notes.Length; i++)
        {
            // The pings start 0.04 seconds apart, the last at 0.24, and ring on over one another
            // because their decay is much longer than that spacing.
            tones.Add(new Tone
            {
                Wave = Waveform.Triangle,
                Hz = Pitch.Hz(notes[i]),
                Start = i * NoteSeconds,
                Envelope = ping,
                Echoes = Echoes,
                EchoSeconds = EchoSeconds,
                EchoVolume = EchoVolume,
            });
        }
        // With zero sustain the noise rises for 0.15 seconds and fades for 0.3. The gate is the
        // sum of the two, so the fade completes before the release begins.
        tones.Add(new Tone
        {
            Wave = Waveform.Noise,
            Hz = ShimmerNoiseHz,
            Envelope = new Envelope(ShimmerAttack, ShimmerDecay, Sustain: 0, Release: 0.02),
            Gate = ShimmerAttack + ShimmerDecay,
            HighPassHz = ShimmerHighPassHz,
            Volume = ShimmerVolume,
            NoiseSeed = ShimmerSeed,
        });
        return new SoundRecipe(tones);
    }

    /// <summary>Healing: a soft F major add-nine chord swelling in, each note a slightly detuned pair, with a chime on top.</summary>
    public static SoundRecipe Heal()
    {
        string[] chord = ["F3", "C4", "F4", "A4", "C5", "G5"];
        // Applied upwards to one voice and downwards to the other, so a pair is 0.14 semitones
        // apart. At A4 that is about 441.8 against 438.2 Hz, a slow beating of some 3.6 Hz; lower
        // notes beat more slowly.
        const double DetuneSemitones = 0.07;
        const double Gate = 0.7;
        const double LowPassHz = 2000;
        const double VibratoSemitones = 0.05;
        const double VibratoHz = 4.5;
        const string Chime = "C6";
        // Just before the chord reaches its peak at 0.35 seconds, so the chime crowns the swell.
        const double ChimeStart = 0.3;
        const double ChimeDecay = 0.5;
        const double ChimeVolume = 0.5;
        // Attack and decay take 0.65 seconds, just inside the 0.7 second gate, so the chord
        // reaches its sustain level before the release of half a second starts.
        var swell = new Envelope(Attack: 0.35, Decay: 0.3, Sustain: 0.8, Release: 0.5);
        var tones = new List<Tone>();
        foreach (var note in chord)
        {
            var tone = new Tone
            {
                Wave = Waveform.Triangle,
                Hz = Pitch.Hz(note) * SynthMath.SemitoneRatio(DetuneSemitones),
                Gate = Gate,
                Envelope = swell,
                LowPassHz = LowPassHz,
                VibratoSemitones = VibratoSemitones,
                VibratoHz = VibratoHz,
            };
            tones.Add(tone);
            // Starts again from the note's own pitch, because tone.Hz is already raised; lowering
            // that by the same amount would only cancel the detuning.
            tones.Add(tone with { Wave = Waveform.Sine, Hz = Pitch.Hz(note) * SynthMath.SemitoneRatio(-DetuneSemitones) });
        }
        tones.Add(new Tone { Wave = Waveform.Sine, Hz = Pitch.Hz(Chime), Start = ChimeStart, Envelope = Envelope.Pluck(attack: 0.005, decay: ChimeDecay, release: 0.05), Volume = ChimeVolume });
        return new SoundRecipe(tones);
    }

    /// <summary>Not allowed: two low buzzes, a square and a slightly sharp saw beating against each other.</summary>
    public static SoundRecipe Error()
    {
        string[] buzzes = ["A2", "G#2"];
        const double BuzzSeconds = 0.11;
        // Measured from start to start. The first buzz is held for 0.11 seconds and released by
        // 0.14, which leaves 0.04 seconds of silence before the second.
        const double BuzzSpacing = 0.18;
        // About half a semitone: the saw sounds at 113.3 Hz against 110 Hz for A2, close enough to
        // be rough rather than a separate note.
        const double BeatRatio = 1.03;
        const double LowPassHz = 1400;
        const double SawVolume = 0.7;
        // No decay and full sustain hold the buzz at one level, with short ramps only at its ends.
        var envelope = new Envelope(Attack: 0.004, Decay: 0, Sustain: 1, Release: 0.03);
        var tones = new List<Tone>();
        for (var i = 0; i < buzzes.Length; i++)
        {
            var buzz = new Tone { Hz = Pitch.Hz(buzzes[i]), Start = i * BuzzSpacing, Gate = BuzzSeconds, Envelope = envelope, LowPassHz = LowPassHz };
            tones.Add(buzz);
            // Copies start, gate and filter from the first layer, so the two are heard as one
            // rough buzz.
            tones.Add(buzz with { Wave = Waveform.Saw, Hz = buzz.Hz * BeatRatio, Volume = SawVolume });
        }
        return new SoundRecipe(tones);
    }

    /// <summary>The character is hit: a dull thump falling in pitch under a short crunch of noise.</summary>
    public static SoundRecipe Hit()
    {
        const double ThumpHz = 180;
        const double Attack = 0.002;
        const double ThumpDecay = 0.16;
        const double Release = 0.03;
        // An octave down, so the thump slides from 180 to 90 Hz in 0.14 seconds, slightly less
        // than its decay time; the fall is heard before the tone fades.
        const double DropSemitones = -12;
        const double DropSeconds = 0.14;
        const double CrunchHz = 5000;
        const double CrunchLowPassHz = 2200;
        // Less than a third of the thump's decay, so the noise colours the impact and leaves the
        // low tone to finish alone.
        const double CrunchDecay = 0.05;
        const double CrunchVolume = 0.55;
        const uint CrunchSeed = 404;
        return new SoundRecipe(
        [
            new Tone
            {
                Wave = Waveform.Triangle,
                Hz = ThumpHz,
                Envelope = Envelope.Pluck(Attack, ThumpDecay, Release),
                SweepSemitones = DropSemitones,
                SweepSeconds = DropSeconds,
            },
            new Tone
            {
                Wave = Waveform.Noise,
                Hz = CrunchHz,
                Envelope = Envelope.Pluck(Attack, CrunchDecay, Release),
                LowPassHz = CrunchLowPassHz,
                Volume = CrunchVolume,
                NoiseSeed = CrunchSeed,
            },
        ]);
    }
}
