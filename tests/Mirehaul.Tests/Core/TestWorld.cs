using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Core;

/// <summary>A bare engine for tests, stepped in fixed 1/60 s frames.</summary>
internal sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestWorld() => Engine = new Engine();

    public Engine Engine { get; }

    public void Step(int frames = 1, float duration = Frame)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(duration);
    }

    public void Dispose() => Engine.Dispose();
}
