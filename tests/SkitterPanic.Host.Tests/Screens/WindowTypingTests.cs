using System.Globalization;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Hosting;
using SkitterPanic.Testing;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>
/// Typing at once after a click, in a window under Xvfb whose frames are slow, by an X client that clicks
/// and types as quickly as a macro would: the click and the characters come within one frame, and every
/// character goes to the field just clicked, none to the one before.
/// </summary>
[Trait(TestKinds.Trait, TestKinds.Window)]
public sealed class WindowTypingTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>Seconds the player waits after a turn: four of the child's slow frames, more than a click the X server counted waits for.</summary>
    private const string TurnPause = "1";

    /// <summary>
    /// Which field each click lands on, whether the button is held past the characters typed straight after it
    /// (so the window library reports the press in the frame the characters come in) or let go at once (a click
    /// only the X server's count sees), and what is typed.
    /// </summary>
    private static readonly (Field Field, bool Held, string Typed)[] Turns =
    [
        (Field.First, false, "one"),
        (Field.Second, false, "two"),
        (Field.First, true, "three"),
        (Field.Second, true, "four"),
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-window-typing-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void Characters_typed_right_after_a_click_go_to_the_field_clicked()
    {
        Skip.IfNot(File.Exists(WindowRun.Xdotool), $"{WindowRun.Xdotool} is not installed, so nothing can type into the window.");
        var log = Path.Combine(_folder, "child.log");
        var script = Path.Combine(_folder, "type.sh");
        File.WriteAllText(script, Play(log, Path.Combine(_folder, "done")));

        var (code, output) = WindowRun.UnderXvfb(["bash", script], Timeout, "the typing script");

        var child = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(code == 0 && output.Contains("child exited 0", StringComparison.Ordinal), $"the typing script exited {code}: {output}\n{child}");
        Assert.Equal(Typed(Field.First), FieldText(child, TypingFields.First));
        Assert.Equal(Typed(Field.Second), FieldText(child, TypingFields.Second));
    }

    private static string Typed(Field field) => string.Concat(Turns.Where(turn => turn.Field == field).Select(turn => turn.Typed));

    private static string FieldText(string child, string field)
    {
        var prefix = $"{SmokeEntry.FieldLine} {field}: ";
        var line = child.Split('\n').FirstOrDefault(line => line.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(line is not null, $"the child printed no text for {field}: {child}");
        return line[prefix.Length..].TrimEnd('\r');
    }

    /// <summary>
    /// The player: starts the child, waits for its window and focuses it, then for each turn moves to the
    /// field, clicks it and types in one run of the X client, so the characters follow the press at once;
    /// a held press is let go a pause later, after some of the child's frames. Each turn ends with a pause.
    /// </summary>
    private static string Play(string log, string done)
    {
        var turns = string.Join('\n', Turns.Select(turn =>
        {
            var at = TypingFields.Centre(turn.Field == Field.First ? TypingFields.FirstRect : TypingFields.SecondRect);
            var move = string.Create(CultureInfo.InvariantCulture, $"{WindowRun.Xdotool} mousemove --window \"$window\" {(int)at.X} {(int)at.Y}");
            return turn.Held
                ? $"{move} mousedown 1 type {turn.Typed}\nsleep {TurnPause}\n{WindowRun.Xdotool} mouseup 1\nsleep {TurnPause}"
                : $"{move} click 1 type {turn.Typed}\nsleep {TurnPause}";
        }));
        return string.Create(CultureInfo.InvariantCulture, $$"""
            set -u
            "{{WindowRun.Dotnet}}" "{{typeof(SmokeEntry).Assembly.Location}}" {{SmokeEntry.TypingCommand}} "{{done}}" > "{{log}}" 2>&1 &
            child=$!
            for _ in $(seq 1 200); do
              window=$({{WindowRun.Xdotool}} search --name "{{WindowHost.Title}}" 2>/dev/null | head -1)
              [ -n "$window" ] && break
              sleep 0.1
            done
            {{WindowRun.Xdotool}} windowfocus --sync "$window"
            sleep 1
            {{turns}}
            touch "{{done}}"
            wait $child
            echo "child exited $?"
            """);
    }

    private enum Field
    {
        First,
        Second,
    }
}
