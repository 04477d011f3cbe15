/*
 * Builds the list of key names once, when the class is initialised, and gives that same list to
 * every reader of Names; regular names come from loops and the irregular ones are spelled out.
 */
namespace SkitterPanic.Engine.Input;

/// <summary>The keyboard's control names, as written in binding paths after <c>&lt;Keyboard&gt;/</c>; compared ignoring case.</summary>
public static class KeyboardKeys
{
    public const string DeviceName = "Keyboard";

    private const int FunctionKeyCount = 12;

    public static IReadOnlyList<string> Names { get; } = BuildNames();

    private static string[] BuildNames()
    {
        var names = new List<string>();
        // The letters 'a' to 'z' have consecutive character codes, so stepping the char visits all
        // 26 in lower case.
        for (var letter = 'a'; letter <= 'z'; letter++)
            names.Add(letter.ToString());
        // Each digit yields two names, one for the main row and one for the numeric pad: 7 adds
        // "7" and then "numpad7".
        for (var digit = 0; digit <= 9; digit++)
        {
            names.Add(digit.ToString(System.Globalization.CultureInfo.InvariantCulture));
            names.Add("numpad" + digit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Counts from 1 and includes the limit, so the names run from "f1" to "f12" with no "f0".
        for (var function = 1; function <= FunctionKeyCount; function++)
            names.Add("f" + function.ToString(System.Globalization.CultureInfo.InvariantCulture));
        names.AddRange(
        [
            "space", "enter", "tab", "escape", "backspace", "delete", "insert", "home", "end", "pageUp", "pageDown",
            "upArrow", "downArrow", "leftArrow", "rightArrow",
            "leftShift", "rightShift", "leftCtrl", "rightCtrl", "leftAlt", "rightAlt", "leftMeta", "rightMeta",
            "capsLock", "numLock", "scrollLock", "printScreen", "pause", "contextMenu",
            "backquote", "quote", "semicolon", "comma", "period", "slash", "backslash", "leftBracket", "rightBracket", "minus", "equals",
            "numpadEnter", "numpadDivide", "numpadMultiply", "numpadPlus", "numpadMinus", "numpadPeriod", "numpadEquals",
        ]);
        return [.. names];
    }
}
