using System.Text.Json;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Services;

/// <summary>What the start-up check found.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>A content file the game needs is not there.</summary>
    UnavailableMissing,
    /// <summary>A content file is there but damaged (empty, cut off, not what its kind must be).</summary>
    UnavailableInvalid,
    /// <summary>The content folder could not be read at all.</summary>
    UnavailableOther,
}

/// <summary>
/// The game's own app services: at start-up they check that the content the game depends on
/// is present and whole, and once it is, the services come up for the run.
/// </summary>
public sealed class AppServices
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private AppServices(string contentRoot) => ContentRoot = contentRoot;

    public string ContentRoot { get; }

    /// <summary>The running services of <paramref name="engine"/>, once they came up.</summary>
    public static AppServices? Of(Engine engine) => engine.GetSystem<AppServices>();

    /// <summary>Brings the services up for the run (once).</summary>
    public static AppServices DefaultInstance(Engine engine, string contentRoot)
    {
        var existing = Of(engine);
        if (existing != null) return existing;
        var created = new AppServices(contentRoot);
        engine.AddSystem(created);
        return created;
    }

    /// <summary>Checks the content on a worker thread; there is nothing the game can repair itself, so the fix step only reports.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync(string contentRoot, IReadOnlyList<string> scenes) =>
        Task.Run(() => Check(contentRoot, scenes));

    /// <summary>Every scene of the build and every prefab reads as JSON, and every font is a TrueType file.</summary>
    public static DependencyStatus Check(string contentRoot, IReadOnlyList<string> scenes)
    {
        try
        {
            string data = Path.Combine(contentRoot, "data");
            var worst = DependencyStatus.Available;
            foreach (var scene in scenes)
                worst = Worse(worst, CheckJson(Path.Combine(data, "scenes", scene + ".scene.json")));
            string prefabs = Path.Combine(data, "prefabs");
            if (Directory.Exists(prefabs))
                foreach (var file in Directory.EnumerateFiles(prefabs, "*.json"))
                    worst = Worse(worst, CheckJson(file));
            string fonts = Path.Combine(contentRoot, "fonts");
            if (!Directory.Exists(fonts)) return Worse(worst, DependencyStatus.UnavailableMissing);
            foreach (var file in Directory.EnumerateFiles(fonts, "*.ttf"))
                worst = Worse(worst, CheckFont(file));
            return worst;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    private static DependencyStatus CheckJson(string file)
    {
        if (!File.Exists(file)) return DependencyStatus.UnavailableMissing;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), Lenient);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? DependencyStatus.Available : DependencyStatus.UnavailableInvalid;
        }
        catch (JsonException)
        {
            return DependencyStatus.UnavailableInvalid;
        }
    }

    // A TrueType file starts with version 1.0 (or "true") and holds at least its table directory.
    private static DependencyStatus CheckFont(string file)
    {
        Span<byte> head = stackalloc byte[12];
        using var stream = File.OpenRead(file);
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return DependencyStatus.UnavailableInvalid;
        bool version1 = head[0] == 0 && head[1] == 1 && head[2] == 0 && head[3] == 0;
        bool apple = head[0] == (byte)'t' && head[1] == (byte)'r' && head[2] == (byte)'u' && head[3] == (byte)'e';
        int tables = (head[4] << 8) | head[5];
        if (!(version1 || apple) || tables == 0 || stream.Length < 12 + 16L * tables) return DependencyStatus.UnavailableInvalid;
        return DependencyStatus.Available;
    }

    private static DependencyStatus Worse(DependencyStatus a, DependencyStatus b) => b > a ? b : a;
}
