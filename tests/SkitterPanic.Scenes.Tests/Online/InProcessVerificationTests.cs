using _Project.Scripts.Managers;
using SkitterPanic.Runs;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>The service the game starts in its own process verifies its runs while the player plays on.</summary>
public sealed class InProcessVerificationTests : IDisposable
{
    /// <summary>The second run stands this long first, so the two runs score apart.</summary>
    private const double SecondRunStands = 8;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-in-process-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Each_run_is_verified_while_the_next_plays_ranks_its_own_value_and_its_replay_stays_exact()
    {
        var data = Path.Combine(_folder, "data");
        int first;
        int second;
        using (var game = GameRun.OnGameScene(data))
        {
            game.WaitForLogin();
            first = game.PlayRunToHonestLoss();
            Assert.Equal(RunUploadTexts.Checking, game.Manager.RunStateText);

            // The first run's verdict comes while the second is played.
            second = game.PlayRunToHonestLoss(SecondRunStands, restart: true);
            Assert.NotEqual(first, second);
            Assert.Equal(RunUploadTexts.Checking, game.Manager.RunStateText);
            Assert.Equal(RunUploadTexts.Ranked(second), game.WaitForVerdict());
            game.AssertSessionPlaysBack();
        }

        var replays = Directory.GetFiles(Path.Combine(data, ReplayShelf.FolderName), "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, replays.Length);
        var posted = replays.Select(path =>
        {
            var verdict = RunVerifier.Verify(File.ReadAllBytes(path), RunLimits.Default, _folder);
            Assert.True(verdict.AsRecorded, verdict.Reason);
            return verdict.Posted!.HighScoins;
        });
        Assert.Equal([first, second], posted);
    }
}
