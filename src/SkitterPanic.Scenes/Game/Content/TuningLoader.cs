using System.Text.Json;

namespace SkitterPanic.Scenes.Game.Content;

/// <summary>The game's feel in numbers: the grace after a hit and the skills' sizes, times and speeds.</summary>
/// <param name="InvulnerableSecondsAfterHit">Real seconds after a hit in which the character blinks and takes no other hit.</param>
public sealed record TuningEntry(float InvulnerableSecondsAfterHit, WinterWaveTuning WinterWave, ShadowClonesTuning ShadowClones);

/// <summary>The Winter Wave's ring: its diameter in world units from its release to its full size, and its game seconds of growth and hold.</summary>
public sealed record WinterWaveTuning(float FromDiameter, float ToDiameter, float GrowSeconds, float HoldSeconds);

/// <summary>The shadow clones released at once, their diameter, and how much faster than the enemies they hunt they run.</summary>
public sealed record ShadowClonesTuning(int Count, float Diameter, float SpeedOffset);

/// <summary>
/// Reads the tuning file: <c>{ "invulnerableSecondsAfterHit", "winterWave": { "fromDiameter",
/// "toDiameter", "growSeconds", "holdSeconds" }, "shadowClones": { "count", "diameter", "speedOffset" } }</c>.
/// </summary>
public static class TuningLoader
{
    public static TuningEntry Parse(string json, string fileName)
    {
        var reader = new ContentReader(fileName);
        using var document = reader.Parse(json);
        var root = document.RootElement;
        reader.Object(root, "", "invulnerableSecondsAfterHit", "winterWave", "shadowClones");
        return new TuningEntry(
            (float)reader.Positive(root, "", "invulnerableSecondsAfterHit"),
            WinterWave(reader, reader.Required(root, "", "winterWave"), "winterWave"),
            ShadowClones(reader, reader.Required(root, "", "shadowClones"), "shadowClones"));
    }

    private static WinterWaveTuning WinterWave(ContentReader reader, JsonElement ring, string path)
    {
        reader.Object(ring, path, "fromDiameter", "toDiameter", "growSeconds", "holdSeconds");
        var from = reader.Positive(ring, path, "fromDiameter");
        var to = reader.Positive(ring, path, "toDiameter");
        if (to <= from)
            throw reader.Fail(ContentReader.Join(path, "toDiameter"), $"the ring grows, so its full size must be more than {ContentReader.Show(from)}, not {ContentReader.Show(to)}");
        return new WinterWaveTuning((float)from, (float)to, (float)reader.Positive(ring, path, "growSeconds"), (float)reader.NonNegative(ring, path, "holdSeconds", 0));
    }

    private static ShadowClonesTuning ShadowClones(ContentReader reader, JsonElement clones, string path)
    {
        reader.Object(clones, path, "count", "diameter", "speedOffset");
        return new ShadowClonesTuning(
            reader.Whole(clones, path, "count", minimum: 1),
            (float)reader.Positive(clones, path, "diameter"),
            (float)reader.NonNegative(clones, path, "speedOffset", 0));
    }
}
