namespace Mirehaul.Platform.Hosting;

/// <summary>A data folder that cannot be used for this run, with the message to show.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// The data folder held for one run. While it is held no other instance can hold the same
/// folder (the lock is the operating system's, so it goes when the process does, however it ends).
/// </summary>
public sealed class DataFolderClaim : IDisposable
{
    private readonly FileStream? lockFile;

    internal DataFolderClaim(string path, FileStream? lockFile, string? readOnlyReason)
    {
        Path = path;
        this.lockFile = lockFile;
        ReadOnlyReason = readOnlyReason;
    }

    public string Path { get; }

    /// <summary>Saves and the log can be written here.</summary>
    public bool Writable => ReadOnlyReason == null;

    /// <summary>Why nothing can be written here, or null when it can.</summary>
    public string? ReadOnlyReason { get; }

    public void Dispose() => lockFile?.Dispose();
}

/// <summary>Where the save file and the log live.</summary>
public static class DataFolder
{
    public const string LockFileName = "mirehaul.lock";

    /// <summary>
    /// The folder given on the command line, else "mirehaul" in the platform's per-user data
    /// folder (on Linux $XDG_DATA_HOME, by default ~/.local/share; "Mirehaul" elsewhere).
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return System.IO.Path.GetFullPath(overrideDir);
        string perUser = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(perUser))
            throw new DataFolderException("this user has no per-user data folder (is HOME set?); give one with --data DIR");
        return System.IO.Path.Combine(perUser, OperatingSystem.IsLinux() ? "mirehaul" : "Mirehaul");
    }

    /// <summary>
    /// Makes <paramref name="dir"/> when it is missing and takes its lock. Throws
    /// <see cref="DataFolderException"/> when the path cannot be a folder or another instance
    /// holds it; a folder that exists but cannot be written is claimed read-only.
    /// </summary>
    public static DataFolderClaim Claim(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(File.Exists(dir)
                ? $"the data folder '{dir}' is a file, not a folder; give another with --data DIR"
                : $"the data folder '{dir}' cannot be made ({e.Message}); give another with --data DIR");
        }
        string lockPath = System.IO.Path.Combine(dir, LockFileName);
        try
        {
            var lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderClaim(dir, lockFile, null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderException($"another Mirehaul is already running with the data folder '{dir}'; close it first, or give this one its own folder with --data DIR");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderClaim(dir, null, e.Message);
        }
    }

    // The lock is a sharing mode on Windows and flock elsewhere, which fails with EWOULDBLOCK.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == (OperatingSystem.IsWindows() ? unchecked((int)0x80070020) : OperatingSystem.IsLinux() ? 11 : 35);
}
