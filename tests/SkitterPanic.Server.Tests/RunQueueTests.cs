/*
 * Checks that server instances sharing one PostgreSQL database split a queue of runs without
 * playing a run twice. One instance takes the uploads with its own verification off, so the whole
 * queue stands before two twins with four workers each start on it. The three share one fake
 * verifier, because StartTwinAsync passes the service hook on, so its play counts cover both
 * twins.
 */
namespace SkitterPanic.Server.Tests;

/// <summary>Several instances on one PostgreSQL database share its queue of runs.</summary>
public sealed class RunQueueTests
{
    private const int Players = 20;
    private const int RunsEach = 10;

    [SkippableFact]
    public async Task Two_instances_on_one_database_verify_a_queue_of_200_runs_each_exactly_once()
    {
        var verifier = new FakeVerifier();
        await using var intake = await TestService.StartAsync(StoreKind.Postgres, new Dictionary<string, string?>
        {
            ["Runs:AcceptClientHighScoins"] = "false",
            ["Runs:Verify"] = "false",
            ["Runs:UploadsPerWindow"] = "1000",
            ["Runs:PollInterval"] = "00:00:00.020",
        }, verifier.Replace);
        var players = new List<Player>();
        for (var i = 0; i < Players; i++)
            players.Add(await intake.NewPlayerAsync($"Queue{i}"));
        var runs = new List<(Player Player, string RunId, int Scoins)>();
        for (var n = 0; n < RunsEach; n++)
        {
            foreach (var (player, i) in players.Select((p, i) => (p, i)))
            {
                // Rising, so each run raises its player's record and the last one ranks.
                var scoins = (n * 100) + i;
                // With 20 players and 10 rounds the values go from 0 (n = 0, i = 0) to 919 (n = 9,
                // i = 19), no two alike, so the board's order has no ties.
                runs.Add((player, await RunTests.UploadAsync(intake, player, new FakeRun(0, scoins).Bytes()), scoins));
            }
        }

        var verifying = new Dictionary<string, string?> { ["Runs:Verify"] = "true", ["Runs:Workers"] = "4" };
        await using var one = await intake.StartTwinAsync(verifying);
        await using var two = await intake.StartTwinAsync(verifying);
        foreach (var (player, runId, scoins) in runs)
            Assert.Equal(("verified", scoins), ((await RunTests.WaitForVerdictAsync(intake, player, runId)).Status, (await RunTests.RunAsync(intake, player, runId)).Value));

        Assert.Equal(Players * RunsEach, verifier.Plays.Count);
        Assert.All(verifier.Plays, play => Assert.Equal(1, play.Value));
        var board = await RunTests.BoardAsync(intake, players[0]);
        // The last 20 uploads are round n = 9, with 900 to 919 as the players' best values; the
        // board must list them from the highest down, with the run that set each.
        Assert.Equal(runs.TakeLast(Players).OrderByDescending(r => r.Scoins).Select(r => (r.Player.PlayerId, r.Scoins, (string?)r.RunId)),
            board.Select(e => (e.PlayerId, e.Value, e.RunId)));
    }
}
