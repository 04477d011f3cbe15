namespace SkitterPanic.Platform;

/// <summary>The plain preference store: integers and strings by key, kept as readable JSON.</summary>
public interface IPlainPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes the store to the device; until then changes live in memory only.</summary>
    void Save();
}

/// <summary>The obscured preference store: values sealed on the device, so an edited value reads as absent.</summary>
public interface IObscuredPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    bool GetBool(string key, bool defaultValue = false);

    void SetBool(string key, bool value);

    bool HasKey(string key);

    void Save();
}

/// <summary>The platform's secure credential store (account password).</summary>
public interface ISecureCredentialStore
{
    string? Get(string key);

    /// <summary>Stores the secret and writes it to the device at once; false when the write failed (the secret is kept in memory).</summary>
    bool Set(string key, string value);

    void Delete(string key);
}
