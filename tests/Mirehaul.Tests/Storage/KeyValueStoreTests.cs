/*
 * Checks that a KeyValueStore gives back from disk exactly what was put in it, and that a bad file
 * or an impossible write costs neither the run nor the evidence. Most tests follow one path: open
 * the store at StorePath, set values, flush, then open the same path again and read from the new
 * store. Only what was flushed can reach that second store, so the reads prove the file and not
 * the memory. The damage tests put something wrong on disk between two opens and then look at the
 * folder and at the log. Tests that count log lines share the log field, while set-up work uses
 * throwaway logs.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Storage;

namespace Mirehaul.Tests.Storage;

/// <summary>
/// xUnit makes a new instance of this class for each test case, so each case has its own folder and
/// log and the cases cannot see each other's files.
/// </summary>
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineLog log = new();

    public void Dispose() => folder.Dispose();

    private string StorePath => folder.File("store.dat");

    /// <summary>
    /// Opens the store from disk again; the earlier store is not closed and its unflushed values do
    /// not carry over. Without an argument the log lines go to a throwaway log, so pass the log
    /// field when a test asserts on the messages.
    /// </summary>
    private KeyValueStore Reopen(EngineLog? into = null) => KeyValueStore.Open(StorePath, into ?? new EngineLog());

    /// <summary>
    /// The keys differ in case, are empty, or hold spaces, a lone surrogate or a NUL, which a
    /// trimming, UTF-8 or NUL-terminated key format would change. 16777217 is 2^24 + 1, which a
    /// float cannot hold: a store that kept ints as floats would return 16777216.
    /// </summary>
    public static TheoryData<string, int> IntCases => new()
    {
        { "Level1", 0 },
        { "Money", int.MaxValue },
        { "level1", int.MinValue },
        { "", -1 },
        { "  spaced  key ", 16777217 },
        { "Ünïcødé 路 🚚", 42 },
        { "lone \ud800 surrogate", 7 },
        { "nul\0inside", 3 },
    };

    /// <summary>
    /// The values are given as bit patterns because comparing floats would hide losses: -0 equals
    /// 0, and one NaN looks like another although their payload bits differ.
    /// </summary>
    public static TheoryData<string, int> FloatBitCases => new()
    {
        { "Sens", BitConverter.SingleToInt32Bits(0.5f) },
        { "negative zero", unchecked((int)0x8000_0000) },
        { "smallest subnormal", 1 },
        { "largest subnormal", 0x007F_FFFF },
        { "quiet NaN payload", 0x7FC1_2345 },
        { "signalling NaN payload", 0x7F80_0001 },
        { "negative NaN", unchecked((int)0xFFFF_FFFF) },
        { "infinity", 0x7F80_0000 },
        { "max", BitConverter.SingleToInt32Bits(float.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void IntsSurviveAReopenExactly(string key, int value)
    {
        var store = Reopen(log);
        store.SetInt(key, value);
        // A second entry shows that an odd key does not upset the entries around it, for example
        // by a wrong length that shifts what is read next.
        store.SetInt(key + "#other", 1);
        store.Flush();

        var again = Reopen(log);
        Assert.Equal(value, again.GetInt(key));
        Assert.Equal(1, again.GetInt(key + "#other"));
        Assert.Equal(2, again.Count);
        Assert.Empty(log.Recent);
    }

    [Theory]
    [MemberData(nameof(FloatBitCases))]
    public void FloatBitPatternsSurviveAReopenExactly(string key, int bits)
    {
        var store = Reopen(log);
        store.SetFloat(key, BitConverter.Int32BitsToSingle(bits));
        store.Flush();

        // Compared as ints, so that the sign of zero and the NaN payload count too.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(Reopen(log).GetFloat(key)));
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void KeysAreCaseSensitiveAndAbsentKeysReadAsZero()
    {
        var store = new KeyValueStore(log);
        store.SetInt("Stage", 4);
        Assert.Equal(0, store.GetInt("stage"));
        Assert.False(store.HasKey("stage"));
        // A key that was never set reads as zero in both types, so only HasKey can tell it from a
        // stored zero.
        Assert.Equal(0f, store.GetFloat("PPX"));
        Assert.Equal(0, store.GetInt("PPX"));
        Assert.True(store.HasKey("Stage"));
    }

    /// <summary>
    /// A stored zero must be kept as an entry. If zeros were dropped when writing, GetInt would
    /// still look right but HasKey would turn false after a restart.
    /// </summary>
    [Fact]
    public void ZeroValuedKeysStillExistAfterAReopen()
    {
        var store = Reopen();
        store.SetInt("Level1", 0);
        store.SetFloat("PPX", 0f);
        store.Flush();

        var again = Reopen();
        Assert.True(again.HasKey("Level1"));
        Assert.True(again.HasKey("PPX"));
        Assert.False(again.HasKey("PlayedLastlevel"));
    }

    /// <summary>
    /// Truncation goes towards zero, so -2.9 gives -2 and not -3. Values beyond the int range stop
    /// at its ends, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(-2.9f, -2)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e20f, int.MaxValue)]
    [InlineData(-1e20f, int.MinValue)]
    public void AFloatReadAsIntIsTruncatedAndSaturated(float stored, int expected)
    {
        var store = new KeyValueStore(log);
        store.SetFloat("x", stored);
        Assert.Equal(expected, store.GetInt("x"));
    }

    [Fact]
    public void AnIntReadAsFloatIsTheSameNumberAndTheLastWriteDecidesTheType()
    {
        var store = new KeyValueStore(log);
        store.SetInt("x", 3);
        Assert.Equal(3f, store.GetFloat("x"));
        // The float replaces the int under the same key: 3.75 now reads as 3 through GetInt, by
        // truncation, and in full through GetFloat.
        store.SetFloat("x", 3.75f);
        Assert.Equal(3, store.GetInt("x"));
        Assert.Equal(3.75f, store.GetFloat("x"));
    }

    [Fact]
    public void DeletingOneKeyLeavesTheOthersAndSurvivesAReopen()
    {
        var store = Reopen();
        store.SetFloat("PPX", 1f);
        store.SetFloat("PPY", 2f);
        store.DeleteKey("PPX");
        // Deleting a key that does not exist must pass without an exception and leave the other
        // entries alone.
        store.DeleteKey("never there");
        store.Flush();

        var again = Reopen();
        Assert.False(again.HasKey("PPX"));
        Assert.Equal(2f, again.GetFloat("PPY"));
    }

    [Fact]
    public void DeletingAllKeysLeavesAnEmptyStoreOnDisk()
    {
        var store = Reopen();
        store.SetInt("Level1", 0);
        store.SetInt("Vbr", 1);
        // Puts both keys on disk first. Without this flush the reopened store would be empty even
        // if DeleteAll had never been written.
        store.Flush();
        store.DeleteAll();
        Assert.True(store.Changed);
        store.FlushIfChanged();

        var again = Reopen();
        Assert.Equal(0, again.Count);
        Assert.False(again.HasKey("Level1"));
    }

    /// <summary>
    /// Deletes the file between writes, so that its return or absence shows whether FlushIfChanged
    /// wrote anything.
    /// </summary>
    [Fact]
    public void OnlyRealChangesAreWritten()
    {
        var store = Reopen();
        // An absent key already reads as 0, yet setting it to 0 is a change because the key now
        // exists.
        store.SetInt("Vlm", 0);
        Assert.True(store.Changed);
        store.FlushIfChanged();
        Assert.False(store.Changed);
        File.Delete(StorePath);

        // The same value of the same type, and the removal of an absent key, leave Changed false,
        // so the deleted file must not come back.
        store.SetInt("Vlm", 0);
        store.DeleteKey("absent");
        Assert.False(store.Changed);
        store.FlushIfChanged();
        Assert.False(File.Exists(StorePath));

        // The number is still zero but the type goes from int to float, and that counts as a
        // change.
        store.SetFloat("Vlm", 0f);
        Assert.True(store.Changed);
        store.FlushIfChanged();
        Assert.True(File.Exists(StorePath));
    }

    [Fact]
    public void AWriteLeavesNoTemporaryFileBehind()
    {
        var store = Reopen();
        store.SetInt("Money", 10);
        store.Flush();
        Assert.Equal(new[] { "store.dat" }, Directory.GetFiles(folder.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void AMissingFileIsAQuietFirstRun()
    {
        // The folders sub and dir do not exist yet. Opening must accept that without a log line,
        // and the flush must create them.
        var store = KeyValueStore.Open(folder.File("sub/dir/store.dat"), log);
        Assert.Equal(0, store.Count);
        store.SetInt("Level1", 0);
        store.Flush();
        Assert.True(File.Exists(folder.File("sub/dir/store.dat")));
        Assert.Empty(log.Recent);
    }

    /// <summary>
    /// Ways to spoil a good file. Apply turns each into bytes, and the test pairs each with the
    /// reason expected in the log.
    /// </summary>
    public enum Damage { Truncated, FlippedByte, FlippedChecksumByte, Empty, RandomBytes, WrongVersion, WrongMagic, HeaderOnly }

    [Theory]
    [InlineData(Damage.Truncated, "checksum mismatch")]
    [InlineData(Damage.FlippedByte, "checksum mismatch")]
    [InlineData(Damage.FlippedChecksumByte, "checksum mismatch")]
    [InlineData(Damage.Empty, "empty file")]
    [InlineData(Damage.RandomBytes, "not a store file")]
    [InlineData(Damage.WrongVersion, "unsupported version 2")]
    [InlineData(Damage.WrongMagic, "not a store file")]
    [InlineData(Damage.HeaderOnly, "too short")]
    public void ADamagedFileIsKeptAsideLoggedOnceAndTheStoreStartsEmpty(Damage damage, string reason)
    {
        // The good file is written through a throwaway log, so the single line asserted below can
        // only come from opening the damaged one.
        var good = Reopen();
        good.SetInt("Level1", 3);
        good.SetFloat("Sens", 0.5f);
        good.Flush();
        byte[] bytes = File.ReadAllBytes(StorePath);
        byte[] damaged = Apply(damage, bytes);
        File.WriteAllBytes(StorePath, damaged);

        var store = Reopen(log);

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(StorePath));
        // The only file left in the folder is the one set aside, and it must hold the damaged
        // bytes unchanged so that they can still be examined.
        string aside = Assert.Single(Directory.GetFiles(folder.Root));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        string line = Assert.Single(log.Recent);
        Assert.Contains(StorePath, line);
        Assert.Contains(aside, line);
        Assert.Contains(reason, line);

        // The store goes on working and writes a fresh file beside the kept one.
        store.SetInt("Level1", 0);
        store.Flush();
        Assert.Equal(0, Reopen(log).GetInt("Level1"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Single(log.Recent);
    }

    /// <summary>
    /// Returns a damaged copy and does not recompute the checksum. WrongVersion and WrongMagic
    /// therefore also show that those faults are reported by their own reason and not as a checksum
    /// mismatch.
    /// </summary>
    private static byte[] Apply(Damage damage, byte[] bytes)
    {
        var b = (byte[])bytes.Clone();
        switch (damage)
        {
            case Damage.Truncated: return b[..^5];
            // XOR changes the byte whatever it held; assigning a fixed value could happen to leave
            // it as it was.
            case Damage.FlippedByte: b[20] ^= 0x10; return b;
            case Damage.FlippedChecksumByte: b[^1] ^= 0x01; return b;
            case Damage.Empty: return Array.Empty<byte>();
            case Damage.RandomBytes:
                var random = new byte[200];
                // The fixed seed gives the same bytes in each run, so a failure can be repeated.
                new Random(7).NextBytes(random);
                return random;
            case Damage.WrongVersion: b[4] = 2; return b;
            case Damage.WrongMagic: b[0] = (byte)'X'; return b;
            case Damage.HeaderOnly: return b[..12];
            default: throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    [Fact]
    public void RepeatedDamageNeverOverwritesAnEarlierKeptFile()
    {
        File.WriteAllBytes(StorePath, [1, 2, 3]);
        Reopen(log);
        File.WriteAllBytes(StorePath, [4, 5, 6]);
        // Neither open is followed by a flush, so the folder should hold just the two files set
        // aside.
        Reopen(log);

        // Sorted by first byte because the order in which the folder lists its files is not
        // guaranteed.
        var kept = Directory.GetFiles(folder.Root).Select(File.ReadAllBytes).OrderBy(b => b[0]).ToArray();
        Assert.Equal(2, kept.Length);
        Assert.Equal(new byte[] { 1, 2, 3 }, kept[0]);
        Assert.Equal(new byte[] { 4, 5, 6 }, kept[1]);
        Assert.Equal(2, log.Recent.Count);
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceAndKeepsTheValues()
    {
        // A regular file stands where the store's folder would have to be, so no write to this
        // path can succeed.
        File.WriteAllText(folder.File("blocker"), "");
        string path = Path.Combine(folder.File("blocker"), "store.dat");
        var store = KeyValueStore.Open(path, log);
        // Opening such a path may log something itself; those lines are skipped when the write
        // errors are counted.
        int linesAfterOpen = log.Recent.Count;

        store.SetInt("Money", 500);
        // Four flushes fail, one of them after a new value, and together they may log one line.
        // Changed must stay true so that a later flush tries again.
        store.FlushIfChanged();
        store.FlushIfChanged();
        store.SetInt("Money", 600);
        store.FlushIfChanged();
        store.Flush();

        Assert.Equal(600, store.GetInt("Money"));
        Assert.True(store.Changed);
        var errors = log.Recent.Skip(linesAfterOpen).ToArray();
        Assert.Single(errors);
        Assert.Contains("could not be written", errors[0]);
        Assert.Contains(path, errors[0]);
        Assert.Empty(Directory.GetFiles(folder.Root, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Things that can occupy the store's name or store.dat.tmp, the temporary name beside it. The
    /// expected reasons differ for a link: at the store's name it is judged by its target, a
    /// character device, but at the temporary name the link itself is refused.
    /// </summary>
    public enum InTheWay { FolderAsStore, FolderAsTemp, PipeAsStore, PipeAsTemp, LinkToEndlessDevice, LinkToEndlessDeviceAsTemp, OversizedFile }

    // Each of these once hung the start, read until memory ran out, or stopped every later write.
    [Theory]
    [InlineData(InTheWay.FolderAsStore, "store.dat", "a folder, not a regular file")]
    [InlineData(InTheWay.FolderAsTemp, "store.dat.tmp", "a folder, not a regular file")]
    [InlineData(InTheWay.PipeAsStore, "store.dat", "a named pipe, not a regular file")]
    [InlineData(InTheWay.PipeAsTemp, "store.dat.tmp", "a named pipe, not a regular file")]
    [InlineData(InTheWay.LinkToEndlessDevice, "store.dat", "a character device, not a regular file")]
    [InlineData(InTheWay.LinkToEndlessDeviceAsTemp, "store.dat.tmp", "a symbolic link, not a regular file")]
    [InlineData(InTheWay.OversizedFile, "store.dat", "larger than 16777216 bytes")]
    public void SomethingOtherThanAStoreFileIsSetAsideAndTheStoreIsWrittenNormally(InTheWay what, string name, string reason)
    {
        string blocked = folder.File(name);
        Place(what, blocked);

        var store = Reopen(log);

        Assert.Equal(0, store.Count);
        string line = Assert.Single(log.Recent);
        // The closing quote matters: without it, the name of the file set aside, which begins with
        // the same path, would match as well.
        Assert.Contains($"'{blocked}'", line);
        Assert.Contains(reason, line);
        // Lists all entries and not just files, since what was set aside may be a folder. The
        // temporary-name cases also show that opening alone clears the way, before any write.
        string aside = Assert.Single(Directory.GetFileSystemEntries(folder.Root));
        Assert.StartsWith(blocked + ".damaged-", aside);
        Assert.Contains($"'{aside}'", line);

        store.SetInt("Money", 250);
        store.Flush();
        Assert.False(store.Changed);
        Assert.Equal(250, Reopen(log).GetInt("Money"));
        Assert.Single(log.Recent);
        Assert.Equal(2, Directory.GetFileSystemEntries(folder.Root).Length); // the store and what was set aside
    }

    private static void Place(InTheWay what, string path)
    {
        switch (what)
        {
            case InTheWay.FolderAsStore:
            case InTheWay.FolderAsTemp:
                // The inner folder makes the blocking folder non-empty, so a plain, non-recursive
                // delete could not remove it.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case InTheWay.PipeAsStore:
            case InTheWay.PipeAsTemp:
                TempFolder.MakePipe(path);
                break;
            case InTheWay.LinkToEndlessDevice:
            case InTheWay.LinkToEndlessDeviceAsTemp:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case InTheWay.OversizedFile:
                // One byte past the limit, the smallest size that must be refused.
                using (var f = File.Create(path)) f.SetLength(KeyValueStore.MaxFileBytes + 1L); // sparse: no real disk use
                break;
        }
    }

    [Fact]
    public void AReadOnlyStoreReadsTheFileAndNeverWritesOrMovesIt()
    {
        var good = Reopen();
        good.SetInt("Money", 900);
        good.Flush();
        byte[] before = File.ReadAllBytes(StorePath);

        var store = KeyValueStore.OpenReadOnly(StorePath, log);
        Assert.Equal(900, store.GetInt("Money"));
        // On a read-only store a set changes the value in memory only. Both flushes must leave the
        // file's bytes and the folder listing as they were.
        store.SetInt("Money", 1);
        store.Flush();
        store.FlushIfChanged();

        Assert.Equal(1, store.GetInt("Money"));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(new[] { "store.dat" }, Directory.GetFileSystemEntries(folder.Root).Select(Path.GetFileName));
        Assert.Empty(log.Recent);
    }
}
