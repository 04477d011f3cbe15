using System.Globalization;
using System.Text;

namespace SkitterPanic.Scenes.Driving;

/// <summary>Text from a file or a command line as a message may show it.</summary>
public static class PrintableText
{
    /// <summary>The text with each control character written as \xNN (or \uNNNN).</summary>
    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Any(char.IsControl))
            return text;
        var printable = new StringBuilder(text.Length + 8);
        foreach (var character in text)
        {
            if (!char.IsControl(character))
                printable.Append(character);
            else if (character <= 0xff)
                printable.Append(CultureInfo.InvariantCulture, $"\\x{(int)character:x2}");
            else
                printable.Append(CultureInfo.InvariantCulture, $"\\u{(int)character:x4}");
        }
        return printable.ToString();
    }
}
