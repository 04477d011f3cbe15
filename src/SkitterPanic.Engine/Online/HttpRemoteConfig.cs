/*
 * Fetches string settings over HTTP and answers lookups from the copy held in memory. FetchConfigs
 * starts FetchAsync, which requests and parses without touching that copy, then posts one action
 * that swaps the dictionary and raises FetchCompleted. Because the swap is posted, GetString needs
 * no lock as long as it is called on the main thread.
 */
using System.Text.Json;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// The remote configuration read from the back-end's v1/config. A fetch completes on the main thread;
/// a failed one keeps the values of the last good fetch.
/// </summary>
public sealed class HttpRemoteConfig(HttpClient http, MainThreadQueue mainThread, TimeSpan? timeout = null) : IRemoteConfig
{
    public const string Origin = "remote";
    private readonly HttpCaller _caller = new(http, timeout);
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);

    public event Action<RemoteConfigResponse>? FetchCompleted;

    /// <summary>
    /// Neither attribute argument is sent, and the task is dropped, so FetchCompleted is the only
    /// sign of the outcome.
    /// </summary>
    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) => _ = FetchAsync(mainThread.Await("FetchConfigs"));

    /// <summary>
    /// Keys match by exact case; before the first good fetch every lookup gives the default.
    /// </summary>
    public string GetString(string key, string defaultValue = "") => _fetched.GetValueOrDefault(key, defaultValue);

    private async Task FetchAsync(MainThreadQueue.Awaited answer)
    {
        var (body, error) = await _caller.SendAsync(HttpMethod.Get, "v1/config", body: null, ticket: null).ConfigureAwait(false);
        Dictionary<string, string>? values = null;
        if (error is null)
        {
            try
            {
                values = (JsonSerializer.Deserialize<ConfigJson>(body!, HttpCaller.Json) ?? throw new JsonException("The answer is null.")).Values;
            }
            catch (JsonException)
            {
                // Leaves values null, so the posted action sees either values or an error, never
                // both.
                error = HttpCaller.BadResponse("FetchConfigs");
            }
        }
        answer.Post(() =>
        {
            // Replaces the whole set before the event is raised, so handlers already read the new
            // values and keys absent from the answer are gone.
            if (values is not null)
                _fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);
            FetchCompleted?.Invoke(error is null
                ? new RemoteConfigResponse(Origin, "Success", body!)
                : new RemoteConfigResponse(Origin, "Failed", error.GenerateErrorReport()));
        });
    }

    private sealed record ConfigJson(Dictionary<string, string> Values);
}
