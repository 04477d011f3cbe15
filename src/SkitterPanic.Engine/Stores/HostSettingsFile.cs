using System.Text.Json;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Settings;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Stores;

/// <summary>
/// The host's own settings file in the data folder: the audio state (the music's and the effects'
/// volumes, which buses are muted), the screen shake, full screen, the window's place and the
/// rebound keys. The game's stores keep none of these. Read when the game starts, written with the
/// stores; a file that cannot be read is set aside as the stores' are, and a value that cannot be
/// used keeps its default.
/// </summary>
public sealed class HostSettingsFile(string folder, ILog log)
{
    public const string FileName = "settings.json";

    private const string MusicVolume = "musicVolume";
    private const string MusicMuted = "musicMuted";
    private const string EffectsVolume = "effectsVolume";
    private const string MutedBuses = "mutedBuses";
    private const string ScreenShake = "screenShake";
    private const string FullScreen = "fullScreen";
    private const string Window = "window";
    private const string Keys = "keys";

    private string? _lastSaveError;

    public string FilePath { get; } = Path.Combine(folder, FileName);

    /// <summary>Sets the audio manager and the settings from the file, if there is one.</summary>
    public void Load(AudioManager audio, PlayerSettings settings)
    {
        var values = StoreFiles.ParseObject(FilePath, StoreFiles.ReadOrSetAside(FilePath, log), log, static _ => true, out _);
        if (Int(values, MusicVolume) is { } music)
            audio.MusicVolume = music;
        if (Bool(values, MusicMuted) is { } musicMuted)
            audio.MuteMusic(musicMuted);
        if (Int(values, EffectsVolume) is { } effects)
            audio.EffectsVolume = effects;
        if (values.TryGetValue(MutedBuses, out var muted) && muted.ValueKind == JsonValueKind.Array)
        {
            foreach (var bus in muted.EnumerateArray())
            {
                if (bus.ValueKind == JsonValueKind.String && audio.Buses.Contains(bus.GetString()!))
                    audio.MuteBus(bus.GetString()!);
            }
        }
        if (Bool(values, ScreenShake) is { } shake)
            settings.ScreenShake = shake;
        if (Bool(values, FullScreen) is { } fullScreen)
            settings.FullScreen = fullScreen;
        if (Placement(values) is { } window)
            settings.Window = window;
        if (values.TryGetValue(Keys, out var keys) && keys.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in keys.EnumerateObject())
            {
                if (Enum.TryParse<KeyRole>(property.Name, out var role) && Enum.IsDefined(role)
                    && property.Value.ValueKind == JsonValueKind.String && PlayerSettings.IsBindable(property.Value.GetString()!))
                    settings.Bind(role, property.Value.GetString()!);
            }
        }
    }

    /// <summary>Writes the audio manager's state and the settings, crash-safe; a failure is logged once until a write succeeds again.</summary>
    public void Save(AudioManager audio, PlayerSettings settings) => StoreFiles.TryWrite(FilePath, Write(audio, settings), "settings", ref _lastSaveError, log);

    private static byte[] Write(AudioManager audio, PlayerSettings settings) => StoreFiles.WriteObject(json =>
    {
        json.WriteNumber(MusicVolume, audio.MusicVolume);
        json.WriteBoolean(MusicMuted, audio.MusicMuted);
        json.WriteNumber(EffectsVolume, audio.EffectsVolume);
        json.WriteStartArray(MutedBuses);
        foreach (var bus in audio.MutedBuses)
            json.WriteStringValue(bus);
        json.WriteEndArray();
        json.WriteBoolean(ScreenShake, settings.ScreenShake);
        json.WriteBoolean(FullScreen, settings.FullScreen);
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
        foreach (var (role, key) in settings.Keys)
            json.WriteString(role.ToString(), key);
        json.WriteEndObject();
    });

    private static WindowPlacement? Placement(Dictionary<string, JsonElement> values)
    {
        if (!values.TryGetValue(Window, out var window) || window.ValueKind != JsonValueKind.Object)
            return null;
        return Int(window, "x") is { } x && Int(window, "y") is { } y && Int(window, "width") is { } width && Int(window, "height") is { } height && width > 0 && height > 0
            ? new WindowPlacement(x, y, width, height)
            : null;
    }

    private static int? Int(Dictionary<string, JsonElement> values, string name) => values.TryGetValue(name, out var value) ? Int(value) : null;

    private static int? Int(JsonElement parent, string name) => parent.TryGetProperty(name, out var value) ? Int(value) : null;

    private static int? Int(JsonElement value) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;

    private static bool? Bool(Dictionary<string, JsonElement> values, string name) =>
        values.TryGetValue(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null;
}
