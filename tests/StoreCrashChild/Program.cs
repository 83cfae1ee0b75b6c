using Mirehaul.Platform.Core;
using Mirehaul.Platform.Storage;

// Writes numbered versions of a store until it is killed. Every version sets all keys to
// its number, flushes, and then prints the number, so the parent knows which versions were
// complete before the kill. Arguments: store path, number of filler keys.
if (args.Length != 2 || !int.TryParse(args[1], out int fillers))
{
    Console.Error.WriteLine("usage: StoreCrashChild <store path> <filler keys>");
    return 1;
}

var log = new EngineLog();
var store = KeyValueStore.Open(args[0], log);
if (log.Recent.Count > 0)
{
    Console.Error.WriteLine(string.Join('\n', log.Recent));
    return 2;
}

int version = store.GetInt("k");
Console.WriteLine($"open {version}");
var keys = Enumerable.Range(0, fillers).Select(i => "filler " + i).ToArray();
while (true)
{
    version++;
    store.SetInt("k", version);
    store.SetFloat("f", version + 0.5f);
    foreach (var key in keys) store.SetInt(key, version);
    store.Flush();
    if (log.Recent.Count > 0)
    {
        Console.Error.WriteLine(string.Join('\n', log.Recent));
        return 3;
    }
    Console.WriteLine(version);
}
