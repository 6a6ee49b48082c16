/*
 * Renders one frame of a world per Draw call: clear, enter 3D mode, send the scene's uniforms,
 * draw the meshes, then the particles. The meshes share one shader and one material, whose colour
 * and lit flag are changed between draws, while MeshCache supplies the GPU copy of each mesh. The
 * constructor creates GPU objects, so it needs an open Raylib window, and Dispose must run before
 * that window closes.
 */
using System.Numerics;
using Raylib_cs;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using Camera = TwinOars.Engine.Cameras.Camera;

namespace TwinOars.Desktop;

/// <summary>
/// Draws the 3D scene from the main camera: every active mesh renderer with the scene shader (one directional
/// light, ambient, linear fog), then particles as soft camera-facing sprites. Allocates nothing per frame once every
/// mesh has been uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Texture2D _particle;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locViewPosition, _locFogColor, _locFogRange, _locFogEnabled, _locLit;
    /// <summary>
    /// The lit value last sent to the shader; -1 matches neither 0 nor 1, so the next SetLit is
    /// certain to send.
    /// </summary>
    private float _lit = -1;

    private static readonly Engine.Rendering.Color DefaultClear = Engine.Rendering.Color.FromBytes(40, 44, 52);

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        _locLightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locViewPosition = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locFogEnabled = Raylib.GetShaderLocation(_shader, "fogEnabled");
        _locLit = Raylib.GetShaderLocation(_shader, "lit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // With a radius of 16 pixels and a density of 0.2, the sprite is solid white to about 3
        // pixels from its centre and fades to transparent at the edge. White lets each particle's
        // own colour tint it. The image can be freed once the texture holds its pixels.
        var image = Raylib.GenImageGradientRadial(32, 32, 0.2f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        _particle = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particle, TextureFilter.Bilinear);
    }

    /// <summary>Clears to the camera's colour and draws the scene; without a camera only clears.</summary>
    public void Draw(World world)
    {
        var camera = CameraSystem.Of(world).Main;
        // Clearing comes before the camera check, so a world without a camera shows a plain
        // background and not the previous frame.
        Raylib.ClearBackground((camera?.ClearColor ?? DefaultClear).ToRaylib());
        if (camera is null) return;

        var system = RenderSystem.Of(world);
        var view = ToRaylib(camera);
        // BeginMode3D builds the projection from these distances, so they must be set before it.
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        SetSceneUniforms(system, camera);

        var renderers = system.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var material = r.Material;
            // Only the Unlit name turns lighting off; any other shader name is drawn lit.
            SetLit(material.Shader == ShaderNames.Unlit ? 0f : 1f);
            _material.Maps[0].Color = material.Color.ToRaylib();
            // System.Numerics keeps translation in the last row and Raylib expects it in the last
            // column: a move of 5 along X sits in M41 and must reach M14.
            Raylib.DrawMesh(_meshes.Get(mesh), _material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }

        DrawParticles(system, view);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The camera looks along its local +Z with +Y up. Raylib wants a point to look at, so the
    /// target lies one unit ahead: an unrotated camera at the origin gets target (0, 0, 1).
    /// </summary>
    private static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        return new Camera3D
        {
            Position = pos,
            Target = pos + Vector3.Transform(Vector3.UnitZ, rot),
            Up = Vector3.Transform(Vector3.UnitY, rot),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private void SetSceneUniforms(RenderSystem system, Camera camera)
    {
        var settings = system.Settings;
        var light = system.Light;
        // Without a light the direction is only a valid unit vector to send; the light colour
        // below is then zero, which leaves the ambient colour.
        var direction = light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = light is null ? Vector3.Zero : ToVector(light.Color) * light.Intensity;
        var ambient = ToVector(settings.AmbientColor);
        var viewPos = camera.Transform.Position;
        var fogColor = ToVector(settings.FogColor);
        var fogRange = new Vector2(settings.FogStart, settings.FogEnd);
        float fogOn = settings.FogEnabled ? 1f : 0f;
        SetVec3(_locLightDirection, direction);
        SetVec3(_locLightColor, lc);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locViewPosition, viewPos);
        SetVec3(_locFogColor, fogColor);
        Raylib.SetShaderValue(_shader, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locFogEnabled, &fogOn, ShaderUniformDataType.Float);
        // Forgets the value from the previous frame, so the first mesh of this one sends lit again
        // even if it is the same.
        _lit = -1;
    }

    private void SetLit(float lit)
    {
        // Skips repeated sends: three lit meshes, one unlit and two lit cost three uploads, not
        // six. Exact comparison works because the values are the constants 0, 1 and -1. DrawMesh
        // draws at once, so a later change cannot affect meshes already drawn.
        if (lit == _lit) return;
        _lit = lit;
        Raylib.SetShaderValue(_shader, _locLit, &lit, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Drops alpha, since the light, ambient and fog uniforms take three components.
    /// </summary>
    private static Vector3 ToVector(Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    private void DrawParticles(RenderSystem system, Camera3D view)
    {
        var emitters = system.Emitters;
        bool any = false;
        for (int e = 0; e < emitters.Count; e++)
        {
            var particles = emitters[e].Particles;
            if (particles.Length == 0) continue;
            if (!any)
            {
                // Sprites blend over the scene without hiding each other.
                Rlgl.DrawRenderBatchActive();
                // Billboards are queued and drawn at a flush, so the depth mask may change only
                // between flushes. Depth testing stays on, and meshes in front still hide sprites.
                Rlgl.DisableDepthMask();
                any = true;
            }
            for (int i = 0; i < particles.Length; i++)
                Raylib.DrawBillboard(view, _particle, particles[i].Position, particles[i].Size, particles[i].Color.ToRaylib());
        }
        if (!any) return;
        // Flushes the sprites while depth writes are still off; enabling the mask first would let
        // them write depth. The mask must be back on for the meshes of the next frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_particle);
        // The material owns the shader: unloading it unloads both.
        Raylib.UnloadMaterial(_material);
    }
}
