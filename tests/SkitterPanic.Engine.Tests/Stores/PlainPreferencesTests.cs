/*
 * Checks a preferences store that keeps ints and strings as one JSON object in a file. Values
 * change in memory first and reach the disk only through Save, so the tests build a second
 * instance over the same folder to see what was really written. Several tests write the file by
 * hand before building a store on it, then compare the values, the files left beside it and the
 * recorded log lines.
 */
using System.Text;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Engine.Tests.Stores;

public sealed class PlainPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// empty for each theory row too.
    /// </summary>
    private readonly TempFolder temp = new();
    private readonly RecordingLog log = new();

    public void Dispose() => temp.Dispose();

    private string PrefsPath => temp.File(PlainPreferences.FileName);

    [Fact]
    public void Saved_values_come_back_in_a_new_instance()
    {
        var first = new PlainPreferences(temp.Path, log);
        first.SetInt("volume", 7);
        first.SetInt("lowest", int.MinValue);
        first.SetInt("highest", int.MaxValue);
        // Quotes, a newline and characters outside ASCII are where JSON escaping or a wrong
        // encoding would lose data.
        first.SetString("name", "Zoë \"the\" ✓ skitter\n");
        first.SetString("empty", "");
        first.SetString("dropped", "gone");
        first.DeleteKey("dropped");
        first.Save();

        var second = new PlainPreferences(temp.Path, log);

        Assert.Equal(7, second.GetInt("volume"));
        Assert.Equal(int.MinValue, second.GetInt("lowest"));
        Assert.Equal(int.MaxValue, second.GetInt("highest"));
        Assert.Equal("Zoë \"the\" ✓ skitter\n", second.GetString("name"));
        Assert.True(second.HasKey("empty"));
        // If an empty string counted as missing, this would return the fallback "default" instead.
        Assert.Equal("", second.GetString("empty", "default"));
        Assert.False(second.HasKey("dropped"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Changes_without_Save_are_not_on_disk()
    {
        var first = new PlainPreferences(temp.Path, log);
        first.SetInt("volume", 7);
        // Neither the constructor nor a setter may create the file; only Save does.
        Assert.False(File.Exists(PrefsPath));

        first.Save();
        first.SetInt("volume", 9);
        first.SetString("name", "late");
        first.DeleteKey("volume");

        var second = new PlainPreferences(temp.Path, log);
        Assert.Equal(7, second.GetInt("volume"));
        Assert.False(second.HasKey("name"));
    }

    /// <summary>
    /// The fallbacks below are -1 and "none". A quoted "12" is not parsed into a number, so GetInt
    /// gives -1, and the number 12 is not turned into text, so GetString gives "none".
    /// </summary>
    [Theory]
    [InlineData("""{"level": "12"}""", "level", -1, "12")]
    [InlineData("""{"level": 12}""", "level", 12, "none")]
    public void A_value_keeps_its_type(string fileText, string key, int expectedInt, string expectedString)
    {
        File.WriteAllText(PrefsPath, fileText);

        var prefs = new PlainPreferences(temp.Path, log);

        Assert.True(prefs.HasKey(key));
        Assert.Equal(expectedInt, prefs.GetInt(key, -1));
        Assert.Equal(expectedString, prefs.GetString(key, "none"));
    }

    [Fact]
    public void Setting_a_key_to_another_type_replaces_the_old_type()
    {
        var first = new PlainPreferences(temp.Path, log);
        first.SetInt("slot", 3);
        // One key holds one value: if the int were stored apart from the string, the new instance
        // would still answer 3 for it.
        first.SetString("slot", "three");
        first.Save();

        var second = new PlainPreferences(temp.Path, log);

        Assert.Equal(-1, second.GetInt("slot", -1));
        Assert.Equal("three", second.GetString("slot"));
    }

    /// <summary>
    /// The first three rows are not complete JSON; the last two are valid JSON whose root is not an
    /// object, which must count as damage as well.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\": 7")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"volume\"")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string fileText)
    {
        var damaged = Encoding.UTF8.GetBytes(fileText);
        File.WriteAllBytes(PrefsPath, damaged);

        var prefs = new PlainPreferences(temp.Path, log);

        Assert.False(prefs.HasKey("volume"));
        // The damaged file has to be moved, not copied, so that its path is free for the next
        // Save.
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(damaged, File.ReadAllBytes(PrefsPath + ".corrupt"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(PrefsPath, line, StringComparison.Ordinal);

        prefs.SetInt("volume", 4);
        prefs.Save();
        Assert.Equal(4, new PlainPreferences(temp.Path, log).GetInt("volume"));
    }

    /// <summary>
    /// 12345678901234567890 exceeds a signed 64-bit integer, while 99999999999 fits one but not an
    /// int. Both must lose the entry rather than wrap round to some other number.
    /// </summary>
    [Theory]
    [InlineData("3.5")]
    [InlineData("12345678901234567890")]
    [InlineData("99999999999")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{\"nested\": 1}")]
    public void An_entry_of_the_wrong_kind_is_dropped_alone_and_the_file_as_it_was_is_kept(string badValue)
    {
        var original = Encoding.UTF8.GetBytes($$"""{"index": {{badValue}}, "TUTORIAL": 1, "EMAIL": "zib@example.com"}""");
        File.WriteAllBytes(PrefsPath, original);

        var prefs = new PlainPreferences(temp.Path, log);

        Assert.False(prefs.HasKey("index"));
        Assert.Equal(1, prefs.GetInt("TUTORIAL"));
        Assert.Equal("zib@example.com", prefs.GetString("EMAIL"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("'index'", line, StringComparison.Ordinal);
        Assert.Contains(PrefsPath, line, StringComparison.Ordinal);
        // Here the good entries stay in use, yet the whole file is still copied aside, so the
        // dropped value can be recovered by hand.
        Assert.Equal(original, File.ReadAllBytes(PrefsPath + ".corrupt"));

        prefs.Save();

        var again = new PlainPreferences(temp.Path, log);
        Assert.Equal(1, again.GetInt("TUTORIAL"));
        // The Save rewrote the file without 'index', so this load finds nothing to report and the
        // log keeps its one earlier line.
        Assert.Single(log.Lines);
        Assert.Equal(original, File.ReadAllBytes(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_kept_aside()
    {
        File.WriteAllText(PrefsPath, "first damage");
        _ = new PlainPreferences(temp.Path, log);
        File.WriteAllText(PrefsPath, "second damage");

        _ = new PlainPreferences(temp.Path, log);

        Assert.Equal("first damage", File.ReadAllText(PrefsPath + ".corrupt"));
        // The name ".corrupt" is already taken, so the second file gets a numbered one.
        Assert.Equal("second damage", File.ReadAllText(PrefsPath + ".corrupt.2"));
    }

    [Fact]
    public void A_failed_save_keeps_the_values_reports_why_and_succeeds_on_a_later_try()
    {
        var prefs = new PlainPreferences(temp.Path, log);
        prefs.SetInt("volume", 5);
        // A folder at the file's path makes the write fail. It is created after the store, because
        // a folder found during loading is moved aside instead.
        Directory.CreateDirectory(PrefsPath);

        prefs.Save();
        prefs.SetInt("volume", 6);
        prefs.Save();

        Assert.NotNull(prefs.LastSaveError);
        Assert.Contains(PrefsPath, prefs.LastSaveError, StringComparison.Ordinal);
        // Two saves failed but one line was logged: a repeated failure is not reported again.
        Assert.StartsWith("error:", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal(6, prefs.GetInt("volume"));

        Directory.Delete(PrefsPath);
        prefs.Save();

        Assert.Null(prefs.LastSaveError);
        Assert.Equal(6, new PlainPreferences(temp.Path, log).GetInt("volume"));

        // The successful save in between ended the first run of failures, so this new one is
        // logged and brings the count to two.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);
        prefs.SetInt("volume", 7);
        prefs.Save();
        Assert.Equal(2, log.Lines.Count);
    }
}
