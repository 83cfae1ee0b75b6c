using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>The scene's fog: linear from the start to the end distance, in the fog colour.</summary>
public sealed class RenderSettings
{
    public bool fog = true;
    public Color fogColor = new(0.72f, 0.78f, 0.84f);
    public float fogStartDistance = 5f;
    public float fogEndDistance = 300f;

    public static RenderSettings Of(Engine engine) => RenderWorld.Of(engine).Settings;
}
