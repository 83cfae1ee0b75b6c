using System.Text.Json;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>One shader as the catalogue describes it: its GLSL files, its properties with defaults, its texture slots.</summary>
public sealed record ShaderDefinition(
    string Name,
    string VertexFile,
    string FragmentFile,
    IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, Color> Colors,
    IReadOnlyList<string> Textures,
    int Queue,
    bool DoubleSided)
{
    public bool Transparent => Queue >= 2500;
}

/// <summary>Reads the shader catalogue (shaders/shaders.json beside the program).</summary>
public static class ShaderCatalog
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "shaders");

    /// <summary>Parses the catalogue; throws <see cref="FormatException"/> naming the shader and field at fault.</summary>
    public static Dictionary<string, ShaderDefinition> Parse(string json)
    {
        var result = new Dictionary<string, ShaderDefinition>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"the shader catalogue is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string name = entry.Name;
                var e = entry.Value;
                string File(string field) =>
                    e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"shader '{name}' needs a \"{field}\" file name");
                var floats = new Dictionary<string, float>(StringComparer.Ordinal);
                if (e.TryGetProperty("floats", out var fl))
                    foreach (var f in fl.EnumerateObject())
                        floats[f.Name] = f.Value.ValueKind == JsonValueKind.Number ? f.Value.GetSingle() : throw new FormatException($"shader '{name}': float '{f.Name}' needs a number");
                var colors = new Dictionary<string, Color>(StringComparer.Ordinal);
                if (e.TryGetProperty("colors", out var cl))
                    foreach (var c in cl.EnumerateObject())
                        colors[c.Name] = Color.TryParseHex(c.Value.GetString() ?? "", out var col) ? col : throw new FormatException($"shader '{name}': colour '{c.Name}' needs \"#RRGGBB\" or \"#RRGGBBAA\"");
                var textures = new List<string>();
                if (e.TryGetProperty("textures", out var tl))
                    foreach (var t in tl.EnumerateArray()) textures.Add(t.GetString() ?? throw new FormatException($"shader '{name}': texture names are strings"));
                int queue = e.TryGetProperty("queue", out var q) ? q.GetInt32() : Material.OpaqueQueue;
                bool doubleSided = e.TryGetProperty("doubleSided", out var ds) && ds.GetBoolean();
                result[name] = new ShaderDefinition(name, File("vertex"), File("fragment"), floats, colors, textures, queue, doubleSided);
            }
        }
        return result;
    }

    /// <summary>The "#define" that builds a shader's shadowed program (see lighting.glsl).</summary>
    public const string ShadowsDefine = "SHADOWS";

    /// <summary>
    /// A GLSL file with its "#include name" lines replaced by name.glsl from the same folder and
    /// a "#define" line for each of <paramref name="defines"/> right after the "#version" line.
    /// </summary>
    public static string ReadSource(string folder, string file, params ReadOnlySpan<string> defines)
    {
        var lines = new List<string>(System.IO.File.ReadAllLines(Path.Combine(folder, file)));
        int version = -1;
        for (int i = 0; i < lines.Count; i++)
        {
            var t = lines[i].Trim();
            if (t.StartsWith("#include ", StringComparison.Ordinal))
                lines[i] = System.IO.File.ReadAllText(Path.Combine(folder, t["#include ".Length..].Trim() + ".glsl"));
            else if (version < 0 && t.StartsWith("#version", StringComparison.Ordinal))
                version = i;
        }
        for (int d = defines.Length - 1; d >= 0; d--) lines.Insert(version + 1, "#define " + defines[d]);
        return string.Join('\n', lines);
    }

    /// <summary>True when the source reads the given define, so a program built with it differs.</summary>
    public static bool Reads(string source, string define) =>
        source.Contains("#ifdef " + define, StringComparison.Ordinal) || source.Contains("#ifndef " + define, StringComparison.Ordinal) || source.Contains("defined(" + define + ")", StringComparison.Ordinal);
}
