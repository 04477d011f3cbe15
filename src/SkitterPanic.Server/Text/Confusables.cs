using System.Reflection;
using System.Text.Json;

namespace SkitterPanic.Server.Text;

/// <summary>
/// The confusable skeleton of Unicode Technical Standard #39: two texts that look alike share it. The
/// prototypes come from Data/confusables-10.0.0.json (see Data/README.md).
/// </summary>
internal static class Confusables
{
    private const string Resource = "SkitterPanic.Server.Text.Data.confusables-10.0.0.json";

    private static readonly Dictionary<int, string> Prototypes = Load();

    /// <summary>NFD, each character replaced by its prototype, NFD again.</summary>
    public static string Skeleton(string text)
    {
        var mapped = new System.Text.StringBuilder(text.Length);
        foreach (var code in Normalization.Decompose(text))
        {
            if (Prototypes.TryGetValue(code, out var prototype))
                mapped.Append(prototype);
            else
                mapped.Append(char.ConvertFromUtf32(code));
        }
        return Normalization.Nfd(mapped.ToString());
    }

    private static Dictionary<int, string> Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"The resource {Resource} is missing from the build.");
        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(stream) ?? [];
        return map.ToDictionary(entry => char.ConvertToUtf32(entry.Key, 0), entry => entry.Value);
    }
}
