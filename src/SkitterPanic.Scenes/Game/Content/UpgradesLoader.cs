/*
 * Reads the upgrade amounts into an UpgradeEntry, which can then produce the StageStatModifier
 * that the game's components take. Parse checks the outer object, then the nested stage, and sends
 * both size steps through SizeStep for their upper limit. The first fault throws, so an entry from
 * Parse has passed each check.
 */
using _Project.Scripts;

namespace SkitterPanic.Scenes.Game.Content;

/// <summary>The upgrade view's amounts: the four steps and the price step.</summary>
public sealed record UpgradeEntry(string StageName, float UpgradeSpeed, float BuffSpeed, float UpgradeSize, float BuffSize, int CostMultiplier)
{
    /// <summary>
    /// Builds a new modifier on each call. CostMultiplier has no place in it and must be read from
    /// the entry itself.
    /// </summary>
    public StageStatModifier ToModifier() => new()
    {
        stageName = StageName,
        UpgradeSpeedModifier = UpgradeSpeed,
        BuffSpeedModifier = BuffSpeed,
        UpgradeSizeModifier = UpgradeSize,
        BuffSizeModifier = BuffSize,
    };
}

/// <summary>
/// Reads the upgrades file: <c>{ "stage": { "stageName", "upgradeSpeed", "buffSpeed", "upgradeSize",
/// "buffSize" }, "costMultiplier" }</c>. The size steps shrink the character, so they must stay below 1.
/// </summary>
public static class UpgradesLoader
{
    public static UpgradeEntry Parse(string json, string fileName)
    {
        var reader = new ContentReader(fileName);
        using var document = reader.Parse(json);
        var root = document.RootElement;
        reader.Object(root, "", "stage", "costMultiplier");
        var stage = reader.Required(root, "", "stage");
        const string path = "stage";
        reader.Object(stage, path, "stageName", "upgradeSpeed", "buffSpeed", "upgradeSize", "buffSize");
        // The price step sits at the root, beside the stage and not inside it.
        return new UpgradeEntry(
            reader.String(stage, path, "stageName"),
            (float)reader.Positive(stage, path, "upgradeSpeed"),
            (float)reader.Positive(stage, path, "buffSpeed"),
            SizeStep(reader, stage, path, "upgradeSize"),
            SizeStep(reader, stage, path, "buffSize"),
            reader.Whole(root, "", "costMultiplier", minimum: 1));
    }

    /// <summary>
    /// Accepts steps above 0 and below 1: 0.1 passes, while 1 fails here and 0 already fails in
    /// Positive.
    /// </summary>
    private static float SizeStep(ContentReader reader, System.Text.Json.JsonElement stage, string path, string name)
    {
        var step = reader.Positive(stage, path, name);
        return step < 1 ? (float)step : throw reader.Fail(ContentReader.Join(path, name), $"a size step of {ContentReader.Show(step)} would shrink the character to nothing");
    }
}
