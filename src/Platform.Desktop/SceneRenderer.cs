/*
 * Turns the active renderers of a scene into raylib draw calls, one frame per call to Draw. Draw
 * clears the window and paints the camera image, then Collect refills three lists that are kept
 * between frames, and these are drawn under the camera's projection and view, which replace
 * raylib's 2D matrices until the end. DrawMesh rewrites one shared raylib material before it
 * draws, while DrawModel poses and places the loaded model itself. The window must be open, since
 * the constructor already loads a raylib material.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Raylib_cs;
using Material = Mirebolt.Platform.Rendering.Material;
using Color = Mirebolt.Platform.Rendering.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// Draws what the main camera sees: the camera image over the whole window (cover, centred), then the
/// renderers in their drawn poses, opaque ones first and see-through ones from far to near.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    readonly Shaders _shaders;
    readonly GpuTextures _textures;
    readonly GpuMeshes _meshes;
    readonly GpuModels _models;
    /// <summary>
    /// Shared by all mesh draws. Its Maps pointer leads to native memory, so copies of this struct
    /// still see the same map array.
    /// </summary>
    readonly RlMaterial _material;
    readonly RlTexture _white;
    readonly Shader _defaultShader;
    readonly List<(MeshRenderer Renderer, Matrix4x4 World)> _opaque = [];
    readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Distance)> _transparent = [];
    readonly List<(ModelRenderer Renderer, Matrix4x4 World)> _modelDraws = [];

    public SceneRenderer(Shaders shaders, GpuTextures textures, GpuMeshes meshes, GpuModels models)
    {
        _shaders = shaders;
        _textures = textures;
        _meshes = meshes;
        _models = models;
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _defaultShader = _material.Shader;
    }

    /// <summary>
    /// Meshes and models drawn by the last Draw. It stays 0 without a main camera, and the
    /// background image does not count.
    /// </summary>
    public int DrawnObjects { get; private set; }

    public void Draw(int width, int height)
    {
        DrawnObjects = 0;
        var camera = Camera.Main;
        Raylib.ClearBackground((camera?.ClearColor ?? Color.Black).ToRaylib());
        if (camera == null) return;
        DrawBackground(camera, width, height);
        Collect(camera);
        if (_opaque.Count + _transparent.Count + _modelDraws.Count == 0) return;

        var projection = camera.ProjectionMatrix(width, height);
        var view = camera.ViewMatrix;
        // Batched vertices take the matrices in force when they are flushed, so the background
        // must go out before the 3D matrices are loaded.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Only the projection is saved, for the PopMatrix below; the model-view matrix is simply
        // left as identity at the end.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics row-vector matrices have the memory layout of GL's column-major ones
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        foreach (var (renderer, world) in _opaque) DrawMesh(renderer, world);
        foreach (var (renderer, world) in _modelDraws) DrawModel(renderer, world);
        // See-through meshes are still hidden by nearer opaque ones but write no depth themselves,
        // so they cannot cut holes in each other. The mask must come back on afterwards, because
        // clearing the depth buffer for the next frame obeys it too.
        Rlgl.DisableDepthMask();
        foreach (var (renderer, world, _) in _transparent) DrawMesh(renderer, world);
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawBackground(Camera camera, int width, int height)
    {
        if (camera.BackgroundTexture is not { } background) return;
        var texture = _textures.Get(background);
        var place = camera.BackgroundRect(width, height);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, background.Width, background.Height),
            new Rectangle(place.X, place.Y, place.Width, place.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Renderers without a mesh or model are left out, and a mesh without a material counts as
    /// opaque. The transparent case has to stand before the general mesh case, which would match it
    /// as well.
    /// </summary>
    void Collect(Camera camera)
    {
        _opaque.Clear();
        _transparent.Clear();
        _modelDraws.Clear();
        var eye = camera.Transform.RenderLocalToWorld.Translation;
        foreach (var renderer in SceneWalk.ActiveComponents<Renderer>())
        {
            var world = renderer.Transform.RenderLocalToWorld;
            switch (renderer)
            {
                case MeshRenderer { Mesh: not null } mesh when mesh.Material is { IsTransparent: true }:
                    // The squared distance gives the same order without a square root: objects 3
                    // and 5 units away store 9 and 25, and 25 is drawn first. It is measured to
                    // the object's origin, not to its nearest surface.
                    _transparent.Add((mesh, world, Vector3.DistanceSquared(eye, world.Translation)));
                    break;
                case MeshRenderer { Mesh: not null } mesh:
                    _opaque.Add((mesh, world));
                    break;
                case ModelRenderer { Model: not null } model:
                    _modelDraws.Add((model, world));
                    break;
            }
        }
        _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
    }

    void DrawMesh(MeshRenderer renderer, Matrix4x4 world)
    {
        var material = renderer.Material;
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        // Texture and colour are both written for each mesh, since the map still holds the
        // previous mesh's values. Without a material the result is plain white.
        map->Texture = material?.MainTexture is { } texture ? _textures.Get(texture) : _white;
        map->Color = (material?.Color ?? Color.White).ToRaylib();
        var chroma = material is { Shader: MaterialShader.ChromaKey };
        // The shader is swapped on a copy of the struct, which still points to the map just
        // filled.
        var rl = _material;
        rl.Shader = chroma ? _shaders.ChromaKey : _defaultShader;
        if (chroma) SetKey(material!);
        // raylib expects the translation in the fourth column, System.Numerics keeps it in the
        // fourth row, hence the transpose.
        Raylib.DrawMesh(_meshes.Get(renderer.Mesh!), rl, Matrix4x4.Transpose(world));
        DrawnObjects++;
    }

    /// <summary>
    /// Uniforms keep their values in the shader program between draws, so they are set again before
    /// each keyed mesh.
    /// </summary>
    void SetKey(Material material)
    {
        var key = new Vector3(material.KeyColor.R, material.KeyColor.G, material.KeyColor.B);
        var threshold = material.KeyThreshold;
        var smoothness = material.KeySmoothness;
        Raylib.SetShaderValue(_shaders.ChromaKey, _shaders.KeyColor, &key, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shaders.ChromaKey, _shaders.KeyThreshold, &threshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shaders.ChromaKey, _shaders.KeySmoothness, &smoothness, ShaderUniformDataType.Float);
    }

    void DrawModel(ModelRenderer renderer, Matrix4x4 world)
    {
        if (_models.Get(renderer.Model!) is not { Failed: false } entry) return;
        var index = renderer.AnimationIndex;
        // The index must fit both lists, because the frames come from the loaded animation and the
        // duration from the model's own. An index such as -1 skips posing.
        if (index >= 0 && index < entry.AnimationCount && index < renderer.Model!.Animations.Count)
        {
            var animation = entry.Animations[index];
            var duration = renderer.Model.Animations[index].Duration;
            // Maps time to a frame, rounding down: 1 second into a 2 second animation of 31 frames
            // gives 0.5 * 30 = frame 15. Times past the end hold the last frame.
            var frame = duration > 0 ? (int)(renderer.AnimationTime / duration * (animation.FrameCount - 1)) : 0;
            Raylib.UpdateModelAnimation(entry.Model, animation, Math.Clamp(frame, 0, Math.Max(0, animation.FrameCount - 1)));
        }
        entry.Model.Transform = Matrix4x4.Transpose(world);
        Raylib.DrawModel(entry.Model, Vector3.Zero, 1f, renderer.Tint.ToRaylib());
        DrawnObjects++;
    }

    public void Dispose()
    {
        // the default material's shader and texture belong to raylib; only the map array is ours
        Raylib.MemFree(_material.Maps);
    }
}
