using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Looks along its object's forward (+Z) with a vertical field of view. Viewport points run
/// 0..1 from the bottom left; screen points are pixels from the bottom left; both carry the
/// distance in front of the camera as z.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.45f, 0.6f, 0.8f);

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>The engine's main camera, or null when none is enabled.</summary>
    public static Camera? Main(Engine engine) => RenderWorld.Of(engine).MainCamera;

    /// <summary>The far clip used for drawing: the camera's own, capped by the quality level.</summary>
    public float EffectiveFarClip => RenderWorld.Of(Engine).EffectiveFarClip(this);

    /// <summary>World to camera space (game frame: x right, y up, z forward), row vectors.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Placement;
            var world = Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space for the game frame (depth -w..w), row vectors.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        FrameConversion.Mirror * FrameConversion.GlPerspective(fieldOfView, aspect, nearClipPlane, EffectiveFarClip);

    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    public Frustum GetFrustum(float aspect) => Frustum.FromViewProjection(ViewProjection(aspect));

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewport(world, ViewMatrix, Engine.Screen.Aspect);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = Engine.Screen;
        return new Vector3(v.X * s.Width, v.Y * s.Height, v.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = Engine.Screen;
        return new Vector3(viewport.X * s.Width, viewport.Y * s.Height, viewport.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1 from the bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        float aspect = Engine.Screen.Aspect;
        float tan = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        var local = new Vector3((viewport.X * 2f - 1f) * tan * aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var p = Placement;
        return (p.Position, Vector3.Normalize(Vector3.Transform(local, p.Rotation)));
    }

    /// <summary>The ray through a screen point in pixels from the bottom left.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var s = Engine.Screen;
        return ViewportPointToRay(new Vector2(screen.X / Math.Max(1, s.Width), screen.Y / Math.Max(1, s.Height)));
    }

    /// <summary>The viewport point of a world point for a camera given by its view matrix.</summary>
    internal Vector3 WorldToViewport(Vector3 world, in Matrix4x4 view, float aspect)
    {
        var local = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(local, 1f), ProjectionMatrix(aspect));
        // Behind the camera w is negative; the divide still gives the mirrored point, with z < 0 telling so.
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, local.Z);
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
