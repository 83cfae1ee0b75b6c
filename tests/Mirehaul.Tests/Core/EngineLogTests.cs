/*
 * Checks the log's file, its echo to standard error and its lines in memory, above all when one of
 * the outputs fails. Each test gets its own temporary folder and its own writer in place of
 * standard error, since xUnit makes a new instance of the class for every test. NewLog joins a log
 * to that writer, OpenFile gives it a path, and the tests then compare the file, ErrorLines and
 * Recent.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Tests.Storage;

namespace Mirehaul.Tests.Core;

public sealed class EngineLogTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly StringWriter errors = new();

    public void Dispose() => folder.Dispose();

    private string LogPath => folder.File("mirehaul.log");

    private EngineLog NewLog(bool echo = false) => new() { Echo = echo, Errors = errors };

    /// <summary>
    /// What the log has sent to its error writer so far, one entry a line, with empty lines
    /// dropped.
    /// </summary>
    private string[] ErrorLines => errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void EachStartKeepsThePreviousRunsLogAsDotOne()
    {
        foreach (var run in new[] { "first run", "second run", "third run" })
        {
            // Disposed at the end of each round, so the file is closed before the next run opens
            // the same path.
            using var log = NewLog();
            log.OpenFile(LogPath);
            log.Info(run);
        }

        Assert.Equal("third run", File.ReadAllText(LogPath).Trim());
        // Three runs are needed to see that the older copy is replaced: "first run" is gone, and
        // no second numbered file appears.
        Assert.Equal("second run", File.ReadAllText(LogPath + ".1").Trim());
        Assert.Equal(new[] { "mirehaul.log", "mirehaul.log.1" }, Directory.GetFiles(folder.Root).Select(Path.GetFileName).Order());
        Assert.Empty(ErrorLines);
    }

    /// <summary>
    /// The full disk lets the file open and fails on writing; the other three are turned down at
    /// opening. That is why the expected words are "could not be" for the first and "cannot be" for
    /// the rest.
    /// </summary>
    public enum Trouble { FullDisk, ParentIsAFile, NamedPipe, Folder }

    // A log that cannot be written never stops the game: one line says so, the lines go on in memory.
    [Theory]
    [InlineData(Trouble.FullDisk, "could not be written", "No space left on device")]
    [InlineData(Trouble.ParentIsAFile, "cannot be written", "already exists")]
    [InlineData(Trouble.NamedPipe, "cannot be written", "a named pipe")]
    [InlineData(Trouble.Folder, "cannot be written", "a folder")]
    public void ALogThatCannotBeWrittenIsDroppedAfterOneLineAndTheLogGoesOn(Trouble trouble, string says, string why)
    {
        string path = Place(trouble);
        using var log = NewLog(echo: true);

        log.OpenFile(path);
        for (int i = 0; i < 5; i++) log.Warning("line " + i);
        log.Fatal("the run stopped: broken", new InvalidOperationException("broken"));

        // A null path shows that the log has given up its file.
        Assert.Null(log.FilePath);
        // Only the log's own complaint names the path, so this picks it out from the echoed lines.
        var own = ErrorLines.Where(l => l.Contains(path, StringComparison.Ordinal)).ToArray();
        string line = Assert.Single(own);
        Assert.StartsWith("Mirehaul: the log ", line);
        Assert.Contains(says, line);
        Assert.Contains(why, line);
        Assert.Equal(5, ErrorLines.Count(l => l.StartsWith("warning: line ", StringComparison.Ordinal)));
        Assert.Contains("Mirehaul: the run stopped: broken", ErrorLines);
        // Five warnings and the fatal line make six: the complaint about the file goes to standard
        // error and is not kept in memory.
        Assert.Equal(6, log.Recent.Count);
    }

    /// <summary>
    /// Sets up one kind of obstacle in the test's folder and returns the path to hand to OpenFile.
    /// </summary>
    private string Place(Trouble trouble)
    {
        switch (trouble)
        {
            case Trouble.FullDisk:
                // On Linux /dev/full can be opened, but every write to it fails with "No space
                // left on device".
                File.CreateSymbolicLink(LogPath, "/dev/full");
                return LogPath;
            case Trouble.ParentIsAFile:
                // A plain file stands where the log's folder would have to be, so that folder
                // cannot be made.
                File.WriteAllText(folder.File("blocker"), "");
                return Path.Combine(folder.File("blocker"), "mirehaul.log");
            case Trouble.NamedPipe:
                TempFolder.MakePipe(LogPath);
                return LogPath;
            default:
                Directory.CreateDirectory(LogPath);
                return LogPath;
        }
    }

    [Fact]
    public void AFatalFaultShowsOnlyItsMessageAndTheLogFileKeepsTheTrace()
    {
        using var log = NewLog(echo: true);
        log.OpenFile(LogPath);
        Exception cause;
        // Thrown and caught, because an exception that was only constructed has no stack trace to
        // log.
        try { throw new FormatException("build.json: line 3: expected a list"); }
        catch (FormatException e) { cause = e; }

        log.Fatal("the run stopped: " + cause.Message, cause);

        Assert.Equal(new[] { "Mirehaul: the run stopped: build.json: line 3: expected a list" }, ErrorLines);
        // Read while the log is still open, so its lines must already have reached the file.
        string file = File.ReadAllText(LogPath);
        Assert.Contains("error: the run stopped: build.json: line 3: expected a list", file);
        // The method's name is in none of the messages, so only the stack trace can have brought
        // it here.
        Assert.Contains(nameof(AFatalFaultShowsOnlyItsMessageAndTheLogFileKeepsTheTrace), file);
    }

    [Fact]
    public void AStandardErrorThatFailsDoesNotStopTheLog()
    {
        // With no buffer and AutoFlush on, each write reaches the device and fails at once, inside
        // the log call and not later at closing.
        using var full = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };
        using var log = new EngineLog { Echo = true, Errors = full };
        log.OpenFile(LogPath);

        log.Error("still logged");
        // The fatal path writes to standard error too, and must return without throwing.
        log.Fatal("the run stopped: x", new InvalidOperationException("x"));

        Assert.Contains("error: still logged", File.ReadAllText(LogPath));
    }
}
