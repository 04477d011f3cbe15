/*
 * Checks where the data folder is put and how it is made. Resolve only works out a path, from an
 * option, an environment lookup and a special-folder lookup that the tests pass in, so the
 * machine's own settings play no part. Create then touches the disk, and its tests use a temporary
 * folder that Dispose removes.
 */
using System.Runtime.Versioning;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Engine.Tests.Stores;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // A leading "/" in the table means "inside this test's folder", so every case is a real absolute path on any OS.
    [Theory]
    [InlineData("/chosen", "/xdg", true, "/chosen")]
    [InlineData("relative/chosen", "/xdg", true, "relative/chosen")]
    [InlineData(null, "/xdg", true, "/xdg/skitter-panic")]
    [InlineData("  ", "/xdg", true, "/xdg/skitter-panic")]
    [InlineData(null, null, true, "/home/.local/share/skitter-panic")]
    [InlineData(null, "", true, "/home/.local/share/skitter-panic")]
    [InlineData(null, "relative/xdg", true, "/home/.local/share/skitter-panic")]
    [InlineData(null, "/xdg", false, "/appdata/skitter-panic")]
    [InlineData("/chosen", "/xdg", false, "/chosen")]
    public void Resolve_picks_the_option_then_xdg_then_home(string? explicitDirectory, string? xdgDataHome, bool useXdg, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = InTemp(xdgDataHome) };
        var folders = new Dictionary<Environment.SpecialFolder, string>
        {
            [Environment.SpecialFolder.UserProfile] = InTemp("/home")!,
            [Environment.SpecialFolder.LocalApplicationData] = InTemp("/appdata")!,
        };

        // The indexer throws for a special folder that is not in the table, so a case also fails
        // if Resolve asks for one other than these two.
        var resolved = DataFolder.Resolve(InTemp(explicitDirectory), name => environment.GetValueOrDefault(name), folder => folders[folder], useXdg);

        // A relative option is accepted and made absolute against the current directory, while a
        // relative XDG value is passed over in favour of the home folder.
        Assert.Equal(Path.GetFullPath(InTemp(expected)!), resolved);
    }

    [Fact]
    public void Resolve_without_a_home_folder_asks_for_the_option()
    {
        var error = Assert.Throws<IOException>(() => DataFolder.Resolve(null, _ => null, _ => "", useXdg: true));

        Assert.Contains("--data-dir", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Create_makes_missing_parent_folders()
    {
        var wanted = temp.File(Path.Combine("a", "b", "data"));

        var created = DataFolder.Create(wanted);

        Assert.Equal(wanted, created);
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void Create_under_a_file_fails_with_a_message_naming_the_folder()
    {
        File.WriteAllText(temp.File("blocker"), "not a folder");
        // The parent is an ordinary file, so no folder can be made beneath it on any system.
        var wanted = Path.Combine(temp.File("blocker"), "data");

        var error = Assert.Throws<IOException>(() => DataFolder.Create(wanted));

        Assert.Contains(wanted, error.Message, StringComparison.Ordinal);
        Assert.Contains("--data-dir", error.Message, StringComparison.Ordinal);
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void Create_makes_a_new_folder_open_to_its_owner_only()
    {
        var wanted = temp.File("data");

        DataFolder.Create(wanted);

        // Equality rather than a mask test: a single group or other bit would fail it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(wanted));
    }

    [UnixTheory]
    [InlineData("0755")]
    [InlineData("1777")]
    [InlineData("0700")]
    [UnsupportedOSPlatform("windows")]
    public void Create_leaves_the_mode_of_a_folder_that_is_already_there(string octal)
    {
        var wanted = temp.File("shared");
        // Base 8 turns "0755" into 493, whose bits are those of UnixFileMode.
        var mode = (UnixFileMode)Convert.ToInt32(octal, 8);
        Directory.CreateDirectory(wanted);
        // Set in a separate step because the process umask can strip bits from a newly made
        // folder, but not from a mode set explicitly.
        File.SetUnixFileMode(wanted, mode);

        DataFolder.Create(wanted);

        Assert.Equal(mode, File.GetUnixFileMode(wanted));
    }

    /// <summary>
    /// "/xdg/skitter-panic" becomes that path under the temporary folder. Null, blank and relative
    /// values do not match the pattern and pass through unchanged, so those cases reach Resolve as
    /// written.
    /// </summary>
    private string? InTemp(string? path) =>
        path is ['/', .. var rest] ? Path.Combine(temp.Path, rest.Replace('/', Path.DirectorySeparatorChar)) : path;
}
