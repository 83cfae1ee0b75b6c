/*
 * Turns the UTF-8 bytes of a JSON file into a tree of nodes that remember where they stood. Parse
 * builds a LineMap over the bytes and hands a single forward reader to ReadValue, which calls
 * itself for nested objects and arrays. Each node's position comes from the byte offset of its
 * first token, so the map and the reader must see the same bytes. Bad text surfaces as
 * SceneLoadException, whether the reader or the duplicate-key check finds it.
 */
using System.Text;
using System.Text.Json;

namespace Mirehaul.Platform.Scenes.Files;

internal enum DataKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// One value of a content file with where it stood (1-based line and column), so a fault can
/// point at the text the author has to fix.
/// </summary>
internal sealed class DataNode
{
    /// <summary>
    /// Shared by nodes without content of that sort; ReadValue assigns a fresh list instead of
    /// adding to these.
    /// </summary>
    private static readonly List<KeyValuePair<string, DataNode>> NoMembers = new();
    private static readonly List<DataNode> NoItems = new();

    private DataNode(DataKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
    }

    public DataKind Kind { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>The string, or the number exactly as written.</summary>
    public string Text { get; private set; } = "";

    public bool Bool { get; private set; }

    /// <summary>Object members in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, DataNode>> Members { get; private set; } = NoMembers;

    public IReadOnlyList<DataNode> Items { get; private set; } = NoItems;

    /// <summary>
    /// Searches in file order with exact case. A missing key gives null, as does a node that is not
    /// an object, while a key written as null gives a node of kind Null.
    /// </summary>
    public DataNode? this[string key]
    {
        get
        {
            foreach (var m in Members) if (m.Key == key) return m.Value;
            return null;
        }
    }

    public string Where => $"line {Line}, column {Column}";

    /// <summary>How the value reads to an author: "a number", "a string \"x\"", ...</summary>
    public string Describe() => Kind switch
    {
        DataKind.Object => "an object",
        DataKind.Array => $"an array of {Items.Count}",
        DataKind.String => $"the string \"{Text}\"",
        DataKind.Number => $"the number {Text}",
        DataKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Reads JSON with comments and trailing commas. Throws <see cref="SceneLoadException"/> with line and column on bad text.</summary>
    public static DataNode Parse(byte[] utf8, string fileName)
    {
        var bytes = utf8.AsSpan();
        // Utf8JsonReader rejects a byte order mark. Cutting it before the map is built keeps the
        // reader's offsets and the map's in step.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var lines = new LineMap(bytes);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read()) throw new SceneLoadException($"{fileName}: the file is empty");
            var root = ReadValue(ref reader, lines, fileName);
            if (reader.Read()) throw lines.Fault(fileName, reader.TokenStartIndex, "more text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero, while messages count from one.
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            throw new SceneLoadException($"{fileName}: invalid JSON at line {line}, column {column}: {StripPosition(e.Message)}");
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, so the caller's
    /// next Read reaches the following sibling or the closing bracket. The reader is a struct, so
    /// it goes by ref; a copy would lose the progress made in nested calls.
    /// </summary>
    private static DataNode ReadValue(ref Utf8JsonReader reader, LineMap lines, string fileName)
    {
        var (line, column) = lines.At(reader.TokenStartIndex);
        var node = new DataNode(KindOf(reader.TokenType), line, column);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, DataNode>>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    long keyAt = reader.TokenStartIndex;
                    string key = reader.GetString()!;
                    // The indexer would only ever find the first of two equal keys, so a repeat is
                    // refused: {"a":1,"a":2} faults at column 8, where the second key starts.
                    foreach (var m in members)
                        if (m.Key == key) throw lines.Fault(fileName, keyAt, $"the key \"{key}\" appears twice");
                    // Steps from the key to its value, where ReadValue has to start.
                    reader.Read();
                    members.Add(new(key, ReadValue(ref reader, lines, fileName)));
                }
                node.Members = members;
                break;
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<DataNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref reader, lines, fileName));
                node.Items = items;
                break;
            }
            case JsonTokenType.String: node.Text = reader.GetString()!; break;
            // Keeps the raw digits, so 1.50 stays "1.50" and nothing is rounded before the target
            // type is known.
            case JsonTokenType.Number: node.Text = Encoding.UTF8.GetString(reader.ValueSpan); break;
            case JsonTokenType.True: node.Bool = true; break;
        }
        return node;
    }

    private static DataKind KindOf(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => DataKind.Object,
        JsonTokenType.StartArray => DataKind.Array,
        JsonTokenType.String => DataKind.String,
        JsonTokenType.Number => DataKind.Number,
        JsonTokenType.True or JsonTokenType.False => DataKind.Bool,
        _ => DataKind.Null,
    };

    private static string StripPosition(string message)
    {
        // The reader's message ends with its own zero-based position, which would contradict the
        // one Parse prints. "Bad value. LineNumber: 0 | BytePositionInLine: 4." becomes "Bad
        // value".
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (i < 0) i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (i < 0 ? message : message[..i]).TrimEnd(' ', '.');
    }

    /// <summary>Byte offsets to 1-based lines and columns (columns count characters, not bytes).</summary>
    private sealed class LineMap
    {
        /// <summary>
        /// Offset of each line's first byte, ascending as the binary search needs; the leading 0
        /// gives even an empty text a first line.
        /// </summary>
        private readonly List<int> starts = new() { 0 };
        private readonly byte[] text;

        public LineMap(ReadOnlySpan<byte> bytes)
        {
            // A span cannot be kept in a class field, hence the copy.
            text = bytes.ToArray();
            for (int i = 0; i < text.Length; i++) if (text[i] == (byte)'\n') starts.Add(i + 1);
        }

        public (int line, int column) At(long offset)
        {
            int index = starts.BinarySearch((int)offset);
            if (index < 0) index = ~index - 1;
            int column = 1;
            // Skips UTF-8 continuation bytes (10xxxxxx), so a two-byte letter moves the column by
            // one.
            for (int i = starts[index]; i < offset; i++) if ((text[i] & 0xC0) != 0x80) column++;
            return (index + 1, column);
        }

        public SceneLoadException Fault(string fileName, long offset, string text)
        {
            var (line, column) = At(offset);
            return new SceneLoadException($"{fileName}: invalid JSON at line {line}, column {column}: {text}");
        }
    }
}
