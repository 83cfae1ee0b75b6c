/*
 * Ties one shader to one raylib material, and keeps the uniform locations looked up once at
 * construction. Each frame SetGlobals sends the lighting, fog, camera and shadow values. Then
 * Apply sends one material's numbers and colours and puts its textures in the material's map
 * slots. Neither binds a texture: MeshDraws reads the slots and the shader's location table when
 * it draws, so Apply must run before the draws that use that material.
 */
using System.Numerics;
using Raylib_cs;
using Mirehaul.Platform.Core;
using RlMaterial = Raylib_cs.Material;
using Color = Mirehaul.Platform.Core.Color;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>The values every lit shader reads once per frame.</summary>
internal struct FrameGlobals
{
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 AmbientColor;
    public Vector3 FogColor;
    public Vector3 FogParams;
    public Vector3 CameraPosition;
    public float Time;
    /// <summary>
    /// Sent to the shader as it stands, without the transpose MeshDraws gives its row-vector
    /// matrices, so it must already be in the order the shader expects.
    /// </summary>
    public Matrix4x4 LightViewProjection;
    public Vector4 ShadowWindow;
    public bool Shadows;
}

/// <summary>A compiled shader with the uniform locations of its catalogue properties.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    /// <summary>The material-map slot the shadow map is bound to (after the shader's own textures).</summary>
    public const int ShadowSlot = 5;

    /// <summary>
    /// Holds only uniforms the shader really has, so Apply can send each without checking its
    /// location.
    /// </summary>
    private readonly (int Location, string Name, float Default)[] floats;
    private readonly (int Location, string Name, Color Default)[] colors;
    private readonly string[] textureNames;
    private readonly int sunDirection, sunColor, ambientColor, fogColor, fogParams, cameraPosition, time, lightVp, shadowWindow;
    private RlMaterial material;

    public GpuProgram(ShaderDefinition definition, Shader shader)
    {
        Definition = definition;
        Shader = shader;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // GetShaderLocation gives -1 for a name that is not an active uniform; those entries are
        // dropped here.
        floats = definition.Floats.Select(kv => (Raylib.GetShaderLocation(shader, kv.Key), kv.Key, kv.Value)).Where(f => f.Item1 >= 0).ToArray();
        colors = definition.Colors.Select(kv => (Raylib.GetShaderLocation(shader, kv.Key), kv.Key, kv.Value)).Where(c => c.Item1 >= 0).ToArray();
        textureNames = definition.Textures.ToArray();
        // Texture i takes location entry MapAlbedo + i and map slot i, the pairing MeshDraws
        // relies on. Locs is a pointer, so the writes also reach the copies of the shader stored
        // above. Names must stay within indices 0 to 4, as 5 is ShadowSlot.
        for (int i = 0; i < textureNames.Length; i++)
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = Raylib.GetShaderLocation(shader, textureNames[i]);
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo + ShadowSlot] = Raylib.GetShaderLocation(shader, "shadowMap");
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogParams = Raylib.GetShaderLocation(shader, "fogParams");
        cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
        time = Raylib.GetShaderLocation(shader, "time");
        lightVp = Raylib.GetShaderLocation(shader, "lightViewProjection");
        shadowWindow = Raylib.GetShaderLocation(shader, "shadowWindow");
    }

    public ShaderDefinition Definition { get; }

    public Shader Shader { get; }

    public ref RlMaterial RaylibMaterial => ref material;

    public void SetGlobals(in FrameGlobals g, Texture2D shadowMap)
    {
        Set(sunDirection, g.SunDirection);
        Set(sunColor, g.SunColor);
        Set(ambientColor, g.AmbientColor);
        Set(fogColor, g.FogColor);
        Set(fogParams, g.FogParams);
        Set(cameraPosition, g.CameraPosition);
        if (time >= 0) Raylib.SetShaderValue(Shader, time, g.Time, ShaderUniformDataType.Float);
        if (lightVp >= 0) Raylib.SetShaderValueMatrix(Shader, lightVp, g.LightViewProjection);
        if (shadowWindow >= 0) Raylib.SetShaderValue(Shader, shadowWindow, g.ShadowWindow, ShaderUniformDataType.Vec4);
        // With shadows off the slot gets texture id 0, which MeshDraws skips when binding.
        material.Maps[ShadowSlot].Texture = g.Shadows ? shadowMap : default;
    }

    /// <summary>Sends a material's values (the catalogue's defaults where it has none) and binds its textures.</summary>
    public void Apply(Rendering.Material? m, GpuTextureCache textures)
    {
        foreach (var (loc, name, def) in floats)
        {
            // A default is sent too, because a uniform keeps its last value and the previous
            // material's would otherwise carry over.
            float v = m != null && m.TryGetFloat(name, out var f) ? f : def;
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }
        foreach (var (loc, name, def) in colors)
        {
            var c = m != null && m.TryGetColor(name, out var col) ? col : def;
            Raylib.SetShaderValue(Shader, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
        // A missing material or texture gives null, for which the cache returns plain white.
        for (int i = 0; i < textureNames.Length; i++)
            material.Maps[i].Texture = textures.Get(m?.GetTexture(textureNames[i]));
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        // Unloading a material also unloads its maps' textures: those belong to the caches.
        for (int i = 0; i < 12; i++) material.Maps[i].Texture = default;
        // This also unloads a non-default shader, so the program owns the one it was constructed
        // with.
        Raylib.UnloadMaterial(material);
    }
}
