/*
 * Checks a preference store that seals each value under a key file kept in the same folder. Most
 * tests save with one instance, change the files on disk, then open a second instance on the same
 * folder, so what it returns must have come from the files. Damage to one value costs that value
 * alone, while a damaged key file sets the whole store aside as ".corrupt". The shared log records
 * what the store reported along the way.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Engine.Tests.Stores;

public sealed class ObscuredPreferencesTests : IDisposable
{
    /// <summary>
    /// Searched for as text in the store file and in log lines, so it is a number unlikely to turn
    /// up there by chance.
    /// </summary>
    private const int Coins = 918273;

    private readonly TempFolder temp = new();
    private readonly RecordingLog log = new();

    public void Dispose() => temp.Dispose();

    private string StorePath => temp.File(ObscuredPreferences.FileName);

    [Fact]
    public void Saved_values_come_back_in_a_new_instance_with_their_types()
    {
        var first = new ObscuredPreferences(temp.Path, log);
        first.SetInt("coins", Coins);
        first.SetInt("debt", int.MinValue);
        first.SetBool("unlocked", true);
        first.SetBool("muted", false);
        first.Save();

        var second = new ObscuredPreferences(temp.Path, log);

        Assert.Equal(Coins, second.GetInt("coins"));
        Assert.Equal(int.MinValue, second.GetInt("debt"));
        Assert.True(second.GetBool("unlocked"));
        Assert.True(second.HasKey("muted"));
        // The default is the opposite of the stored value, so a false result can only come from
        // the store.
        Assert.False(second.GetBool("muted", defaultValue: true));
        // Reading a value as the other type gives the caller's default, and the empty log below
        // shows that this is not reported as damage.
        Assert.True(second.GetBool("coins", defaultValue: true));
        Assert.Equal(-1, second.GetInt("unlocked", -1));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_file_does_not_show_the_values()
    {
        var prefs = new ObscuredPreferences(temp.Path, log);
        prefs.SetInt("coins", Coins);
        prefs.Save();

        Assert.DoesNotContain(Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(StorePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Unsaved_values_are_not_on_disk()
    {
        var first = new ObscuredPreferences(temp.Path, log);
        first.SetInt("coins", Coins);

        Assert.False(new ObscuredPreferences(temp.Path, log).HasKey("coins"));
    }

    // Offsets into the sealed value: the nonce, the ciphertext and the tag at its end.
    [Theory]
    [InlineData(0)]
    [InlineData(SealingKey.NonceLength)]
    [InlineData(-1)]
    public void A_flipped_byte_makes_only_that_value_absent_and_logs_its_key(int offset)
    {
        SaveCoinsAndLives();
        var file = ReadStoreFile();
        var sealedValue = Convert.FromBase64String((string)file["coins"]!);
        // A negative offset counts from the end, so -1 becomes Length - 1, the last byte of the
        // tag. XOR with 1 changes the byte whatever it held.
        sealedValue[offset >= 0 ? offset : sealedValue.Length + offset] ^= 0x01;
        file["coins"] = Convert.ToBase64String(sealedValue);
        File.WriteAllText(StorePath, file.ToJsonString());

        var prefs = new ObscuredPreferences(temp.Path, log);

        Assert.False(prefs.HasKey("coins"));
        Assert.Equal(-1, prefs.GetInt("coins", -1));
        Assert.Equal(3, prefs.GetInt("lives"));
        AssertOneLineNaming("coins");
    }

    [Fact]
    public void A_value_copied_to_another_key_reads_as_absent()
    {
        SaveCoinsAndLives();
        var file = ReadStoreFile();
        // The copied bytes are intact and still open under "coins". Their refusal under "lives"
        // shows that a sealed value is tied to the name it was saved under.
        file["lives"] = (string)file["coins"]!;
        File.WriteAllText(StorePath, file.ToJsonString());

        var prefs = new ObscuredPreferences(temp.Path, log);

        Assert.False(prefs.HasKey("lives"));
        Assert.Equal(Coins, prefs.GetInt("coins"));
        AssertOneLineNaming("lives");
    }

    [Theory]
    [InlineData("\"not base64!\"")]
    [InlineData("\"\"")]
    [InlineData("\"AAAA\"")]
    [InlineData("918273")]
    [InlineData("true")]
    [InlineData("null")]
    public void A_hand_edited_value_reads_as_absent(string editedJson)
    {
        SaveCoinsAndLives();
        var file = ReadStoreFile();
        // Parsing "null" gives a C# null, which the object keeps as a property holding JSON null,
        // so "coins" is still present in the file.
        file["coins"] = JsonNode.Parse(editedJson);
        File.WriteAllText(StorePath, file.ToJsonString());

        var prefs = new ObscuredPreferences(temp.Path, log);

        Assert.False(prefs.HasKey("coins"));
        Assert.Equal(3, prefs.GetInt("lives"));
        AssertOneLineNaming("coins");
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("another install's")]
    [InlineData("empty")]
    [InlineData("a folder")]
    [InlineData("a link to nothing")]
    [InlineData("a FIFO")]
    public void A_store_that_its_install_key_no_longer_opens_is_kept_aside_whole_and_comes_back_with_the_old_key(string damage)
    {
        SaveCoinsAndLives();
        var keyPath = temp.File(ObscuredPreferences.KeyFileName);
        var oldKey = File.ReadAllBytes(keyPath);
        // Taken before the damage, to compare the set-aside store byte for byte and to bring it
        // back at the end.
        var oldStore = File.ReadAllBytes(StorePath);
        switch (damage)
        {
            case "cut":
                File.WriteAllBytes(keyPath, oldKey[..16]);
                break;
            case "another install's":
                File.WriteAllBytes(keyPath, RandomNumberGenerator.GetBytes(SealingKey.KeyLength));
                break;
            case "empty":
                File.WriteAllBytes(keyPath, []);
                break;
            case "a folder":
                File.Delete(keyPath);
                Directory.CreateDirectory(keyPath);
                break;
            case "a link to nothing":
                File.Delete(keyPath);
                File.CreateSymbolicLink(keyPath, temp.File("gone"));
                break;
            default:
                File.Delete(keyPath);
                // Nothing ever writes to this pipe, so a plain blocking read of the key would hang
                // here instead of failing.
                StoreTestSupport.MakeFifo(keyPath);
                break;
        }

        var prefs = new ObscuredPreferences(temp.Path, log);
        prefs.SetInt("STAGESELECTED", 1);
        // This save writes a new store to the old path. Had the old store not been moved first,
        // its values would be lost here.
        prefs.Save();

        Assert.False(prefs.HasKey("coins"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(StorePath + ".corrupt", line, StringComparison.Ordinal);
        Assert.Equal(oldStore, File.ReadAllBytes(StorePath + ".corrupt"));

        File.Move(StorePath + ".corrupt", StorePath, overwrite: true);
        // This write also needs the damaged key to be out of the way: it would throw on a folder
        // and block on a pipe that has no reader.
        File.WriteAllBytes(keyPath, oldKey);
        var recovered = new ObscuredPreferences(temp.Path, log);
        Assert.Equal(Coins, recovered.GetInt("coins"));
        Assert.Equal(3, recovered.GetInt("lives"));
    }

    [Fact]
    public void A_damaged_install_key_is_kept_aside_and_replaced()
    {
        SaveCoinsAndLives();
        var keyPath = temp.File(ObscuredPreferences.KeyFileName);
        File.WriteAllBytes(keyPath, [1, 2, 3]);

        var prefs = new ObscuredPreferences(temp.Path, log);
        prefs.SetBool("unlocked", true);
        prefs.Save();

        Assert.False(prefs.HasKey("coins"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(keyPath + ".corrupt"));
        Assert.Equal(SealingKey.KeyLength, File.ReadAllBytes(keyPath).Length);
        // A third instance can read the value only if the new key on disk is the one that sealed
        // it.
        Assert.True(new ObscuredPreferences(temp.Path, log).GetBool("unlocked"));
    }

    [Fact]
    public void A_failed_save_keeps_the_values_and_reports_why()
    {
        var prefs = new ObscuredPreferences(temp.Path, log);
        prefs.SetInt("coins", Coins);
        // A folder in the store file's place makes the save fail without relying on permissions,
        // which a privileged user would bypass.
        Directory.CreateDirectory(StorePath);

        prefs.Save();

        Assert.Contains(StorePath, prefs.LastSaveError, StringComparison.Ordinal);
        Assert.Equal(Coins, prefs.GetInt("coins"));

        Directory.Delete(StorePath);
        // Nothing is set again before this retry, so the value written comes from what the
        // instance kept in memory. Success also clears LastSaveError.
        prefs.Save();

        Assert.Null(prefs.LastSaveError);
        Assert.Equal(Coins, new ObscuredPreferences(temp.Path, log).GetInt("coins"));
    }

    /// <summary>
    /// Two values are saved so that a test can damage one and use the other to show that the harm
    /// did not spread.
    /// </summary>
    private void SaveCoinsAndLives()
    {
        var prefs = new ObscuredPreferences(temp.Path, log);
        prefs.SetInt("coins", Coins);
        prefs.SetInt("lives", 3);
        prefs.Save();
    }

    private JsonObject ReadStoreFile() => JsonNode.Parse(File.ReadAllText(StorePath))!.AsObject();

    private void AssertOneLineNaming(string key)
    {
        // Exactly one line is allowed, although callers have by now read the key at least once and
        // the earlier save used the same log. The quotes stop a longer key name from matching.
        var line = Assert.Single(log.Lines);
        Assert.Contains($"'{key}'", line, StringComparison.Ordinal);
        Assert.DoesNotContain(Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), line, StringComparison.Ordinal);
    }
}
