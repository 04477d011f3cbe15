/*
 * Starts the game over a leaderboard.db that is not a usable database and checks what becomes of
 * the file and of the login. In the theory the damaged file can be moved aside, so a fresh
 * database takes its place. In the fact every name for a copy is taken beforehand, so the file
 * must stay untouched and the game must play offline.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>The service the game starts in its own process, over a leaderboard.db that SQLite cannot use.</summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    private const string Database = "leaderboard.db";

    /// <summary>How many copies of one file the game sets aside at most.</summary>
    private const int MaxAsideNames = 1000;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-damaged-db-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DatabasePath => Path.Combine(_folder, Database);

    [Theory]
    [InlineData("random bytes")]
    [InlineData("cut in half")]
    [InlineData("a folder")]
    public void A_damaged_database_is_kept_aside_and_the_game_logs_in_to_a_fresh_one(string damage)
    {
        using (var first = GameRun.OnGameScene(_folder))
            first.WaitForLogin();
        // The first game's connections would still read the old file; a new process has none.
        SqliteConnection.ClearAllPools();
        var whole = File.ReadAllBytes(DatabasePath);
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(DatabasePath, RandomNumberGenerator.GetBytes(whole.Length));
                break;
            case "cut in half":
                // A SQLite file is made of whole pages of at least 512 bytes, so half its length
                // plus 100 ends inside a page: of 8192 bytes, 4196 stay. The header at the start
                // of the file survives the cut.
                File.WriteAllBytes(DatabasePath, whole[..(whole.Length / 2 + 100)]);
                break;
            default:
                File.Delete(DatabasePath);
                Directory.CreateDirectory(DatabasePath);
                break;
        }
        // Read before the game starts, as the game moves the file. Null marks the folder case,
        // which has no bytes to compare.
        var damaged = Directory.Exists(DatabasePath) ? null : File.ReadAllBytes(DatabasePath);

        using var game = GameRun.OnGameScene(_folder);
        game.WaitUntil(GameRun.Patience, "the name window of a fresh account", () => game.Manager.usernameWindow!.ActiveSelf);

        var aside = DatabasePath + ".corrupt";
        if (damaged is null)
            Assert.True(Directory.Exists(aside));
        else
            Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(game.Dump().Events("log"), line => line.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_database_that_cannot_be_set_aside_leaves_the_game_playing_offline_and_saying_so()
    {
        var damaged = RandomNumberGenerator.GetBytes(4096);
        File.WriteAllBytes(DatabasePath, damaged);
        // Every name a copy set aside could take is taken.
        File.WriteAllText(DatabasePath + ".corrupt", "");
        // The first copy has no number, so numbering starts at 2: the plain name and 2 to 1000
        // make up the 1000 names.
        for (var number = 2; number <= MaxAsideNames; number++)
            File.WriteAllText($"{DatabasePath}.corrupt.{number}", "");

        using var game = GameRun.OnGameScene(_folder);
        var lines = new List<string>();
        game.WaitUntil(
            GameRun.Patience,
            "the line saying the game plays offline",
            () =>
            {
                // Each dump holds only the events since the last one, so the lines are collected;
                // the one about the failed move may arrive in an earlier dump than the one
                // awaited.
                lines.AddRange(game.Dump().Events("log"));
                return lines.Any(line => line.Contains("the game plays offline", StringComparison.Ordinal));
            });
        // Gives a name window time to appear, so that finding it closed below means something.
        game.Play("frames 30");

        Assert.Contains(lines, line => line.Contains($"'{DatabasePath}'", StringComparison.Ordinal) && line.Contains("could not be set aside", StringComparison.Ordinal));
        Assert.False(game.Manager.usernameWindow!.ActiveSelf);
        Assert.Equal("Playing offline", game.Scene.Find("profile line")!.GetComponent<TextLabel>()!.Text);
        Assert.True(game.Dump().Shown("MyPlayfabManager", "mainMenuUIView"));
        Assert.Equal(damaged, File.ReadAllBytes(DatabasePath));
    }
}
