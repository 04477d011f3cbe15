/*
 * Pins the script language as ScriptParser.ParseLine reads it, one line at a time and with no
 * session or scene. Good lines are compared with the command they must give, or with null where
 * there is nothing to run. Bad lines must throw a ScriptLineException that carries the line
 * number, the reason and a message joining both with the line's text. A last test covers control
 * characters in that message.
 */
using SkitterPanic.Scenario;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Host.Tests.Scenario;

public class ScriptParserTests
{
    /// <summary>
    /// Expected value for a whole number, made of its text and a boxed int. A boxed double of the
    /// same size is not equal to it, so a parser that read 3 as 3.0 would fail.
    /// </summary>
    private static ScriptValue Integer(int value) => new(ScriptValueKind.Integer, value.ToString(System.Globalization.CultureInfo.InvariantCulture), value);

    /// <summary>
    /// Blank lines and lines starting with #, indented or not, give null. Quotes allow spaces and
    /// \" inside a text and also fix its kind: "42" in quotes stays text, while a bare 3 is an
    /// integer. A bare word such as Zib equals its quoted form. Key names ignore case and come out
    /// in one spelling, so both UpArrow and up become upArrow.
    /// </summary>
    public static TheoryData<string, ScriptCommand?> GoodLines => new()
    {
        { "frames 10", new FramesCommand(10) },
        { "  wait 0.5  ", new WaitCommand(0.5) },
        { "invoke GameManager.PauseGame", new InvokeCommand("GameManager", "PauseGame", null) },
        { "invoke Shop.Buy 3", new InvokeCommand("Shop", "Buy", Integer(3)) },
        { "invoke Settings.SetSound false", new InvokeCommand("Settings", "SetSound", new ScriptValue(ScriptValueKind.Boolean, "false", false)) },
        { "invoke Profile.SetName \"Zib by\"", new InvokeCommand("Profile", "SetName", ScriptValue.Quoted("Zib by")) },
        { "invoke Profile.SetName Zib", new InvokeCommand("Profile", "SetName", ScriptValue.Quoted("Zib")) },
        { "invoke Profile.SetName \"42\"", new InvokeCommand("Profile", "SetName", ScriptValue.Quoted("42")) },
        { "press PlayButton", new PressCommand("PlayButton") },
        { "press Menu.playButton", new PressCommand("Menu.playButton") },
        { "press \"Play Button\"", new PressCommand("Play Button") },
        { "stick -1 0.5", new StickCommand(-1f, 0.5f) },
        { "key 1 press", new KeyCommand("1", KeyAction.Press) },
        { "key Backspace press", new KeyCommand("backspace", KeyAction.Press) },
        { "key UpArrow down", new KeyCommand("upArrow", KeyAction.Down) },
        { "key up UP", new KeyCommand("upArrow", KeyAction.Up) },
        { "key Escape up", new KeyCommand("escape", KeyAction.Up) },
        { "key W down", new KeyCommand("w", KeyAction.Down) },
        { "type \"Zib by\"", new TypeCommand("Zib by") },
        { "type \"say \\\"hi\\\"\"", new TypeCommand("say \"hi\"") },
        { "focus lost", new FocusCommand(false) },
        { "focus gained", new FocusCommand(true) },
        { "load 2", new LoadCommand(2) },
        { "var \"Ball Speed\" 2.5", new VarCommand("Ball Speed", new ScriptValue(ScriptValueKind.Decimal, "2.5", 2.5)) },
        { "var Lives -1", new VarCommand("Lives", Integer(-1)) },
        { "pref plain \"Controler Enabled\" 1", new PrefCommand(PrefStore.Plain, "Controler Enabled", Integer(1)) },
        { "pref obscured Tutorial true", new PrefCommand(PrefStore.Obscured, "Tutorial", new ScriptValue(ScriptValueKind.Boolean, "true", true)) },
        { "pref plain name \"Zib by\"", new PrefCommand(PrefStore.Plain, "name", ScriptValue.Quoted("Zib by")) },
        { "dump", new DumpCommand(null) },
        { "dump out/state.jsonl", new DumpCommand("out/state.jsonl") },
        { "screenshot \"shots/main menu.png\"", new ScreenshotCommand("shots/main menu.png") },
        { "# frames 10", null },
        { "   # indented comment", null },
        { "", null },
        { "   ", null },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_line_parses_to_its_command(string line, ScriptCommand? expected)
    {
        // The comparison is by value, since the expected command is a separate object from the one
        // the parser makes.
        Assert.Equal(expected, ScriptParser.ParseLine(1, line));
    }

    /// <summary>
    /// Each row pairs a line with a fragment of its reason. Besides wrong words and counts, the
    /// rows hold the limits: a stick axis runs from -1 to 1 and a wait goes up to 3600 seconds, so
    /// 3600.5 is refused. Infinity and NaN are refused although .NET can parse them as numbers. For
    /// load, a word fails by its form and 3 by its range.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("frames", "expected frames N")]
    [InlineData("frames -1", "whole number")]
    [InlineData("frames 2.5", "whole number")]
    [InlineData("frames \"10\"", "whole number")]
    [InlineData("wait soon", "number of seconds")]
    [InlineData("wait -1", "cannot wait")]
    [InlineData("invoke GameManager", "Class.Method")]
    [InlineData("invoke .Pause", "Class.Method")]
    [InlineData("invoke A.B.C", "Class.Method")]
    [InlineData("invoke A.B 1 2", "invoke Class.Method [ARG]")]
    [InlineData("press", "press NAME")]
    [InlineData("stick 2 0", "from -1 to 1")]
    [InlineData("stick 0", "stick X Y")]
    [InlineData("key F13 press", "unknown key 'F13'")]
    [InlineData("key 1 tap", "press|down|up")]
    [InlineData("type two words", "type TEXT")]
    [InlineData("type \"unterminated", "no closing quote")]
    [InlineData("type \"a\"b", "closing quote")]
    [InlineData("focus maybe", "lost|gained")]
    [InlineData("load first", "build index")]
    [InlineData("var Speed fast", "takes a number")]
    [InlineData("pref cloud key 1", "plain|obscured")]
    [InlineData("pref plain key", "pref plain|obscured KEY VALUE")]
    [InlineData("dump a b", "dump [FILE]")]
    [InlineData("screenshot", "screenshot FILE")]
    [InlineData("wait Infinity", "number of seconds")]
    [InlineData("wait NaN", "number of seconds")]
    [InlineData("wait 3600.5", "at most 3600")]
    [InlineData("var \"Ball Speed\" Infinity", "takes a number")]
    [InlineData("var \"Ball Speed\" -Infinity", "takes a number")]
    [InlineData("var Speed 1000000000000000000000000000000000000000", "takes a number")]
    [InlineData("stick NaN 0", "stick axis")]
    [InlineData("load 3", "no scene with build index 3")]
    public void A_bad_line_is_refused_with_its_number_text_and_reason(string line, string reason)
    {
        // Differs from the 1 used elsewhere, so a number that is not passed through to the
        // exception shows up.
        const int LineNumber = 7;

        var error = Assert.Throws<ScriptLineException>(() => ScriptParser.ParseLine(LineNumber, line));

        Assert.Equal(LineNumber, error.LineNumber);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
        Assert.StartsWith($"line {LineNumber}: {line.Trim()}: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Control_characters_of_a_bad_line_are_shown_escaped()
    {
        // Written raw, these characters could act on the terminal that shows the message. The
        // input has an escape, a NUL, a delete and one from the upper control range, 0x9b.
        var error = Assert.Throws<ScriptLineException>(() => ScriptParser.ParseLine(1, "\u001b[2J\u0000\u007f\u009b pwn"));

        // Each control character becomes \x and two hex digits, both in the quoted line and in the
        // command name within the reason. The name ends at the space, so pwn appears once.
        Assert.Equal("line 1: \\x1b[2J\\x00\\x7f\\x9b pwn: unknown command '\\x1b[2J\\x00\\x7f\\x9b'", error.Message);
        Assert.DoesNotContain(error.Message, char.IsControl);
    }
}
