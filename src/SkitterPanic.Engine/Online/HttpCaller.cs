using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Online;

/// <summary>
/// One JSON call to the back-end with a time limit: the answer's text on success, otherwise a
/// <see cref="BackendError"/> made from the service's problem details or from what went wrong on the way.
/// </summary>
internal sealed class HttpCaller(HttpClient http, TimeSpan? timeout)
{
    public const string TimeoutCode = "timeout";
    public const string NetworkCode = "network";
    public const string BadResponseCode = "bad_response";
    public const string HttpErrorCode = "http_error";
    /// <summary>How a body of bytes goes (a run's replay file), rather than as JSON.</summary>
    public const string OctetStream = "application/octet-stream";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    private readonly TimeSpan _timeout = timeout ?? DefaultTimeout;

    public static BackendError BadResponse(string request) =>
        new(BadResponseCode, $"The back-end's answer to {request} could not be read.", 0);

    /// <summary>Sends <paramref name="body"/> as JSON, or a byte array as it is.</summary>
    public async Task<(string? Body, BackendError? Error)> SendAsync(HttpMethod method, string path, object? body, string? ticket)
    {
        var (bytes, error) = await SendForBytesAsync(method, path, body, ticket).ConfigureAwait(false);
        return (bytes is null ? null : Encoding.UTF8.GetString(bytes), error);
    }

    /// <summary>As <see cref="SendAsync"/>, the answer's body as it came (a replay file).</summary>
    public async Task<(byte[]? Body, BackendError? Error)> SendForBytesAsync(HttpMethod method, string path, object? body, string? ticket)
    {
        using var limit = new CancellationTokenSource(_timeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (ticket is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            if (body is byte[] bytes)
            {
                request.Content = new ByteArrayContent(bytes);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue(OctetStream);
            }
            else if (body is not null)
            {
                request.Content = new StringContent(JsonSerializer.Serialize(body, Json), Encoding.UTF8, "application/json");
            }
            using var response = await http.SendAsync(request, limit.Token).ConfigureAwait(false);
            var answer = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? (answer, null) : (null, FromProblem((int)response.StatusCode, response.ReasonPhrase, Encoding.UTF8.GetString(answer)));
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return (null, new BackendError(TimeoutCode, $"The back-end did not answer within {_timeout.TotalSeconds:0.#} s.", 0));
        }
        catch (TaskCanceledException error) when (error.InnerException is TimeoutException)
        {
            return (null, new BackendError(TimeoutCode, "The back-end did not answer in time.", 0));
        }
        catch (HttpRequestException error)
        {
            return (null, new BackendError(NetworkCode, $"The back-end cannot be reached: {error.Message}", 0));
        }
    }

    /// <summary>The service's problem details (code, detail), or a plain HTTP error when the body is none.</summary>
    private static BackendError FromProblem(int status, string? reason, string body)
    {
        try
        {
            var problem = JsonSerializer.Deserialize<Problem>(body, Json);
            if (problem?.Code is { Length: > 0 } code)
                return new BackendError(code, problem.Detail ?? problem.Title ?? reason ?? "", status);
        }
        catch (JsonException)
        {
        }
        return new BackendError(HttpErrorCode, $"The back-end answered {status} {reason}.", status);
    }

    private sealed record Problem(string? Code = null, string? Title = null, string? Detail = null);
}
