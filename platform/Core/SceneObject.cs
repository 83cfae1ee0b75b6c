using System.Text;

namespace Mirehaul.Platform.Core;

/// <summary>
/// A node of the scene tree: a name, a tag, a layer, an active flag, a placement and components.
/// Objects are made through <see cref="Engine.CreateObject"/> and live until destroyed.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();

    /// <summary>Lost a component since the engine last compacted the component lists.</summary>
    internal bool thinned;
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Placement = new Placement(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Collision and drawing layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"layer of '{Path}' must be 0..31");
            layer = value;
        }
    }

    public Placement Placement { get; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True between a destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Kept when another scene is loaded (only meaningful on root objects).</summary>
    public bool SurvivesSceneLoad { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>This object and every parent are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder(Name);
            for (var p = Placement.Parent; p != null; p = p.Parent) sb.Insert(0, '/').Insert(0, p.Object.Name);
            return sb.ToString();
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Engine.Attach(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type");
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.FullName));
        return Engine.Attach(this, c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && c.IsAlive) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Placement.ChildList)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Placement.ChildList) child.Object.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = Placement; p != null; p = p.Parent)
        {
            var found = p.Object.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls the public method of that name on every component; no receiver does nothing.</summary>
    public void SendMessage(string method, object? argument = null) => Engine.Messages.Send(this, method, argument);

    public override string ToString() => Path;

    internal void RefreshActive()
    {
        bool parentActive = Placement.Parent?.Object.ActiveInHierarchy ?? true;
        bool now = activeSelf && parentActive && IsAlive;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        Engine.OnActiveChanged(this, now);
        foreach (var child in Placement.ChildList) child.Object.RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();
}
