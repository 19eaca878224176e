using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Rendering;

/// <summary>
/// A view into the scene. Looks along its local -Z with +Y up. With <see cref="Intrinsics"/> set, its projection
/// is the pinhole of that camera image laid over the window the way the background is: scaled to cover the
/// window, centred, cropping what sticks out, so the 3D contents line up with <see cref="BackgroundTexture"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees, used when there are no intrinsics.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 5000f;

    /// <summary>The lowest depth among enabled cameras is <see cref="Main"/>.</summary>
    public int Depth { get; set; }

    public Color ClearColor { get; set; } = Color.FromHex("#1E2230");

    /// <summary>The camera image drawn behind everything, covering the window.</summary>
    public Texture2D? BackgroundTexture { get; set; }

    public CameraIntrinsics? Intrinsics { get; set; }

    /// <summary>The enabled camera with the lowest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in SceneWalk.ActiveComponents<Camera>())
                if (best == null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    /// <summary>Where the background image lies in window pixels (may reach outside the window).</summary>
    public ScreenRect BackgroundRect(int screenWidth, int screenHeight)
    {
        var (w, h) = ImageSize();
        if (w <= 0 || h <= 0) return new ScreenRect(0, 0, screenWidth, screenHeight);
        var scale = MathF.Max((float)screenWidth / w, (float)screenHeight / h);
        var dw = w * scale;
        var dh = h * scale;
        return new ScreenRect((screenWidth - dw) / 2, (screenHeight - dh) / 2, dw, dh);
    }

    /// <summary>World to camera (row vectors).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.Invert(Transform.RenderLocalToWorld, out var view) ? view : Matrix4x4.Identity;

    /// <summary>Camera to clip space (row vectors, OpenGL depth range -1..1) for a window of this size.</summary>
    public Matrix4x4 ProjectionMatrix(int screenWidth, int screenHeight)
    {
        float n = NearClip, f = FarClip;
        if (Intrinsics is not { } k)
            return Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, (float)screenWidth / Math.Max(1, screenHeight), n, f);

        var placed = BackgroundRect(screenWidth, screenHeight);
        var s = placed.Width / k.Width;
        var fx = k.Fx * s;
        var fy = k.Fy * s;
        var cx = placed.X + k.Cx * s;
        var cy = placed.Y + k.Cy * s;
        float w = screenWidth, h = screenHeight;
        return new Matrix4x4(
            2 * fx / w, 0, 0, 0,
            0, 2 * fy / h, 0, 0,
            1 - 2 * cx / w, 2 * cy / h - 1, -(f + n) / (f - n), -1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, Screen.Width, Screen.Height);

    /// <summary>The ray from the camera through a window pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        var viewProjection = ViewMatrix * ProjectionMatrix(screenWidth, screenHeight);
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return new Ray(Transform.Position, -Vector3.UnitZ);
        var ndcX = 2 * screenPoint.X / screenWidth - 1;
        var ndcY = 1 - 2 * screenPoint.Y / screenHeight;
        var near = Unproject(new Vector4(ndcX, ndcY, -1, 1), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1, 1), inverse);
        return new Ray(near, far - near);
    }

    public Vector2? WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height);

    /// <summary>The window pixel a world point projects to, or null when it is behind the camera.</summary>
    public Vector2? WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(screenWidth, screenHeight));
        if (clip.W <= 1e-6f) return null;
        return new Vector2((clip.X / clip.W + 1) * 0.5f * screenWidth, (1 - clip.Y / clip.W) * 0.5f * screenHeight);
    }

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    (int Width, int Height) ImageSize() =>
        Intrinsics is { } k ? (k.Width, k.Height)
        : BackgroundTexture is { } t ? (t.Width, t.Height)
        : (0, 0);
}
