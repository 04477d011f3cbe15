/*
 * Turns one line of a scenario script into a typed command and keeps no state between lines.
 * ParseLine drops blank lines and comments, Tokenize cuts the rest into tokens that remember
 * whether they were quoted, and Parse picks the command by its first token and checks its
 * arguments. The helpers report a bad line as a FormatException that holds just the reason;
 * ParseLine adds the line's number and text and throws a ScriptLineException. ScriptRunner parses
 * a line when it reaches it, so a faulty line shows up after the lines above it have run.
 */
using System.Globalization;
using System.Text;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;

namespace SkitterPanic.Scenario;

/// <summary>
/// Parses the lines of a scenario script. Words are separated by blanks; a string in double
/// quotes may hold blanks, and \" and \\ inside it stand for a quote and a backslash.
/// </summary>
public static class ScriptParser
{
    /// <summary>The longest wait of one line, in seconds of simulated time (216,000 frames).</summary>
    public const double MaxWaitSeconds = 3600;

    /// <summary>The command of the line, or null for a blank line or a comment.</summary>
    /// <exception cref="ScriptLineException">The line cannot be run.</exception>
    public static ScriptCommand? ParseLine(int lineNumber, string text)
    {
        var trimmed = text.Trim();
        // A # opens a comment at the start of a line but not after a command: in press Start #
        // note the last two words count as arguments, and the line is refused. Past this test the
        // text is not blank, so Parse can rely on a first token.
        if (trimmed.Length == 0 || trimmed[0] == '#')
            return null;
        try
        {
            return Parse(Tokenize(trimmed));
        }
        catch (FormatException error)
        {
            throw new ScriptLineException(lineNumber, text, error.Message);
        }
    }

    private static ScriptCommand Parse(List<Token> tokens)
    {
        // The command word matches in any case, but arguments keep theirs: PRESS Start still looks
        // for an object named Start.
        var name = tokens[0].Text.ToLowerInvariant();
        var args = tokens.GetRange(1, tokens.Count - 1);
        switch (name)
        {
            case "frames":
                Expect(args, 1, "frames N");
                return new FramesCommand(WholeNumber(args[0], "a number of frames"));
            case "wait":
                Expect(args, 1, "wait SECONDS");
                var seconds = Number(args[0], "a number of seconds");
                if (seconds > MaxWaitSeconds)
                    throw new FormatException($"a wait lasts at most {MaxWaitSeconds} seconds, not {args[0].Text}");
                return seconds >= 0 ? new WaitCommand(seconds) : throw new FormatException($"cannot wait {args[0].Text} seconds");
            case "invoke":
                if (args.Count is < 1 or > 2)
                    throw new FormatException("expected invoke Class.Method [ARG]");
                var (className, method) = Qualified(args[0], "Class.Method");
                // A missing argument becomes null, which stays distinct from an empty string
                // written as two quotes.
                return new InvokeCommand(className, method, args.Count == 2 ? Value(args[1]) : null);
            case "press":
                Expect(args, 1, "press NAME");
                return new PressCommand(args[0].Text);
            case "stick":
                Expect(args, 2, "stick X Y");
                return new StickCommand(Axis(args[0]), Axis(args[1]));
            case "key":
                Expect(args, 2, "key NAME press|down|up");
                // The command carries the name that FromScript returns, not the script's spelling;
                // ScriptRunner later compares it with KeyNames.Backspace.
                var key = KeyNames.FromScript(args[0].Text) ?? throw new FormatException($"unknown key '{args[0].Text}'");
                return new KeyCommand(key, OneOf(args[1], "press|down|up", (KeyAction.Press, "press"), (KeyAction.Down, "down"), (KeyAction.Up, "up")));
            case "type":
                Expect(args, 1, "type TEXT (in double quotes where it holds a blank)");
                return new TypeCommand(args[0].Text);
            case "focus":
                Expect(args, 1, "focus lost|gained");
                return new FocusCommand(OneOf(args[0], "lost|gained", (false, "lost"), (true, "gained")));
            case "load":
                Expect(args, 1, "load N");
                // WholeNumber has already refused negative numbers, so only the upper bound is
                // left to check.
                var buildIndex = WholeNumber(args[0], "a build index");
                // The game scene has the last build index.
                return buildIndex <= GameScene.BuildIndex
                    ? new LoadCommand(buildIndex)
                    : throw new FormatException($"there is no scene with build index {buildIndex} (0 to {GameScene.BuildIndex})");
            case "var":
                Expect(args, 2, "var NAME VALUE");
                // IsNumber is tested first, so text that is no number never reaches the
                // conversion.
                var value = Value(args[1]);
                // A float variable holds the value as a float: a larger one would become Infinity.
                return value.IsNumber && float.IsFinite(Convert.ToSingle(value.Value, CultureInfo.InvariantCulture))
                    ? new VarCommand(args[0].Text, value)
                    : throw new FormatException($"a world variable takes a number within the float range, not '{args[1].Text}'");
            case "pref":
                Expect(args, 3, "pref plain|obscured KEY VALUE");
                return new PrefCommand(OneOf(args[0], "plain|obscured", (PrefStore.Plain, "plain"), (PrefStore.Obscured, "obscured")), args[1].Text, Value(args[2]));
            case "dump":
                if (args.Count > 1)
                    throw new FormatException("expected dump [FILE]");
                return new DumpCommand(args.Count == 1 ? args[0].Text : null);
            case "screenshot":
                Expect(args, 1, "screenshot FILE");
                return new ScreenshotCommand(args[0].Text);
            default:
                throw new FormatException($"unknown command '{tokens[0].Text}'");
        }
    }

    private static void Expect(List<Token> args, int count, string form)
    {
        if (args.Count != count)
            throw new FormatException($"expected {form}");
    }

    /// <summary>
    /// The quotes choose how the text is read, so 5 and "5" can end up as values of different
    /// kinds.
    /// </summary>
    private static ScriptValue Value(Token token) => token.Quoted ? ScriptValue.Quoted(token.Text) : ScriptValue.Word(token.Text);

    private static int WholeNumber(Token token, string what)
    {
        // NumberStyles.None admits digits alone: +5, -1 and 1.0 are refused, and so is 2147483648,
        // which overflows an int. A quoted 5 is refused too.
        if (token.Quoted || !int.TryParse(token.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"expected {what} (a whole number, 0 or more), not '{token.Text}'");
        return value;
    }

    private static double Number(Token token, string what)
    {
        var value = Value(token);
        return value.IsNumber ? Convert.ToDouble(value.Value, CultureInfo.InvariantCulture) : throw new FormatException($"expected {what}, not '{token.Text}'");
    }

    private static float Axis(Token token)
    {
        // Values out of range are refused, not clamped, and the range is checked before the value
        // is narrowed to a float.
        var value = Number(token, "a stick axis from -1 to 1");
        return value is >= -1 and <= 1 ? (float)value : throw new FormatException($"a stick axis runs from -1 to 1, not {token.Text}");
    }

    private static (string Left, string Right) Qualified(Token token, string form)
    {
        var dot = token.Text.IndexOf('.', StringComparison.Ordinal);
        // Exactly one dot with text on both sides is needed: Door.Open gives Door and Open, while
        // Door, .Open, Door. and A.B.C are refused. The first test covers both a missing dot (-1)
        // and a leading one (0).
        if (dot <= 0 || dot == token.Text.Length - 1 || token.Text.IndexOf('.', dot + 1) >= 0)
            throw new FormatException($"expected {form}, not '{token.Text}'");
        return (token.Text[..dot], token.Text[(dot + 1)..]);
    }

    /// <summary>
    /// Compares without regard to case and returns the value paired with the matching word; the
    /// form serves only the error message.
    /// </summary>
    private static T OneOf<T>(Token token, string form, params (T Value, string Word)[] choices)
    {
        foreach (var (value, word) in choices)
        {
            if (string.Equals(token.Text, word, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        throw new FormatException($"expected {form}, not '{token.Text}'");
    }

    private static List<Token> Tokenize(string line)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] == '"')
            {
                tokens.Add(new Token(QuotedString(line, ref i), Quoted: true));
                continue;
            }
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                // Refusing ab"c here keeps a forgotten blank or opening quote from silently
                // changing how the line is split.
                if (line[i] == '"')
                    throw new FormatException("a quote inside a word; put the whole value in double quotes");
                i++;
            }
            tokens.Add(new Token(line[start..i], Quoted: false));
        }
        return tokens;
    }

    /// <summary>
    /// Expects i at the opening quote and leaves it just past the closing one, where Tokenize goes
    /// on. Two quotes with nothing between them give an empty token, which still counts as an
    /// argument.
    /// </summary>
    private static string QuotedString(string line, ref int i)
    {
        var text = new StringBuilder();
        i++;
        while (i < line.Length)
        {
            var character = line[i++];
            if (character == '"')
            {
                if (i < line.Length && !char.IsWhiteSpace(line[i]))
                    throw new FormatException("a closing quote must end the value");
                return text.ToString();
            }
            // Only \" and \\ are escapes; before any other character the backslash stays, so
            // "C:\dir" keeps its single backslash. A path that ends in one must double it: in
            // "C:\dir\" the last quote is taken as text, and the string has no closing quote.
            if (character == '\\' && i < line.Length && line[i] is '"' or '\\')
                character = line[i++];
            text.Append(character);
        }
        throw new FormatException("a string has no closing quote");
    }

    private readonly record struct Token(string Text, bool Quoted);
}
