/*
 * Checks that ArrivalTape hands outside results back in the frame noted for them, and that
 * TapedFlag does the same for a condition that turns true. Both tests drive a frame by advancing
 * the GameClock first and then calling BeginFrame on the tape built on it. The second feeds the
 * arrivals of a recording tape into a playback tape and compares what the flag read in the two
 * runs.
 */
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Runtime;

namespace SkitterPanic.Engine.Tests.Replays;

/// <summary>What arrives from outside, noted with its frame and handed out again in that frame.</summary>
public sealed class ArrivalTapeTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Played_back_answers_come_in_their_recorded_frames_in_the_order_they_came()
    {
        var clock = new GameClock();
        var tape = ArrivalTape.Playback(clock, [
            new Arrival(ArrivalKind.BackendAnswer, 1, 3, "b"),
            new Arrival(ArrivalKind.ConfigFetch, 0, 3, "c"),
            new Arrival(ArrivalKind.BackendAnswer, 0, 5, "a"),
        ]);
        var delivered = new List<string>();
        // Scheduling backwards shows that delivery follows the tape, not the order of the Schedule
        // calls: b and c share frame 3 and still come out as b, c.
        foreach (var arrival in tape.Arrivals.Reverse())
            tape.Schedule(arrival, () => delivered.Add($"{arrival.Payload}@{clock.FrameCount}"));

        // Six frames run the count past 5, the last recorded frame.
        for (var frame = 0; frame < 6; frame++)
        {
            clock.BeginFrame(Frame);
            tape.BeginFrame();
        }

        Assert.Equal(["b@3", "c@3", "a@5"], delivered);
    }

    [Fact]
    public void A_flag_from_outside_turns_true_in_the_frame_it_was_first_seen_both_recorded_and_played_back()
    {
        var clock = new GameClock();
        var recording = ArrivalTape.Recording(clock);
        var failed = false;
        var live = new TapedFlag(recording, () => failed);
        var seen = new List<bool>();
        for (var frame = 1; frame <= 5; frame++)
        {
            failed = frame >= 3;
            clock.BeginFrame(Frame);
            recording.BeginFrame();
            seen.Add(live.Value);
        }

        var playbackClock = new GameClock();
        var playback = ArrivalTape.Playback(playbackClock, recording.Arrivals);
        // The source throws, so a single live read during playback would fail the test.
        var played = new TapedFlag(playback, () => throw new InvalidOperationException("played back, nothing outside is asked"));
        var replayed = new List<bool>();
        for (var frame = 1; frame <= 5; frame++)
        {
            playbackClock.BeginFrame(Frame);
            playback.BeginFrame();
            replayed.Add(played.Value);
        }

        Assert.Equal([false, false, true, true, true], seen);
        Assert.Equal(seen, replayed);
        // The source stays true in frames 3, 4 and 5, yet one arrival is noted, for the first of
        // them.
        Assert.Equal(new Arrival(ArrivalKind.TurnedTrue, 0, 3, ""), Assert.Single(recording.Arrivals));
    }
}
