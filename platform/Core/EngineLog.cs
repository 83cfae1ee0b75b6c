using System.Text;
using Mirehaul.Platform.Storage;

namespace Mirehaul.Platform.Core;

/// <summary>
/// The engine's log: every line goes to the log file (when one is open), to standard
/// error when echo is on, and to an in-memory tail that tests and the host can read.
/// </summary>
/// <remarks>
/// The log never stops the game: a log file that cannot be opened or written (a full disk)
/// is reported in one line on standard error and dropped, and the log goes on without it.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    private readonly object gate = new();
    private readonly List<string> recent = new();
    private FileStream? file;
    private string? filePath;
    private byte[] encoded = new byte[256];

    /// <summary>Echo lines to standard error.</summary>
    public bool Echo { get; set; }

    /// <summary>Where echoed lines and the log's own troubles are written; standard error unless set.</summary>
    public TextWriter? Errors { get; set; }

    /// <summary>How many of the newest lines stay in memory.</summary>
    public int RecentCapacity { get; set; } = 2000;

    /// <summary>
    /// Writes the log to <paramref name="path"/> from now on. The previous run's log there is
    /// kept as "<paramref name="path"/>.1", so a crashed run's log survives the next start.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // A pipe would hold the start until someone reads it; a link (to /dev/null, say)
                // is the player's choice and is written through, not moved.
                var kind = FileKind.Of(path, followLinks: true);
                if (kind is PathKind.NamedPipe or PathKind.Folder) throw new IOException($"it is {FileKind.Describe(kind)}");
                if (FileKind.Of(path, followLinks: false) == PathKind.RegularFile) File.Move(path, path + ".1", overwrite: true);
                // Unbuffered, so a failed write leaves nothing behind to fail again on close.
                file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Tell($"the log '{path}' cannot be written ({e.Message}); going on without a log file");
            }
        }
    }

    /// <summary>The open log file's path, or null when the log has none (never opened, or dropped after a failed write).</summary>
    public string? FilePath
    {
        get { lock (gate) return filePath; }
    }

    public void Info(string line) => Write(line);

    public void Warning(string line) => Write("warning: " + line);

    public void Error(string line) => Write("error: " + line);

    /// <summary>
    /// A fault that ends the run: the player sees only "Mirehaul: <paramref name="message"/>" on
    /// standard error; the log keeps the message and the full <paramref name="cause"/> with its trace.
    /// </summary>
    public void Fatal(string message, Exception cause)
    {
        Record("error: " + message + Environment.NewLine + cause);
        Tell(message);
    }

    public void Write(string line)
    {
        Record(line);
        if (Echo) SafeWrite(line);
    }

    /// <summary>A line for the player on standard error, "Mirehaul: " first, whether or not echo is on; never throws.</summary>
    public void Tell(string message) => SafeWrite("Mirehaul: " + message);

    private void Record(string line)
    {
        string? dropped = null;
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > RecentCapacity) recent.RemoveRange(0, recent.Count - RecentCapacity);
            if (file != null)
            {
                try
                {
                    int length = Encode(line);
                    file.Write(encoded, 0, length);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
                {
                    dropped = $"the log '{filePath}' could not be written ({e.Message}); going on without a log file";
                    CloseFile();
                }
            }
        }
        if (dropped != null) Tell(dropped);
    }

    private int Encode(string line)
    {
        string end = Environment.NewLine;
        int length = Encoding.UTF8.GetMaxByteCount(line.Length + end.Length);
        if (encoded.Length < length) encoded = new byte[Math.Max(length, encoded.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, encoded);
        return n + Encoding.UTF8.GetBytes(end, encoded.AsSpan(n));
    }

    // Standard error can fail too (redirected to a full disk); the game goes on regardless.
    private void SafeWrite(string line)
    {
        try
        {
            (Errors ?? Console.Error).WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    private void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        file = null;
        filePath = null;
    }

    /// <summary>A copy of the newest lines, oldest first.</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (gate) return recent.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}
