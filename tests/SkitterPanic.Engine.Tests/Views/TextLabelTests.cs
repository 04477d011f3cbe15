/*
 * Gives a label a text or a number with a parsed format and reads it back in two ways: through
 * Text, as a string, and through TryWriteText, into the caller's buffer. Both must agree whichever
 * is read first, and the last value set must win. The Written helper does the buffer reading for
 * the tests.
 */
using System.Text;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Engine.Tests.Views;

/// <summary>A label given a number makes its text when the text is read, and says the same wherever it is read.</summary>
public sealed class TextLabelTests
{
    /// <summary>
    /// In the last row D2 turns 7 into "07", the width of 4 pads it to "  07", and the second
    /// placeholder formats the same 7 plainly.
    /// </summary>
    [Theory]
    [InlineData("{0}", 7, "7")]
    [InlineData("{0:D2}", 5, "05")]
    [InlineData("Scoins {0}", -12, "Scoins -12")]
    [InlineData("[{0,4:D2}] {0}", 7, "[  07] 7")]
    public void A_whole_number_reads_as_its_format_gives_it(string format, int value, string expected)
    {
        var label = new TextLabel();
        label.SetNumber(CompositeFormat.Parse(format), value);

        // Read through the buffer first, before Text has had a chance to make the string; the
        // decimal test below reads in the opposite order.
        Assert.Equal(expected, Written(label));
        Assert.Equal(expected, label.Text);
    }

    [Theory]
    [InlineData("{0:F2}", 1.5f, "1.50")]
    [InlineData("{0}", 0.1f, "0.1")]
    public void A_decimal_number_reads_in_the_invariant_culture(string format, float value, string expected)
    {
        var label = new TextLabel();
        label.SetNumber(CompositeFormat.Parse(format), value);

        Assert.Equal(expected, label.Text);
        Assert.Equal(expected, Written(label));
    }

    [Fact]
    public void The_last_of_a_text_and_a_number_is_what_shows()
    {
        var format = CompositeFormat.Parse("{0}");
        var label = new TextLabel { Text = "ready" };

        label.SetNumber(format, 3);
        Assert.Equal("3", label.Text);
        label.Text = "go";
        Assert.Equal("go", Written(label));
        // The same number and format as before the text. A label that skipped an unchanged number
        // would still show "go".
        label.SetNumber(format, 3);
        Assert.Equal("3", label.Text);
    }

    [Fact]
    public void A_whole_number_and_a_decimal_one_in_the_same_format_each_read_as_themselves()
    {
        var format = CompositeFormat.Parse("{0}");
        var label = new TextLabel();

        label.SetNumber(format, 2);
        Assert.Equal("2", Written(label));
        label.SetNumber(format, 2.5f);
        Assert.Equal("2.5", Written(label));
        label.SetNumber(format, 2);
        Assert.Equal("2", label.Text);
    }

    [Fact]
    public void A_text_too_long_for_the_room_given_is_refused_there()
    {
        var label = new TextLabel();
        label.SetNumber(CompositeFormat.Parse("{0}"), 123456);

        // Six digits do not fit in three characters. The refusal must leave the label intact, so
        // Text still gives the whole number.
        Assert.False(label.TryWriteText(new char[3], out _));
        Assert.Equal("123456", label.Text);
    }

    private static string Written(TextLabel label)
    {
        var room = new char[64];
        Assert.True(label.TryWriteText(room, out var written));
        // Only the first written characters belong to the label; the rest of the buffer is still
        // zero characters and would spoil the comparison.
        return new string(room, 0, written);
    }
}
