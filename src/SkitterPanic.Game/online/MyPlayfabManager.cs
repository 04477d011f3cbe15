using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>The game scene's link to the online back-end.</summary>
public sealed class MyPlayfabManager : Behaviour
{
    /// <summary>Posts <paramref name="scoins"/> as the player's "High Scoins"; the answer is only logged.</summary>
    public void SendLeaderboard(int scoins)
    {
        StatisticUpdate[] statistics = [new StatisticUpdate(StatisticNames.HIGH_SCOINS, scoins)];
        Services.Backend.UpdateStatistics(statistics, OnLeaderboardUpdate, OnLeaderboardError);
    }

    private void OnLeaderboardUpdate() => Services.Log.Log("Successfull leaderboard sent");

    private void OnLeaderboardError(BackendError error)
    {
        Services.Log.Log("Error while logging in/creating account!");
        Services.Log.Log(error.GenerateErrorReport());
    }
}
