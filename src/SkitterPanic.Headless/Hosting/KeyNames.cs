
/*
 * Turns the spelling of a key in a script into the one control name the game uses. The constants
 * are those names, and a table built once maps each accepted spelling to its name; FromScript only
 * looks it up, so a new key or spelling has to be added to the table.
 */
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Headless.Hosting;

/// <summary>The names of the keys the game hears (<see cref="IPlayable.SetKey"/>), and the spellings scripts may use.</summary>
public static class KeyNames
{
    public const string Escape = "escape";
    public const string Enter = "enter";
    public const string Backspace = "backspace";
    public const string Space = "space";
    public const string UpArrow = "upArrow";
    public const string DownArrow = "downArrow";
    public const string LeftArrow = "leftArrow";
    public const string RightArrow = "rightArrow";
    public const string Tab = "tab";
    public const string LeftShift = "leftShift";
    public const string RightShift = "rightShift";

    private static readonly Dictionary<string, string> Aliases = BuildAliases();

    /// <summary>The control name of a key as a script writes it, in any case; null if there is no such key.</summary>
    public static string? FromScript(string name) => Aliases.GetValueOrDefault(name);

    private static Dictionary<string, string> BuildAliases()
    {
        // The comparer lets any case match, while the value keeps its exact form: "UPARROW" and
        // "Up" both give "upArrow". Setting by index means a spelling entered twice keeps the
        // later name without an error. Plain "shift" is the left one.
        var aliases = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [Escape] = Escape,
            ["esc"] = Escape,
            [Enter] = Enter,
            ["return"] = Enter,
            [Backspace] = Backspace,
            [Space] = Space,
            [UpArrow] = UpArrow,
            ["up"] = UpArrow,
            [DownArrow] = DownArrow,
            ["down"] = DownArrow,
            [LeftArrow] = LeftArrow,
            ["left"] = LeftArrow,
            [RightArrow] = RightArrow,
            ["right"] = RightArrow,
            [Tab] = Tab,
            [LeftShift] = LeftShift,
            ["shift"] = LeftShift,
            [RightShift] = RightShift,
        };
        // Digits and letters are their own names, one character each, so "7" gives "7" but "10"
        // finds nothing and gives null.
        for (var digit = '0'; digit <= '9'; digit++)
            aliases[digit.ToString()] = digit.ToString();
        // Values are lower case, so "W" gives "w".
        for (var letter = 'a'; letter <= 'z'; letter++)
            aliases[letter.ToString()] = letter.ToString();
        return aliases;
    }
}
