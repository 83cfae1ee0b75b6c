namespace Mirehaul.Platform.Scenes.Files;

/// <summary>Where a value is being read: the file, the object's path in the scene and the field.</summary>
internal readonly record struct Site(string File, string ObjectPath, string? Field = null)
{
    public Site WithField(string field) => this with { Field = field };

    /// <summary>A nested part of the current field: "wheels[2]", "forwardFriction.stiffness".</summary>
    public Site Inner(string suffix) => this with { Field = (Field ?? "") + suffix };

    public SceneLoadException Fault(DataNode? at, string problem)
    {
        var parts = new List<string>(3) { File };
        if (ObjectPath.Length > 0) parts.Add($"object '{ObjectPath}'");
        if (Field != null) parts.Add($"field '{Field}'");
        var text = string.Join(", ", parts) + ": " + problem;
        if (at != null) text += $" ({at.Where})";
        return new SceneLoadException(text);
    }
}
