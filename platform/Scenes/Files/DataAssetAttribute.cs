namespace Mirehaul.Platform.Scenes.Files;

/// <summary>
/// Marks a plain class loaded as a shared data object from data/resources/&lt;path&gt;.json
/// (for example "VLKAssets/VLK_Settings"); scene fields of the type take that path.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataAssetAttribute : Attribute { }
