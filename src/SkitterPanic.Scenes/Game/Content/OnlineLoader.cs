namespace SkitterPanic.Scenes.Game.Content;

/// <summary>The game's settings for its back-end.</summary>
/// <param name="TitleId">The back-end's title identifier, which the client settings take when they hold none.</param>
public sealed record OnlineSettings(string TitleId);

/// <summary>Reads the online file: <c>{ "titleId" }</c>, a title identifier of letters, digits, '-' and '_'.</summary>
public static class OnlineLoader
{
    public const string FileName = "online.json";

    public static OnlineSettings Parse(string json, string fileName)
    {
        var reader = new ContentReader(fileName);
        using var document = reader.Parse(json);
        var root = document.RootElement;
        reader.Object(root, "", "titleId");
        var titleId = reader.String(root, "", "titleId");
        if (!titleId.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw reader.Fail("titleId", $"a title identifier has only letters, digits, '-' and '_', not \"{titleId}\"");
        return new OnlineSettings(titleId);
    }
}
