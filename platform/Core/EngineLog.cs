namespace Mirehaul.Platform.Core;

/// <summary>
/// The engine's log: every line goes to the log file (when one is open), to standard
/// error when echo is on, and to an in-memory tail that tests and the host can read.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object gate = new();
    private readonly List<string> recent = new();
    private StreamWriter? file;

    /// <summary>Echo lines to standard error.</summary>
    public bool Echo { get; set; }

    /// <summary>How many of the newest lines stay in memory.</summary>
    public int RecentCapacity { get; set; } = 2000;

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public void Info(string line) => Write(line);

    public void Warning(string line) => Write("warning: " + line);

    public void Error(string line) => Write("error: " + line);

    public void Write(string line)
    {
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > RecentCapacity) recent.RemoveRange(0, recent.Count - RecentCapacity);
            file?.WriteLine(line);
        }
        if (Echo) Console.Error.WriteLine(line);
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
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
