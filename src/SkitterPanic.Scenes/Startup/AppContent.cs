using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Startup;

/// <summary>The app's own settings: the address of its store page, which the update popup opens.</summary>
public sealed record AppContent(Uri StorePage)
{
    public const string AppFile = "app.json";

    /// <exception cref="Engine.Waves.ContentException">The file or its entry cannot be used; the message names both.</exception>
    public static AppContent Load(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Parse(source.Read(AppFile), AppFile);
    }

    /// <summary>
    /// Reads <c>{ "storePage": address }</c>. Only an absolute http or https address without a user
    /// name or password is taken, since the popup hands it to the desktop's browser.
    /// </summary>
    public static AppContent Parse(string json, string fileName)
    {
        var reader = new ContentReader(fileName);
        using var document = reader.Parse(json);
        var root = document.RootElement;
        reader.Object(root, "", "storePage");
        var text = reader.String(root, "", "storePage");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var page) || (page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps))
            throw reader.Fail("storePage", $"expected an http or https address, not \"{text}\"");
        if (page.UserInfo.Length > 0)
            throw reader.Fail("storePage", "the address cannot carry a user name or password");
        return new AppContent(page);
    }
}
