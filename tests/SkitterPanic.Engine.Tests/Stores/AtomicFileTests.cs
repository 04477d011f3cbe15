/*
 * Checks that AtomicFile replaces a file as a whole or leaves it as it was. The crash test passes
 * Write a hook that receives the stage and the temporary file's path, and throws from it to stop
 * the write at that point. The other tests cover plain replacement, creation that refuses to
 * overwrite, and reading a missing file.
 */
using System.Text;
using SkitterPanic.Engine.Stores;

namespace SkitterPanic.Engine.Tests.Stores;

public sealed class AtomicFileTests : IDisposable
{
    private static readonly byte[] OldBytes = Encoding.UTF8.GetBytes("{\"volume\": 3}");
    private static readonly byte[] NewBytes = Encoding.UTF8.GetBytes("{\"volume\": 7, \"name\": \"a longer replacement\"}");

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(nameof(AtomicFile.Stage.PartlyWritten), true)]
    [InlineData(nameof(AtomicFile.Stage.BeforeRename), true)]
    [InlineData(nameof(AtomicFile.Stage.PartlyWritten), false)]
    [InlineData(nameof(AtomicFile.Stage.BeforeRename), false)]
    public void A_write_that_dies_midway_leaves_the_previous_file_whole(string crashStage, bool hadPreviousFile)
    {
        var crashAt = Enum.Parse<AtomicFile.Stage>(crashStage);
        var path = temp.File("prefs.json");
        if (hadPreviousFile)
            AtomicFile.Write(path, OldBytes);
        byte[]? temporaryAtCrash = null;

        // The hook copies the temporary file before throwing, since the file is gone once Write
        // has ended.
        Assert.Throws<SimulatedCrashException>(() => AtomicFile.Write(path, NewBytes, (stage, temporary) =>
        {
            if (stage != crashAt)
                return;
            // Shares both reading and writing, because a writer may still hold the file open at
            // this stage.
            using (var partial = new FileStream(temporary, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                temporaryAtCrash = new byte[partial.Length];
                partial.ReadExactly(temporaryAtCrash);
            }
            throw new SimulatedCrashException();
        }));

        // Half is rounded down: the 45 bytes of NewBytes give 22 at PartlyWritten, and the full 45
        // are there before the rename.
        var expectedAtCrash = crashAt == AtomicFile.Stage.PartlyWritten ? NewBytes[..(NewBytes.Length / 2)] : NewBytes;
        Assert.Equal(expectedAtCrash, temporaryAtCrash);
        // Without a previous file, the target must not appear at all, not even empty or cut short.
        if (hadPreviousFile)
            Assert.Equal(OldBytes, File.ReadAllBytes(path));
        else
            Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(temp.Path, "*" + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void Write_replaces_the_file_and_leaves_no_temporary_file()
    {
        var path = temp.File("prefs.json");
        AtomicFile.Write(path, OldBytes);

        AtomicFile.Write(path, NewBytes);

        Assert.Equal(NewBytes, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void TryCreateNew_never_replaces_an_existing_file()
    {
        var path = temp.File("install.key");

        Assert.True(AtomicFile.TryCreateNew(path, OldBytes));
        // A refusal is reported as false, not thrown, and the listing below shows that it leaves
        // no temporary file behind.
        Assert.False(AtomicFile.TryCreateNew(path, NewBytes));

        Assert.Equal(OldBytes, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void ReadIfExists_reads_null_for_a_missing_file_even_beside_a_stray_temporary_file()
    {
        var path = temp.File("prefs.json");
        // Five bytes of an unfinished write must not be taken for the file's content.
        File.WriteAllBytes(path + AtomicFile.TemporarySuffix, NewBytes[..5]);

        Assert.Null(AtomicFile.ReadIfExists(path));
    }

    private sealed class SimulatedCrashException : Exception;
}
