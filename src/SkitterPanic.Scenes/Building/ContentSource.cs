using System.Reflection;

namespace SkitterPanic.Scenes.Building;

/// <summary>
/// The game's authored content files by name: a file of the override folder (<c>--content DIR</c>)
/// wins over the copy built into the game.
/// </summary>
public sealed class ContentSource(string? overrideFolder)
{
    private const string ResourcePrefix = "content/";

    public string Read(string fileName)
    {
        if (overrideFolder is not null)
        {
            var path = Path.Combine(overrideFolder, fileName);
            if (File.Exists(path))
                return File.ReadAllText(path);
        }
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + fileName)
            ?? throw new FileNotFoundException($"The content file {fileName} is missing from the game{(overrideFolder is null ? "" : $" and from {overrideFolder}")}.", fileName);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
