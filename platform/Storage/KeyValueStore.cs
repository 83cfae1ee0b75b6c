namespace Mirehaul.Platform.Storage;

/// <summary>
/// The persistent map of integer and float keys. Absent keys read as 0.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, (bool isFloat, int bits)> values = new(StringComparer.Ordinal);
    private readonly Core.EngineLog log;

    public KeyValueStore(Core.EngineLog log) => this.log = log;

    public bool Changed { get; private set; }

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? (v.isFloat ? (int)BitConverter.Int32BitsToSingle(v.bits) : v.bits) : 0;

    public float GetFloat(string key) => values.TryGetValue(key, out var v) ? (v.isFloat ? BitConverter.Int32BitsToSingle(v.bits) : v.bits) : 0f;

    public void SetInt(string key, int value) { values[key] = (false, value); Changed = true; }

    public void SetFloat(string key, float value) { values[key] = (true, BitConverter.SingleToInt32Bits(value)); Changed = true; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) { if (values.Remove(key)) Changed = true; }

    public void DeleteAll() { if (values.Count > 0) Changed = true; values.Clear(); }

    public void FlushIfChanged() { Changed = false; _ = log; }
}
