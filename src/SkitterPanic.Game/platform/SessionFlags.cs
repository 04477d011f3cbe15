namespace SkitterPanic.Platform;

/// <summary>
/// The flags the game's components share across its scenes, one set per session: two sessions in
/// one process each keep their own. Read and written on the session's main thread.
/// </summary>
public sealed class SessionFlags
{
    /// <summary>The length of a stun until anything changes it.</summary>
    public const float DefaultTimePlayerStunned = 1f;

    /// <summary>The game is paused: pause menu shown, time scale 0.</summary>
    public bool isPaused;

    /// <summary>The player is in active play.</summary>
    public bool isPlaying;

    /// <summary>1 while no pause is available, 0 while one is.</summary>
    public int isAlreadyPaused;

    /// <summary>Seconds of real time a stun lasts, shared by all receivers; the character's stun effect follows it.</summary>
    public float timePlayerStunned = DefaultTimePlayerStunned;

    /// <summary>True once a fetch of the remote configuration announced another version; never set back while the app runs.</summary>
    public bool isUpdateAvailable;
}
