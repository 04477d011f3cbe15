namespace SkitterPanic.Engine.Online;

/// <summary>
/// Sends requests to a service whose address is known only once it has started (the in-process
/// server): each request waits for the address, then goes to it. Requests are relative ("v1/…").
/// </summary>
public sealed class PendingAddressHandler(Task<Uri> baseAddress) : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>The base the requests are written against before the real one is known.</summary>
    public static readonly Uri Placeholder = new("http://service.invalid/");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Uri root;
        try
        {
            root = await baseAddress.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // The service never came up: to the caller that is a network failure like any other.
            throw new HttpRequestException($"The back-end could not be started: {error.Message}", error);
        }
        if (request.RequestUri is { } uri)
            request.RequestUri = new Uri(root, Placeholder.MakeRelativeUri(uri));
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
