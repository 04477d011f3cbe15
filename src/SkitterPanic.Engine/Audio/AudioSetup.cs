namespace SkitterPanic.Engine.Audio;

/// <summary>How a sound group chooses the variation of each play.</summary>
public enum VariationPick
{
    /// <summary>Each variation in turn, starting again after the last.</summary>
    RoundRobin,

    /// <summary>A uniformly random variation each time.</summary>
    Random,
}

/// <summary>A mixing bus: a volume that sound groups share and that can be muted as one.</summary>
public sealed record BusSetup(string Name, float Volume);

/// <summary>A named sound with its clip variations; the bus is optional.</summary>
public sealed record SoundGroupSetup(
    string Name,
    float Volume,
    IReadOnlyList<string> Variations,
    string? Bus = null,
    VariationPick Pick = VariationPick.RoundRobin);

/// <summary>Music clips played one after the other, starting again after the last.</summary>
public sealed record PlaylistSetup(string Name, IReadOnlyList<string> Clips, float Volume);

/// <summary>Everything the audio manager plays, by name.</summary>
public sealed record AudioSetup(
    IReadOnlyList<BusSetup> Buses,
    IReadOnlyList<SoundGroupSetup> SoundGroups,
    IReadOnlyList<PlaylistSetup> Playlists)
{
    public static AudioSetup Empty { get; } = new([], [], []);
}
