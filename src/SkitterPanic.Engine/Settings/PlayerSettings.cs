namespace SkitterPanic.Engine.Settings;

/// <summary>What a rebindable key does: one of the four steering directions, or the skill.</summary>
public enum KeyRole
{
    Up,
    Down,
    Left,
    Right,
    Skill,
}

/// <summary>Where the window stood, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The player's settings that belong to the host rather than to the game: the screen shake, full
/// screen, the window's place and the rebindable keys. The settings screen changes them, the
/// window host follows them, and the host's settings file keeps them across starts. The game hears
/// each role's key under its own name (<see cref="GameKeyOf"/>) whichever key the player bound to it.
/// </summary>
public sealed class PlayerSettings
{
    private readonly Dictionary<KeyRole, string> _keys = DefaultKeys();
    private KeyRole? _rebinding;

    /// <summary>Shake the picture at a hit; without it a hit still flashes and sounds.</summary>
    public bool ScreenShake { get; set; } = true;

    public bool FullScreen { get; set; }

    /// <summary>The window's place when it was last closed, or null for the default.</summary>
    public WindowPlacement? Window { get; set; }

    /// <summary>The role whose key the next key press becomes, or null when no rebinding waits.</summary>
    public KeyRole? Rebinding
    {
        get => _rebinding;
        private set
        {
            _rebinding = value;
            KeyChanges++;
        }
    }

    /// <summary>Moves at every change of a key or of the rebinding that waits, so a screen redraws its keys only then.</summary>
    public int KeyChanges { get; private set; }

    public IReadOnlyDictionary<KeyRole, string> Keys => _keys;

    /// <summary>How often the settings asked to be written; the host writes its file when this moves.</summary>
    public int SaveRequests { get; private set; }

    /// <summary>Asks the host to write the settings (and the audio state) now, not only when the game closes.</summary>
    public void RequestSave() => SaveRequests++;

    /// <summary>The key name the game hears for the role, whatever key the player bound to it.</summary>
    public static string GameKeyOf(KeyRole role) => role switch
    {
        KeyRole.Up => "w",
        KeyRole.Down => "s",
        KeyRole.Left => "a",
        KeyRole.Right => "d",
        _ => "1",
    };

    /// <summary>The keys a role can take: a letter or a digit. The others keep their own work (the views', the arrows', the backspace).</summary>
    public static bool IsBindable(string keyName) => keyName.Length == 1 && keyName[0] is (>= 'a' and <= 'z') or (>= '0' and <= '9');

    public string KeyOf(KeyRole role) => _keys[role];

    /// <summary>Waits for the next key press to become the role's key.</summary>
    public void BeginRebinding(KeyRole role) => Rebinding = role;

    public void CancelRebinding() => Rebinding = null;

    /// <summary>
    /// A key went down while a rebinding waits: Escape cancels it, a key that cannot be bound is
    /// refused and the wait goes on, a letter or a digit becomes the role's key. True when the key was taken for the rebinding.
    /// </summary>
    public bool Capture(string keyName)
    {
        if (Rebinding is not { } role)
            return false;
        if (keyName == "escape")
        {
            Rebinding = null;
            return true;
        }
        if (!IsBindable(keyName))
            return true;
        Bind(role, keyName);
        Rebinding = null;
        return true;
    }

    /// <summary>Gives the role the key; a role that had that key takes the role's old one, so no key does two things.</summary>
    public void Bind(KeyRole role, string keyName)
    {
        var old = _keys[role];
        foreach (var (other, key) in _keys)
        {
            if (other != role && key == keyName)
            {
                _keys[other] = old;
                break;
            }
        }
        _keys[role] = keyName;
        KeyChanges++;
    }

    /// <summary>The role the key is bound to, or null.</summary>
    public KeyRole? RoleOf(string keyName)
    {
        foreach (var (role, key) in _keys)
        {
            if (key == keyName)
                return role;
        }
        return null;
    }

    private static Dictionary<KeyRole, string> DefaultKeys()
    {
        var keys = new Dictionary<KeyRole, string>();
        foreach (var role in Enum.GetValues<KeyRole>())
            keys[role] = GameKeyOf(role);
        return keys;
    }
}
