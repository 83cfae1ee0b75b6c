using System.Numerics;
using System.Reflection;
using Mirehaul.Content;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Scenes;

/// <summary>A throw-away content folder with the real scene rules, and an engine that reads it.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "mirehaul-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        File.Copy(Path.Combine(ContentFolder.Find(), "data", "scene-rules.json"), Path.Combine(Root, "data", "scene-rules.json"));
        Engine = new Engine();
        Engine.Assets.Register<TestMesh>(path => path.StartsWith("meshes/", StringComparison.Ordinal) ? new TestMesh(path) : null);
    }

    public string Root { get; }

    public Engine Engine { get; }

    public TempContent Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public TempContent Scene(string name, string text) => Write($"data/scenes/{name}.scene.json", text);

    public TempContent Prefab(string name, string text) => Write($"data/prefabs/{name}.prefab.json", text);

    /// <summary>Installs the folder on the engine with this test assembly's types, and the game's when asked.</summary>
    public ContentFiles Install(string buildList = """{ "indexed": ["Startup", "Menu"] }""", bool gameTypes = false)
    {
        Write("data/build.json", buildList);
        IEnumerable<Assembly> types = [typeof(TempContent).Assembly];
        if (gameTypes) types = types.Concat(ContentAssets.TypeAssemblies);
        return ContentFiles.Install(Engine, types, Root);
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class TestMesh(string path)
{
    public string Path { get; } = path;
}

public enum Mood { Calm, Angry }

public struct Curve
{
    public float extremumSlip;
    public float stiffness;
    public Curve() => stiffness = 1f;
}

public sealed class Inner
{
    public string label = "default";
    public int[] counts = [];
    public Curve curve = new();
}

[DataAsset]
public sealed class TruckSettings
{
    public float maxRpm = 2000f;
    public Curve grip = new();
    public List<string> gears = new();
    public TestMesh? body;
    public Inner? extra;
}

/// <summary>Takes one field of every kind a scene file can set.</summary>
public sealed class Gauge : Component
{
    public bool flag;
    public int count;
    public float speed;
    public double precise;
    public string title = "";
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color hexTint;
    public int[] numbers = [];
    public List<string> words = new();
    public List<Vector3> points = new();
    public Curve forwardFriction = new() { extremumSlip = 0.4f, stiffness = 2f };
    public Inner inner = new();
    public Inner[] inners = [];
    public SceneObject? target;
    public Placement? anchor;
    public Receiver? receiver;
    public Component? anyPart;
    public TestMesh? mesh;
    public TruckSettings? settings;
    public GameEvent onClick = new();
    public GameEvent<float> onChange = new();
    [Persist] private int hidden = -1;
    [Transient] public int runtimeOnly;
    public int? maybe;

    public int Hidden => hidden;
}

/// <summary>Records the calls that event bindings make.</summary>
public sealed class Receiver : Component
{
    public readonly List<string> Calls = new();

    public void Press() => Calls.Add("Press");

    public void Hit(int amount) => Calls.Add("Hit " + amount);

    public void Named(string text) => Calls.Add("Named " + text);
}

/// <summary>Counts frames, to show a scene runs.</summary>
public sealed class FrameCounter : Component
{
    public int frames;

    protected override void Tick() => frames++;
}

/// <summary>A data object that refuses a gearbox without gears itself.</summary>
[DataAsset]
public sealed class GearBox : ICheckedContent
{
    public int gears = 5;

    public string? Fault() => gears > 0 ? null : $"field 'gears': a gearbox needs gears, got {gears}";
}

/// <summary>Checks its limit against another component's count, so only once every field of the scene is set.</summary>
public sealed class PairedGauge : Component, ICheckedContent
{
    public Gauge? partner;
    public int limit;
    public GearBox? gearbox;

    public string? Fault() => partner != null && limit > partner.count ? $"field 'limit': {limit} is above the partner's count {partner.count}" : null;
}

/// <summary>A component whose construction fails, as buggy code might.</summary>
public sealed class Exploding : Component
{
    public Exploding() => throw new InvalidOperationException("boom");
}
