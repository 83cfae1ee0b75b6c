using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Ui;

/// <summary>A headless engine with one canvas and helpers to put rectangles on it.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 1280, int height = 720)
    {
        Engine = new Engine();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Ui = UiSystem.Of(Engine);
        CanvasObject = Engine.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public Engine Engine { get; }

    public UiSystem Ui { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>A rectangle anchored at one point of its parent (the canvas by default).</summary>
    public SceneObject Rect(string name, Vector2 position, Vector2 size, SceneObject? parent = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = Engine.CreateObject(name, (parent ?? CanvasObject).Placement);
        var r = RectPlacement.For(o);
        r.anchorMin = r.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return o;
    }

    /// <summary>A rectangle with an image (a hit target) and a component of type T.</summary>
    public T Widget<T>(string name, Vector2 position, Vector2 size, SceneObject? parent = null) where T : Component, new()
    {
        var o = Rect(name, position, size, parent);
        o.AddComponent<Image>();
        return o.AddComponent<T>();
    }

    /// <summary>The window pixel of a point in canvas units.</summary>
    public Vector2 Pixel(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(1f / 60f);
    }

    public void Dispose() => Engine.Dispose();
}
