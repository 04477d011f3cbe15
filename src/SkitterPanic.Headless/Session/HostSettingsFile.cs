/*
 * Carries the audio state and the player's settings between the live objects and a JSON file.
 * TryLoad reads the bytes, parses them and hands the root to Apply, which sets each value that is
 * present and of the right kind; Save has Write build the whole document in memory before the file
 * is touched. Both directions use the same property names, so a change to one side needs the same
 * change on the other. The class keeps nothing but the path: the AudioManager and PlayerSettings
 * are the caller's and are changed in place.
 */
using System.Text.Json;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Settings;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Hosting;

/// <summary>
/// The host's own settings file in the data folder: the audio state (the music's and the effects'
/// volumes, which buses are muted), the screen shake, full screen, the window's place and the
/// rebound keys. The game's stores keep none of these. Read when the game starts, written with the
/// stores; a value that cannot be used keeps its default, so a damaged file loses only itself.
/// </summary>
public sealed class HostSettingsFile(string folder)
{
    public const string FileName = "settings.json";

    /// <summary>
    /// These names are the file's format. After a rename, the value in an existing file is no
    /// longer found and its default applies.
    /// </summary>
    private const string MusicVolume = "musicVolume";
    private const string MusicMuted = "musicMuted";
    private const string EffectsVolume = "effectsVolume";
    private const string MutedBuses = "mutedBuses";
    private const string ScreenShake = "screenShake";
    private const string FullScreen = "fullScreen";
    private const string Window = "window";
    private const string Keys = "keys";

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>
    /// JsonDocument.Parse rejects these bytes when it is given memory, so TryLoad slices them off
    /// first.
    /// </summary>
    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    public string FilePath { get; } = Path.Combine(folder, FileName);

    /// <summary>Sets the audio manager and the settings from the file; false with the reason when the file is there but cannot be read.</summary>
    public bool TryLoad(AudioManager audio, PlayerSettings settings, out string? problem)
    {
        problem = null;
        byte[]? bytes;
        try
        {
            bytes = AtomicFile.ReadIfExists(FilePath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            problem = $"{FilePath} cannot be read ({error.Message}); the settings start as they come";
            return false;
        }
        // No file is the normal first start, not a problem: the defaults stand and the caller gets
        // true.
        if (bytes is null)
            return true;
        try
        {
            // An editor may have put a byte-order mark before the text.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith(Utf8ByteOrderMark))
                text = text[Utf8ByteOrderMark.Length..];
            using var document = JsonDocument.Parse(text);
            // Text such as [] or 3 is valid JSON and parses, but looking up a property on it would
            // throw, so it is turned away before Apply.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"{FilePath} holds no JSON object; the settings start as they come";
                return false;
            }
            Apply(document.RootElement, audio, settings);
            return true;
        }
        catch (JsonException error)
        {
            problem = $"{FilePath} is not JSON (line {error.LineNumber + 1}); the settings start as they come";
            return false;
        }
    }

    /// <summary>Writes the audio manager's state and the settings, crash-safe.</summary>
    public void Save(AudioManager audio, PlayerSettings settings) => AtomicFile.Write(FilePath, Write(audio, settings));

    internal static byte[] Write(AudioManager audio, PlayerSettings settings)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Indented))
        {
            json.WriteStartObject();
            json.WriteNumber(MusicVolume, audio.MusicVolume);
            json.WriteBoolean(MusicMuted, audio.MusicMuted);
            json.WriteNumber(EffectsVolume, audio.EffectsVolume);
            json.WriteStartArray(MutedBuses);
            foreach (var bus in audio.MutedBuses)
                json.WriteStringValue(bus);
            json.WriteEndArray();
            json.WriteBoolean(ScreenShake, settings.ScreenShake);
            json.WriteBoolean(FullScreen, settings.FullScreen);
            // Without a placement the object is left out, and loading such a file leaves the
            // window setting as it is.
            if (settings.Window is { } window)
            {
                json.WriteStartObject(Window);
                json.WriteNumber("x", window.X);
                json.WriteNumber("y", window.Y);
                json.WriteNumber("width", window.Width);
                json.WriteNumber("height", window.Height);
                json.WriteEndObject();
            }
            json.WriteStartObject(Keys);
            // Roles are written by name, so reordering the enum does not move a binding to another
            // role.
            foreach (var (role, key) in settings.Keys)
                json.WriteString(role.ToString(), key);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // The writer holds text back until it is disposed, so its block has to end before the
        // buffer is copied, or the end of the document would be missing.
        return buffer.ToArray();
    }

    private static void Apply(JsonElement root, AudioManager audio, PlayerSettings settings)
    {
        if (Int(root, MusicVolume) is { } music)
            audio.MusicVolume = music;
        // Called for false as well as true; only a missing or mistyped value leaves the music's
        // state alone.
        if (Bool(root, MusicMuted) is { } musicMuted)
            audio.MuteMusic(musicMuted);
        if (Int(root, EffectsVolume) is { } effects)
            audio.EffectsVolume = effects;
        if (root.TryGetProperty(MutedBuses, out var muted) && muted.ValueKind == JsonValueKind.Array)
        {
            foreach (var bus in muted.EnumerateArray())
            {
                // Names the audio manager does not know are skipped. The list only mutes: a bus it
                // does not name keeps its present state.
                if (bus.ValueKind == JsonValueKind.String && audio.Buses.Contains(bus.GetString()!))
                    audio.MuteBus(bus.GetString()!);
            }
        }
        if (Bool(root, ScreenShake) is { } shake)
            settings.ScreenShake = shake;
        if (Bool(root, FullScreen) is { } fullScreen)
            settings.FullScreen = fullScreen;
        // The placement is taken whole or not at all: a missing y or a width of 0 drops all four.
        // Negative x and y are accepted, as a screen left of or above the main one has them.
        if (root.TryGetProperty(Window, out var window) && window.ValueKind == JsonValueKind.Object
            && Int(window, "x") is { } x && Int(window, "y") is { } y && Int(window, "width") is { } width && width > 0 && Int(window, "height") is { } height && height > 0)
            settings.Window = new WindowPlacement(x, y, width, height);
        if (root.TryGetProperty(Keys, out var keys) && keys.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in keys.EnumerateObject())
            {
                // TryParse also accepts digits, so "99" would give a role that does not exist;
                // IsDefined stops that. An unknown or reserved key skips only its own entry, and
                // that role keeps the key it has.
                if (Enum.TryParse<KeyRole>(property.Name, out var role) && Enum.IsDefined(role)
                    && property.Value.ValueKind == JsonValueKind.String && KeyNames.FromScript(property.Value.GetString()!) is { } key && !PlayerSettings.IsReserved(key))
                    settings.Bind(role, key);
            }
        }
    }

    /// <summary>
    /// The kind is checked first because TryGetInt32 throws on anything but a number. It returns
    /// false for 1.5 or 3000000000, which then count as missing.
    /// </summary>
    private static int? Int(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;

    /// <summary>
    /// The pattern binds tighter than the &amp;&amp;, so both kinds need the property to be found.
    /// The string "true" is not accepted.
    /// </summary>
    private static bool? Bool(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null;
}
