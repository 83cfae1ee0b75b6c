namespace Mirehaul.Platform.Core;

/// <summary>The size of the picture in pixels. The headless host keeps a fixed 1280x720.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public float Aspect => Height > 0 ? (float)Width / Height : 1f;
}
