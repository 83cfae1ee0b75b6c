using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Mirehaul.Platform.Storage;

/// <summary>
/// The store's file, little-endian:
/// "MHKV", version (u16, 1), flags (u16, 0), entry count (u32), then per entry a type byte
/// (0 int, 1 float), the key's length in UTF-16 code units (u32), the key's code units
/// (u16 each, so any string survives exactly) and the value's 32 bits; last the SHA-256 of
/// everything before it.
/// </summary>
internal static class StoreFormat
{
    public const ushort Version = 1;
    private const int HeaderSize = 12;
    private const int HashSize = 32;
    private const int MinEntrySize = 1 + 4 + 4;
    private static ReadOnlySpan<byte> Magic => "MHKV"u8;

    /// <summary>Serialises the entries (sorted by key, so equal content gives equal bytes) into <paramref name="buffer"/>.</summary>
    public static int Write(Dictionary<string, StoreValue> values, ref byte[] buffer)
    {
        int size = HeaderSize + HashSize;
        foreach (var key in values.Keys) size += MinEntrySize + 2 * key.Length;
        if (buffer.Length < size) buffer = new byte[Math.Max(size, buffer.Length * 2)];

        var span = buffer.AsSpan(0, size);
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], values.Count);
        int at = HeaderSize;
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var v = values[key];
            span[at++] = v.IsFloat ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], key.Length);
            at += 4;
            foreach (char c in key)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(span[at..], c);
                at += 2;
            }
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], v.Bits);
            at += 4;
        }
        SHA256.HashData(span[..at], span[at..]);
        return size;
    }

    /// <summary>Fills <paramref name="values"/> from a file's bytes; returns what is wrong with them, or null.</summary>
    public static string? Read(ReadOnlySpan<byte> data, Dictionary<string, StoreValue> values)
    {
        if (data.Length == 0) return "empty file";
        if (data.Length < HeaderSize + HashSize) return $"too short ({data.Length} bytes)";
        if (!data[..4].SequenceEqual(Magic)) return "not a store file";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) return $"unsupported version {version}";
        int bodyEnd = data.Length - HashSize;
        Span<byte> hash = stackalloc byte[HashSize];
        SHA256.HashData(data[..bodyEnd], hash);
        if (!hash.SequenceEqual(data[bodyEnd..])) return "checksum mismatch";
        if (BinaryPrimitives.ReadUInt16LittleEndian(data[6..]) != 0) return "unknown flags";

        int count = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        if (count < 0 || count > (bodyEnd - HeaderSize) / MinEntrySize) return "bad entry count";
        int at = HeaderSize;
        for (int i = 0; i < count; i++)
        {
            if (bodyEnd - at < MinEntrySize) return "entries cut short";
            byte type = data[at++];
            if (type > 1) return $"unknown value type {type}";
            int length = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
            at += 4;
            if (length < 0 || length > (bodyEnd - at - 4) / 2) return "entries cut short";
            string key = string.Create(length, data.Slice(at, 2 * length).ToArray(), static (chars, raw) =>
            {
                for (int c = 0; c < chars.Length; c++) chars[c] = (char)BinaryPrimitives.ReadUInt16LittleEndian(raw.AsSpan(2 * c));
            });
            at += 2 * length;
            int bits = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
            at += 4;
            if (!values.TryAdd(key, new StoreValue(type == 1, bits))) return "duplicate key";
        }
        return at == bodyEnd ? null : "trailing bytes after the entries";
    }
}
