using System.Numerics;
using Raylib_cs;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;
using Camera = TwinOars.Engine.Cameras.Camera;
using Image = TwinOars.Engine.UI.Image;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Draws the 3D scene from the main camera: the opaque mesh renderers inside the view with the scene shader (one
/// directional light, ambient, linear fog), then translucent ones far to near without writing depth, then particles
/// as soft camera-facing sprites. Allocates nothing per frame once every mesh has been uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Texture2D _particle;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locViewPosition, _locFogColor, _locFogRange, _locFogEnabled, _locLit, _locWater, _locTime;
    private float _lit = -1, _water = -1;
    private (MeshRenderer Renderer, Matrix4x4 Pose)[] _translucent = new (MeshRenderer, Matrix4x4)[64];
    private float[] _distances = new float[64];
    private (MeshRenderer Renderer, Engine.Rendering.Mesh Mesh, Matrix4x4 Pose)[] _opaque = new (MeshRenderer, Engine.Rendering.Mesh, Matrix4x4)[256];
    private float[] _opaqueDistances = new float[256];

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
        _locWater = Raylib.GetShaderLocation(_shader, "water");
        _locTime = Raylib.GetShaderLocation(_shader, "time");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        var image = Raylib.GenImageGradientRadial(32, 32, 0.2f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        _particle = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particle, TextureFilter.Bilinear);
    }

    /// <summary>Clears to the camera's colour and draws the scene; without a camera only clears.</summary>
    public void Draw(World world)
    {
        var camera = CameraSystem.Of(world).Main;
        Raylib.ClearBackground((camera?.ClearColor ?? DefaultClear).ToRaylib());
        if (camera is null) return;

        var system = RenderSystem.Of(world);
        if (CoveredByWipe(world))
        {
            UploadAhead(system);
            _meshes.EndFrame();
            return;
        }
        var view = ToRaylib(camera);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        SetSceneUniforms(system, camera, (float)(world.Time.Time % 3600.0));

        var frustum = ViewFrustum.From(ExactMath.Multiply(camera.ViewMatrix, Matrix4x4.CreatePerspectiveFieldOfView(
            camera.FieldOfView * MathUtil.Deg2Rad, camera.Aspect, camera.NearClip, camera.FarClip)));
        var eye = camera.Transform.Position;
        var renderers = system.Renderers;
        int translucent = 0, opaque = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var pose = r.Transform.LocalToWorld;
            if (!Visible(mesh, pose, frustum, out var centre)) continue;
            // A faded prop (Opacity below 1) joins the see-through pass like a translucent material.
            if (r.DrawAlpha < 0.999f)
            {
                if (translucent == _translucent.Length)
                {
                    Array.Resize(ref _translucent, translucent * 2);
                    Array.Resize(ref _distances, translucent * 2);
                }
                // The pose goes with it: a world matrix walks the whole parent chain.
                _translucent[translucent] = (r, pose);
                // Negated so an ascending sort puts the farthest first; a prop's parts all take its own place, so
                // they sort together and are drawn as one.
                var at = r.FadeGroup is { } group ? group.Root.Position : centre;
                _distances[translucent++] = -Vector3.DistanceSquared(eye, at);
                continue;
            }
            if (opaque == _opaque.Length)
            {
                Array.Resize(ref _opaque, opaque * 2);
                Array.Resize(ref _opaqueDistances, opaque * 2);
            }
            _opaque[opaque] = (r, mesh, pose);
            _opaqueDistances[opaque++] = Vector3.DistanceSquared(eye, centre);
        }
        // Near to far: what a near prop hides is then rejected by the depth test before it is shaded, which on a
        // software rasterizer is most of a frame's cost (the water and the banks, far in the middle, go last).
        Array.Sort(_opaqueDistances, _opaque, 0, opaque);
        for (int i = 0; i < opaque; i++) Draw(_opaque[i].Renderer, _opaque[i].Mesh, _opaque[i].Pose);
        Array.Clear(_opaque, 0, opaque);
        if (translucent > 0)
        {
            DrawSeeThrough(translucent);
            // Holds no renderer past the frame, so a destroyed one can be collected.
            Array.Clear(_translucent, 0, translucent);
        }

        DrawParticles(system, view);
        Raylib.EndMode3D();
        _meshes.EndFrame();
    }

    /// <summary>Milliseconds of mesh uploads a covered frame may spend.</summary>
    private const double UploadBudgetMs = 4;

    private static readonly int RadiusId = Engine.Rendering.Material.PropertyToId("_Radius");

    /// <summary>
    /// Whether the transition wipe covers the whole screen this frame (an opaque wipe image at radius 1 over the
    /// window): then nothing of the scene shows.
    /// </summary>
    private static bool CoveredByWipe(World world)
    {
        var list = UiModule.Of(world).DrawList;
        float width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Image { Material: { Shader: ShaderNames.CircleWipe } material } image) continue;
            if (image.IsDestroyed || !image.IsActiveAndEnabled || material.GetFloat(RadiusId) < 1f) continue;
            if ((image.DrawColor * material.Color).A < 1f) continue;
            var r = image.ScreenRect;
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= width && r.Y + r.Height >= height) return true;
        }
        return false;
    }

    /// <summary>
    /// A covered frame draws no scene: it uploads the meshes the scene will draw instead, a few milliseconds' worth
    /// each, so a new course's meshes reach the GPU over the frames the wipe covers and not all in its first
    /// visible frame.
    /// </summary>
    private void UploadAhead(RenderSystem system)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var renderers = system.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Mesh is not { } mesh || !_meshes.Prepare(mesh)) continue;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > UploadBudgetMs) return;
        }
    }

    /// <summary>
    /// The see-through pass, far to near, one thing at a time (a prop's parts together, anything else alone): the
    /// thing's depth first with no colour, then its colour where that depth is its own. Only its front surface
    /// shows, at one even opacity: no inner part, back face or overlap of its parts shows as a darker band, and
    /// what it covers shows through it as through one pane.
    /// </summary>
    private void DrawSeeThrough(int count)
    {
        SeeThroughOrder.Sort(_distances, _translucent, count);
        int k = 0;
        while (k < count)
        {
            int end = k + 1;
            var group = _translucent[k].Renderer.FadeGroup;
            while (group != null && end < count && _translucent[end].Renderer.FadeGroup == group) end++;
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.EnableDepthMask();
            for (int i = k; i < end; i++) Draw(_translucent[i].Renderer, _translucent[i].Renderer.Mesh!, _translucent[i].Pose);
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthMask();
            for (int i = k; i < end; i++) Draw(_translucent[i].Renderer, _translucent[i].Renderer.Mesh!, _translucent[i].Pose);
            k = end;
        }
        Rlgl.EnableDepthMask();
    }

    private void Draw(MeshRenderer r, Engine.Rendering.Mesh mesh, Matrix4x4 world)
    {
        var material = r.Material;
        SetLit(material.Shader == ShaderNames.Unlit ? 0f : 1f);
        SetWater(material.Shader == ShaderNames.Water ? 1f : 0f);
        var color = material.Color;
        float alpha = r.DrawAlpha;
        _material.Maps[0].Color = (alpha == color.A ? color : new Engine.Rendering.Color(color.R, color.G, color.B, alpha)).ToRaylib();
        Raylib.DrawMesh(_meshes.Get(mesh), _material, Matrix4x4.Transpose(world));
    }

    // A mesh is skipped when its bounding sphere lies wholly outside the view.
    private static bool Visible(Engine.Rendering.Mesh mesh, Matrix4x4 world, ViewFrustum frustum, out Vector3 centre)
    {
        var local = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        centre = ExactMath.Transform(local, world);
        float scale = MathF.Sqrt(MathF.Max(
            world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13, MathF.Max(
            world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23,
            world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        return frustum.Intersects(centre, radius);
    }

    private static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        return new Camera3D
        {
            Position = pos,
            Target = pos + ExactMath.Transform(Vector3.UnitZ, rot),
            Up = ExactMath.Transform(Vector3.UnitY, rot),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private void SetSceneUniforms(RenderSystem system, Camera camera, float time)
    {
        var settings = system.Settings;
        var light = system.Light;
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
        Raylib.SetShaderValue(_shader, _locTime, &time, ShaderUniformDataType.Float);
        _lit = -1;
        _water = -1;
    }

    private void SetLit(float lit)
    {
        if (lit == _lit) return;
        _lit = lit;
        Raylib.SetShaderValue(_shader, _locLit, &lit, ShaderUniformDataType.Float);
    }

    private void SetWater(float water)
    {
        if (water == _water) return;
        _water = water;
        Raylib.SetShaderValue(_shader, _locWater, &water, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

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
                Rlgl.DisableDepthMask();
                any = true;
            }
            for (int i = 0; i < particles.Length; i++)
                Raylib.DrawBillboard(view, _particle, particles[i].Position, particles[i].Size, particles[i].Color.ToRaylib());
        }
        if (!any) return;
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
