using System.Text.Json;

namespace SkitterPanic.Engine.Replays;

/// <summary>What the payload of each kind of arrival must look like, for a reader to check before a playback relies on it.</summary>
public static class ArrivalPayloads
{
    /// <summary>Why the payload is not what its kind of arrival holds, or null when it is.</summary>
    public static string? Problem(Arrival arrival)
    {
        var namesRequest = arrival.Kind is ArrivalKind.BackendAnswer or ArrivalKind.StoreUpdate;
        if (!namesRequest && arrival.Kind is not (ArrivalKind.ConfigFetch or ArrivalKind.ConfigValue))
            return null;
        try
        {
            using var payload = JsonDocument.Parse(arrival.Payload);
            var root = payload.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "holds no JSON object";
            if (namesRequest && !(root.TryGetProperty(TapeJson.RequestProperty, out var request) && request.ValueKind == JsonValueKind.String))
                return "names no request";
            return null;
        }
        catch (JsonException)
        {
            return "holds no valid JSON";
        }
    }
}
