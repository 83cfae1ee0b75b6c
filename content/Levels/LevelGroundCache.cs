using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Reflection;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Storage;

namespace Mirehaul.Content.Levels;

/// <summary>
/// The ground grids of levels built before, kept in a folder (the data folder's "cache"), one file
/// per level scene, so a level's ground is shaped once per description. An entry holds a key made
/// from every value of the description and from this build of the level code, so a changed
/// description or another build of the game shapes the ground afresh. An entry that is out of date
/// or cannot be read whole is shaped afresh and written again, with one log line. Without a folder
/// nothing is kept. Heights are kept bit for bit, so a level from the cache is the level built fresh.
/// </summary>
public sealed class LevelGroundCache
{
    private static readonly byte[] Magic = "MHGROUND"u8.ToArray();
    private const int Format = 1;
    private const int KeyBytes = 32, ChecksumBytes = 32;
    private const int HeaderBytes = 8 + 4 + KeyBytes + 4;

    /// <summary>Where entries are kept; null keeps none.</summary>
    public string? Folder { get; set; }

    public static LevelGroundCache Of(Engine engine)
    {
        var cache = engine.GetSystem<LevelGroundCache>();
        if (cache != null) return cache;
        cache = new LevelGroundCache();
        engine.AddSystem(cache);
        return cache;
    }

    /// <summary>The file that holds the entry of level scene <paramref name="name"/>; null when nothing is kept or the name is no plain scene name.</summary>
    public string? PathOf(string? name)
    {
        if (Folder == null || string.IsNullOrEmpty(name) || name.Length > 64) return null;
        foreach (char ch in name)
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('-' or '_')) return null;
        return Path.Combine(Folder, "levels", name + ".ground");
    }

    /// <summary>The ground of level scene <paramref name="name"/>: from its entry when that is whole and of this description, else shaped and kept.</summary>
    internal LevelGround Ground(EngineLog log, string? name, LevelDescription level, IReadOnlyList<RoadLine> roads, out bool fromCache)
    {
        fromCache = false;
        string? file = PathOf(name);
        if (file == null) return new LevelGround(level, roads);
        byte[] key = Key(level);
        int side = LevelGround.GridSide(level);
        var (grids, problem) = Read(file, key, side);
        if (grids != null)
        {
            fromCache = true;
            return new LevelGround(level, roads, grids, -1);
        }
        if (problem != null) log.Warning($"level cache '{file}': {problem}; shaping the ground afresh");
        var ground = new LevelGround(level, roads);
        try
        {
            AtomicFile.Write(file, Encode(key, side, ground.Grids));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"level cache '{file}' could not be written ({e.Message}); the level loads without it");
        }
        return ground;
    }

    /// <summary>
    /// A hash of every value of the description and of the builds of the code that shapes the
    /// ground (the level code, the engine's path maths the roads are curved by, the runtime).
    /// </summary>
    internal static byte[] Key(LevelDescription level)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var code in new[] { typeof(LevelGround).Assembly, typeof(PathMath).Assembly, typeof(object).Assembly })
            hash.AppendData(code.ManifestModule.ModuleVersionId.ToByteArray());
        Append(hash, level);
        return hash.GetHashAndReset();
    }

    /// <summary>
    /// Feeds a value and everything under it to the hash: every public field in declaration order
    /// with its name, so no field of the description is ever left out of the key.
    /// </summary>
    private static void Append(IncrementalHash hash, object? value)
    {
        Span<byte> bytes = stackalloc byte[4];
        switch (value)
        {
            case null:
                hash.AppendData([0]);
                return;
            case float f:
                BinaryPrimitives.WriteInt32LittleEndian(bytes, BitConverter.SingleToInt32Bits(f));
                hash.AppendData(bytes);
                return;
            case int i:
                BinaryPrimitives.WriteInt32LittleEndian(bytes, i);
                hash.AppendData(bytes);
                return;
            case bool b:
                hash.AppendData([b ? (byte)1 : (byte)0]);
                return;
            case string text:
                BinaryPrimitives.WriteInt32LittleEndian(bytes, text.Length);
                hash.AppendData(bytes);
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(text));
                return;
            case System.Numerics.Vector3 v:
                Append(hash, v.X);
                Append(hash, v.Y);
                Append(hash, v.Z);
                return;
            case Array array:
                Append(hash, array.Length);
                foreach (object? item in array) Append(hash, item);
                return;
            case var other when other is Enum || other.GetType().IsPrimitive:
                Append(hash, Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture));
                return;
        }
        // Any other class or struct: its fields, one by one.
        hash.AppendData([1]);
        foreach (var field in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(field.Name));
            Append(hash, field.GetValue(value));
        }
    }

    /// <summary>The grids of a whole entry of this key and size; else null and what is wrong (null when there is no entry).</summary>
    private static (GroundGrids? Grids, string? Problem) Read(string file, byte[] key, int side)
    {
        long cells = (long)side * side;
        long expected = HeaderBytes + cells * 4 * 3 + ChecksumBytes;
        byte[] data;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return (null, null);
            if (info.Length != expected) return (null, $"{info.Length} bytes where an entry of this level has {expected}");
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "unreadable: " + e.Message);
        }
        if (data.Length != expected) return (null, "changed while it was read");
        var body = data.AsSpan(0, data.Length - ChecksumBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data.AsSpan(data.Length - ChecksumBytes))) return (null, "damaged (its checksum does not match)");
        if (!body[..8].SequenceEqual(Magic) || BinaryPrimitives.ReadInt32LittleEndian(body[8..]) != Format) return (null, "not an entry of this format");
        if (!body.Slice(12, KeyBytes).SequenceEqual(key)) return (null, "out of date (the description or the game changed)");
        if (BinaryPrimitives.ReadInt32LittleEndian(body[(12 + KeyBytes)..]) != side) return (null, "of another grid size");
        var grids = new GroundGrids(new float[cells], new float[cells], new float[cells]);
        var values = body[HeaderBytes..];
        int bytes = (int)cells * 4;
        foreach (var grid in new[] { grids.Heights, grids.Roadness, grids.Surface })
        {
            values[..bytes].CopyTo(MemoryMarshal.AsBytes(grid.AsSpan()));
            values = values[bytes..];
        }
        return (grids, null);
    }

    private static byte[] Encode(byte[] key, int side, GroundGrids grids)
    {
        int bytes = grids.Heights.Length * 4;
        var data = new byte[HeaderBytes + bytes * 3 + ChecksumBytes];
        var span = data.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Format);
        key.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(12 + KeyBytes)..], side);
        int at = HeaderBytes;
        foreach (var grid in new[] { grids.Heights, grids.Roadness, grids.Surface })
        {
            MemoryMarshal.AsBytes(grid.AsSpan()).CopyTo(span[at..]);
            at += bytes;
        }
        SHA256.HashData(span[..at], span[at..]);
        return data;
    }
}
