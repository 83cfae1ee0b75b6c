/*
 * Checks how the save folder is chosen and claimed: one claim at a time, a clear refusal for a
 * path that cannot be a folder, and a read-only claim where writing is impossible. Each test works
 * inside its own temporary folder and reads the outcome from the claim or from the exception's
 * message. ReadOnlyFolder takes write access away for one test and has to give it back before the
 * temporary folder is removed.
 */
using System.Diagnostics;
using Mirehaul.Platform.Hosting;
using Mirehaul.Tests.Storage;

namespace Mirehaul.Tests.Hosting;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder, and Dispose removes it after each.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ASecondClaimOnTheSameFolderIsRefusedUntilTheFirstIsReleased()
    {
        string dir = folder.File("data");
        // Held without using, because the test itself releases it between the refused claim and
        // the second one.
        var first = DataFolder.Claim(dir);
        Assert.True(first.Writable);

        var refused = Assert.Throws<DataFolderException>(() => DataFolder.Claim(dir));
        Assert.Contains("another Mirehaul is already running", refused.Message);
        Assert.Contains(dir, refused.Message);
        // Claimed while the first claim is still held, which shows that the lock belongs to the
        // folder and not to the whole program.
        using (DataFolder.Claim(folder.File("other"))) { } // another folder is its own

        first.Dispose();
        using var second = DataFolder.Claim(dir);
        Assert.True(second.Writable);
    }

    public enum Blocker { PathIsAFile, ParentIsAFile }

    [Theory]
    [InlineData(Blocker.PathIsAFile, "is a file, not a folder")]
    [InlineData(Blocker.ParentIsAFile, "cannot be made")]
    public void APathThatCannotBeAFolderIsRefusedByName(Blocker blocker, string says)
    {
        File.WriteAllText(folder.File("file"), "mine");
        // The path is either the existing file itself or a folder below it, as in file/data, which
        // cannot be created because its parent is no directory.
        string dir = blocker == Blocker.PathIsAFile ? folder.File("file") : Path.Combine(folder.File("file"), "data");

        var e = Assert.Throws<DataFolderException>(() => DataFolder.Claim(dir));

        Assert.Contains($"'{dir}'", e.Message);
        Assert.Contains(says, e.Message);
        Assert.Equal("mine", File.ReadAllText(folder.File("file")));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFolderThatCannotBeWrittenIsClaimedReadOnlyWithTheReason()
    {
        string dir = folder.File("data");
        Directory.CreateDirectory(dir);
        // Declared before the claim, since using disposes in reverse order: the claim is released
        // first, then the folder becomes writable again, and the class's Dispose can delete it.
        using var readOnly = new ReadOnlyFolder(dir);

        using var claim = DataFolder.Claim(dir);

        Assert.False(claim.Writable);
        Assert.False(string.IsNullOrEmpty(claim.ReadOnlyReason));
        // Finding out that the folder is read-only must leave nothing behind in it.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAFolderGivenTheSaveFolderFollowsXdgDataHome(bool rooted)
    {
        // The variable belongs to the whole process, so the old value is put back in finally even
        // when an assert fails. A null value removes it again.
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // A relative value is treated as if none were set, and the path falls back to
            // .local/share under the user's home.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", rooted ? folder.Root : "relative/ignored");
            string expected = rooted
                ? Path.Combine(folder.Root, "mirehaul")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "mirehaul");
            Assert.Equal(expected, DataFolder.Resolve(null));
            Assert.Equal(folder.File("given"), DataFolder.Resolve(folder.File("given")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    /// <summary>
    /// Makes a folder unwritable for this process: by its mode bits, and where those do not
    /// bind (running as root) by the immutable attribute.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string dir;
        private readonly bool immutable;

        public ReadOnlyFolder(string dir)
        {
            this.dir = dir;
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (!CanWrite(dir))
                return;
            // Reached only when the probe file could still be written despite the mode bits. The
            // flag is set after chattr succeeded, so Dispose takes the attribute off only if it
            // was put on.
            Assert.Equal(0, Run("chattr", "+i", dir));
            immutable = true;
            Assert.False(CanWrite(dir), $"could not make '{dir}' read-only");
        }

        /// <summary>
        /// The attribute has to go first, because the mode of an immutable folder cannot be
        /// changed.
        /// </summary>
        public void Dispose()
        {
            if (immutable) Run("chattr", "-i", dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// Finds out by writing rather than by reading the mode, which says nothing about root. The
        /// probe is deleted again so that the folder stays empty for the test's last assert.
        /// </summary>
        private static bool CanWrite(string dir)
        {
            string probe = Path.Combine(dir, "probe");
            try
            {
                File.WriteAllText(probe, "");
                File.Delete(probe);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        private static int Run(string program, params string[] args)
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode;
        }
    }
}
