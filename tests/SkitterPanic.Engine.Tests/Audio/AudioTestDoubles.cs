/*
 * Stands in for the sound output and the random source, turning calls into text lines and draws
 * into a fixed script.
 */
using System.Globalization;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Audio;

/// <summary>Writes down every call it gets, one line each.</summary>
internal sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string> calls = [];

    public IReadOnlyList<string> Calls => calls;

    public void Clear() => calls.Clear();

    public void PlayClip(string clipName, float volume) => calls.Add($"clip {clipName} {Volume(volume)}");

    public void PlayMusic(string clipName, float volume) => calls.Add($"music {clipName} {Volume(volume)}");

    public void SetMusicVolume(float volume) => calls.Add($"music volume {Volume(volume)}");

    public void PauseMusic() => calls.Add("pause");

    public void ResumeMusic() => calls.Add("resume");

    public void StopMusic() => calls.Add("stop");

    /// <summary>
    /// Three decimals hide float rounding, and the invariant culture keeps the decimal point on any
    /// machine; 1 prints as "1", not "1.000".
    /// </summary>
    private static string Volume(float volume) => volume.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>Hands out the values it was given, in order.</summary>
internal sealed class ScriptedRandom(params float[] values) : IRandom
{
    private int next;

    /// <summary>
    /// Each read uses up one value; reading past the last throws, so an unplanned draw fails the
    /// test.
    /// </summary>
    public float Value => values[next++];

    /// <summary>
    /// Uses one scripted value too: 0 gives min, 1 gives max, and 0.5 between 2 and 6 gives 4.
    /// </summary>
    public float Range(float min, float max) => min + ((max - min) * Value);
}
