using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Storage;

/// <summary>
/// The persistent map of integer and float keys. Keys are case-sensitive; an absent key
/// reads as 0. A key holds one type at a time: reading it as the other type gives the
/// stored value converted (an int read as float is that number as a float; a float read
/// as int is truncated toward zero, saturating at the int range, NaN giving 0).
/// </summary>
/// <remarks>
/// A store made with <see cref="Open"/> lives in one file (<see cref="FilePath"/>) written
/// atomically; a store made with the constructor lives in memory only. A failed write is
/// logged once, the values in memory stay, and the next change (or <see cref="Flush"/>)
/// tries again.
/// </remarks>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, StoreValue> values = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private readonly string? path;
    private byte[] buffer = Array.Empty<byte>();
    private long changes;
    private long savedChanges;
    private long attemptedChanges;
    private bool writeFailing;
    private bool readOnly;

    /// <summary>An in-memory store: nothing is read or written.</summary>
    public KeyValueStore(EngineLog log) => this.log = log;

    private KeyValueStore(EngineLog log, string path)
    {
        this.log = log;
        this.path = path;
    }

    /// <summary>
    /// Opens the store kept in <paramref name="path"/>. A missing file is a first run; a
    /// damaged or unreadable one, or anything in its place that is not a regular file, is moved
    /// aside, logged in one line, and the store starts empty.
    /// </summary>
    public static KeyValueStore Open(string path, EngineLog log)
    {
        var store = new KeyValueStore(log, Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>
    /// Reads the store kept in <paramref name="path"/> and never writes it (a folder that cannot
    /// be written): changes stay in memory, and nothing is moved or logged as a failed write.
    /// </summary>
    public static KeyValueStore OpenReadOnly(string path, EngineLog log)
    {
        var store = new KeyValueStore(log, Path.GetFullPath(path)) { readOnly = true };
        store.Load();
        return store;
    }

    /// <summary>The largest store file read; real ones are a few kilobytes.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? FilePath => path;

    /// <summary>Something changed since the last successful write.</summary>
    public bool Changed => changes != savedChanges;

    public int Count => values.Count;

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) ? v.AsInt() : 0;
    }

    public float GetFloat(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) ? v.AsFloat() : 0f;
    }

    public void SetInt(string key, int value) => Set(key, StoreValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, StoreValue.FromFloat(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) changes++;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        changes++;
    }

    /// <summary>
    /// Writes the file when something changed since the last write. After a failed write it
    /// waits for the next change before trying again, so a full disk costs no work per frame.
    /// </summary>
    public void FlushIfChanged()
    {
        if (changes != attemptedChanges) Flush();
    }

    /// <summary>Writes the file now (an in-memory store only forgets that it changed).</summary>
    public void Flush()
    {
        attemptedChanges = changes;
        if (path is null)
        {
            savedChanges = changes;
            return;
        }
        if (readOnly) return;
        int length = StoreFormat.Write(values, ref buffer);
        try
        {
            AtomicFile.Write(path, buffer.AsSpan(0, length));
            savedChanges = attemptedChanges;
            if (writeFailing) log.Info($"store '{path}' written again");
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!writeFailing) log.Error($"store '{path}' could not be written ({e.Message}); values are kept in memory");
            writeFailing = true;
        }
    }

    private void Set(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        changes++;
    }

    private void Load()
    {
        string file = path!;
        // Only ever a regular file of ours: anything else there would stop every write.
        string temp = AtomicFile.TempPath(file);
        var tempKind = FileKind.Of(temp, followLinks: false);
        if (!readOnly && !FileKind.IsFileOrNothing(tempKind))
            SetAside(temp, $"{FileKind.Describe(tempKind)}, not a regular file", "the store is written normally");
        var kind = FileKind.Of(file, followLinks: true);
        if (!FileKind.IsFileOrNothing(kind))
        {
            SetAside(file, $"{FileKind.Describe(kind)}, not a regular file", "starting with defaults");
            return;
        }
        byte[]? data;
        try
        {
            if (!File.Exists(file)) return;
            data = ReadCapped(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(file, "unreadable: " + e.Message, "starting with defaults");
            return;
        }
        var problem = data == null ? $"larger than {MaxFileBytes} bytes" : StoreFormat.Read(data, values);
        if (problem is null) return;
        values.Clear();
        SetAside(file, problem, "starting with defaults");
    }

    private static byte[]? ReadCapped(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes) return null;
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    // A file we cannot read is kept for a person to look at and never written over.
    private void SetAside(string file, string problem, string after)
    {
        if (readOnly)
        {
            log.Warning($"store '{file}' is damaged ({problem}); starting with defaults and not writing it this session");
            return;
        }
        try
        {
            string aside = AtomicFile.MoveAside(file);
            log.Warning($"store '{file}' is damaged ({problem}); kept as '{aside}'; {after}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readOnly = true;
            log.Error($"store '{file}' is damaged ({problem}) and could not be moved aside ({e.Message}); starting with defaults and not writing it this session");
        }
    }
}
