using Raylib_cs;
using Tessera.Engine;
using EngineCamera = Tessera.Engine.Camera;
using EngineMaterial = Tessera.Engine.Material;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Tessera.Desktop;

/// <summary>
/// Draws the scene's renderers through the main camera, in the render system's order. Between render queues
/// the depth buffer is cleared, so a higher queue covers a lower one wherever depth would say otherwise;
/// within a queue depth decides. Transparent draws test depth but do not write it.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Tessera.Engine.Color NoCamera = new(0.1f, 0.1f, 0.1f, 1f);

    // Rlgl's names: front (counter-clockwise in OpenGL) and back faces.
    private const int CullCounterClockwise = 0;
    private const int CullClockwise = 1;

    private readonly List<MeshRenderer> renderers = new();
    private readonly GpuMeshCache meshes = new();
    private readonly GpuTextureCache textures;
    private readonly SceneShader shader = new();
    private RlMaterial material;
    private readonly RlTexture whiteTexture;

    public SceneRenderer(GpuTextureCache textures)
    {
        this.textures = textures;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public int CachedMeshCount => meshes.Count;

    /// <summary>Clears to the camera's background and draws the scene.</summary>
    public void Draw(int frame)
    {
        var cam = EngineCamera.main;
        Raylib.ClearBackground(RaylibColors.From(cam is null ? NoCamera : cam.backgroundColor));
        if (cam is null) return;
        RenderSystem.CollectRenderers(renderers);
        if (renderers.Count == 0) return;

        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Raylib.BeginMode3D(ToRaylib(cam));
        Rlgl.SetCullFace(CullCounterClockwise);
        int queue = int.MinValue;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.sharedMaterial!;
            if (m.renderQueue != queue)
            {
                if (queue != int.MinValue) DepthBuffer.Clear();
                queue = m.renderQueue;
            }
            var gpu = meshes.Get(r.mesh!, frame);
            if (gpu is null) continue;
            DrawOne(r, m, gpu, frame);
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullClockwise);
        if (frame % 300 == 0) meshes.ForgetUnused(frame);
    }

    private void DrawOne(MeshRenderer r, EngineMaterial m, GpuMeshCache.Entry gpu, int frame)
    {
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = RaylibColors.From(m.color);
        map.Texture = m.mainTexture is null ? whiteTexture : textures.Get(m.mainTexture, frame);
        shader.SetLit(m.shader == ShaderKind.Lit);
        bool transparent = m.color.a < 1f || gpu.HasAlpha;
        if (transparent) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(gpu.Mesh, material, WorldMirror.ModelMatrix(r.transform.localToWorldMatrix));
        if (transparent) Rlgl.EnableDepthMask();
    }

    /// <summary>The engine camera as a Raylib camera: position and axes mirrored, the view height as Raylib wants it.</summary>
    public static Camera3D ToRaylib(EngineCamera cam)
    {
        var t = cam.transform;
        var position = t.position;
        var eye = WorldMirror.Point(position);
        var target = WorldMirror.Point(position + t.forward);
        var up = WorldMirror.Direction(t.up);
        // Raylib's orthographic fovy is the full height of the view; the engine's size is half of it.
        return cam.orthographic
            ? new Camera3D(eye, target, up, 2f * cam.viewHalfHeight, CameraProjection.Orthographic)
            : new Camera3D(eye, target, up, cam.fieldOfView, CameraProjection.Perspective);
    }

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
        // The material's maps were allocated by Raylib; its shader and textures are released elsewhere.
        Raylib.MemFree(material.Maps);
    }
}
