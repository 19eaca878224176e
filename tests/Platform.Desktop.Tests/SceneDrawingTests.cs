/*
 * Checks by pixels that the scene is drawn where the camera's geometry says it should be. The
 * tests place coloured planes before a camera with known intrinsics, draw a few frames, capture
 * the window and look for pure red, green or blue. Positions are worked out twice, once by the
 * renderer and once here by hand, with the camera image scaled and cropped to cover the window.
 * The window is shared through the collection, so each test starts with NewWorld.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.Desktop.Tests;

[Collection("window")]
public sealed class SceneDrawingTests(WindowFixture window)
{
    // a 640 x 480 camera image laid over a 360 x 640 window: scaled by 4/3 to cover it, 246.7 px cut on each side
    static readonly CameraIntrinsics Webcam = new(500, 500, 320, 240, 640, 480);
    /// <summary>
    /// The 640 is the window's height, written out, so it has to follow WindowFixture.Height if
    /// that changes.
    /// </summary>
    const float CoverScale = 640f / 480f;
    /// <summary>
    /// The scaled image is 853.3 px wide. Cutting 246.7 px on the left means that the window's left
    /// edge shows image column 185.
    /// </summary>
    const float CropX = (640 * CoverScale - WindowFixture.Width) / 2;

    /// <summary>
    /// The black clear colour matches none of the colours searched for, so a hit comes from the
    /// plane or the background texture.
    /// </summary>
    static Camera MakeCamera(Texture2D? background = null)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Intrinsics = Webcam;
        camera.ClearColor = Color.Black;
        camera.BackgroundTexture = background;
        return camera;
    }

    /// <summary>A plane whose face (+Y) looks at the camera and whose top (-Z) is up, like a page held up to it.</summary>
    static SceneObject FacingPlane(Vector3 position, Material material)
    {
        var plane = Primitives.CreatePlane("Page");
        plane.Transform.LocalPosition = position;
        // A quarter turn about X takes +Y to +Z, towards the camera at the origin, and -Z to +Y.
        plane.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        plane.GetComponent<MeshRenderer>()!.Material = material;
        return plane;
    }

    /// <summary>A surface half turned about +Y on such a page, as contents are placed: its picture reads upright.</summary>
    static SceneObject ContentSurface(Vector3 pagePosition, Material material)
    {
        var page = FacingPlane(pagePosition, new Material());
        // Only the page's renderer is off; its transform still carries the surface, which is drawn
        // alone.
        page.GetComponent<MeshRenderer>()!.Enabled = false;
        var surface = Primitives.CreatePlane("Surface", page.Transform);
        surface.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        surface.GetComponent<MeshRenderer>()!.Material = material;
        return surface;
    }

    [Theory]
    [InlineData(0f, 0f, 50f)]
    [InlineData(5f, 0f, 50f)]
    [InlineData(-5f, 8f, 80f)]
    public void TexturedPlane_SeenByKnownCamera_CoversTheProjectedArea(float x, float y, float distance)
    {
        window.NewWorld();
        MakeCamera();
        FacingPlane(new Vector3(x, y, -distance), new Material { MainTexture = TestTextures.Solid(TestTextures.Red) });

        window.Frames(2);
        var box = window.Capture().Bounds(Pixels.IsRed);

        // pinhole in image pixels, then the cover placement onto the window
        float ToScreenX(float u) => u * CoverScale - CropX;
        float ToScreenY(float v) => v * CoverScale;
        // The plane is 10 units wide, hence 5 to either side. For x = 0 at distance 50 the edges
        // fall on image columns 270 and 370, which become 113.3 and 246.7 in the window.
        var left = ToScreenX(Webcam.Cx + Webcam.Fx * (x - 5) / distance);
        var right = ToScreenX(Webcam.Cx + Webcam.Fx * (x + 5) / distance);
        // Image rows grow downwards while world Y grows upwards, hence the minus sign and the
        // plane's upper edge at y + 5.
        var top = ToScreenY(Webcam.Cy - Webcam.Fy * (y + 5) / distance);
        var bottom = ToScreenY(Webcam.Cy - Webcam.Fy * (y - 5) / distance);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        Assert.InRange(x0, left - 2, left + 2);
        // Bounds gives the last matching pixel, while the projection gives an edge, which lies one
        // pixel further on.
        Assert.InRange(x1 + 1, right - 2, right + 2);
        Assert.InRange(y0, top - 2, top + 2);
        Assert.InRange(y1 + 1, bottom - 2, bottom + 2);
    }

    [Fact]
    public void ContentSurface_HalfTurnedOnPage_ShowsPictureUprightAndUnmirrored()
    {
        window.NewWorld();
        MakeCamera();
        // red in the picture's top-left quarter, blue elsewhere
        var picture = TestTextures.Make(8, 8, (px, py) => px < 4 && py < 4 ? TestTextures.Red : TestTextures.Blue);
        ContentSurface(new Vector3(0, 0, -50), new Material { MainTexture = picture });

        window.Frames(2);
        var shot = window.Capture();
        var red = shot.Bounds(Pixels.IsRed);
        var blue = shot.Bounds(Pixels.IsBlue);

        Assert.NotNull(red);
        Assert.NotNull(blue);
        var center = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        // The plane is centred in the window, so the red quarter must end at the centre. A
        // mirrored picture would push red to the right of it, one upside down would push it below.
        Assert.True(red.Value.X1 <= center.X + 1 && red.Value.Y1 <= center.Y + 1, $"red at {red}");
        Assert.True(blue.Value.X1 > center.X + 20 && blue.Value.Y1 > center.Y + 20, $"blue at {blue}");
    }

    [Fact]
    public void ChromaKeyMaterial_GreenPixels_LetTheCameraImageThrough()
    {
        window.NewWorld();
        MakeCamera(background: TestTextures.Solid(TestTextures.Blue));
        // a green screen on the left half, a red subject on the right
        var video = TestTextures.Make(16, 16, (px, _) => px < 8 ? TestTextures.Green : TestTextures.Red);
        var keyed = Material.CreateChromaKey(Color.Green);
        keyed.MainTexture = video;
        ContentSurface(new Vector3(0, 0, -50), keyed);

        window.Frames(2);
        var shot = window.Capture();
        var center = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        // The plane is 10 * 500 / 50 = 100 image pixels wide, or 133.3 in the window. A quarter of
        // that from the centre is the middle of each half.
        const float quarter = 133.3f / 4;

        Assert.True(Pixels.IsBlue(shot.At(center.X - quarter, center.Y)), $"left half shows {shot.At(center.X - quarter, center.Y)}");
        Assert.True(Pixels.IsRed(shot.At(center.X + quarter, center.Y)), $"right half shows {shot.At(center.X + quarter, center.Y)}");
        // No pure green may remain anywhere, including along the border between the two halves.
        Assert.Null(shot.Bounds(Pixels.IsGreen));
    }

    [Fact]
    public void PickingRay_ThroughDrawnPlane_HitsWhereItIsDrawn()
    {
        window.NewWorld();
        var camera = MakeCamera();
        // Ten units to the right, the plane runs from about 246.7 to 380 px, so the window's edge
        // at 360 cuts it off.
        var plane = FacingPlane(new Vector3(10, 0, -50), new Material { MainTexture = TestTextures.Solid(TestTextures.Red) });

        window.Frames(2);
        var box = window.Capture().Bounds(Pixels.IsRed)!.Value;
        var inside = new Vector2((box.X0 + box.X1) / 2f, (box.Y0 + box.Y1) / 2f);
        // Taken on the left because the plane's right edge lies outside the window.
        var outside = new Vector2(box.X0 - 10, inside.Y);

        Assert.Same(plane, Physics.Raycast(camera.ScreenPointToRay(inside))?.Object);
        Assert.Null(Physics.Raycast(camera.ScreenPointToRay(outside)));
    }

    [Fact]
    public void Screenshot_ToFile_WritesPngOfTheWindow()
    {
        window.NewWorld();
        // Blue replaces the black set by MakeCamera, so the pixel read back from the file shows
        // that the camera's frame was saved.
        MakeCamera().ClearColor = Color.Blue;
        window.Frames(1);
        var path = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(ScreenCapture.CaptureScreenshot(path));
            // The starting size does not matter: LoadImage gives the texture the size of the
            // picture, which is what the next check reads.
            var written = new Texture2D(1, 1);
            Assert.True(written.LoadImage(File.ReadAllBytes(path), ImageLimits.Default));
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (written.Width, written.Height));
            Assert.True(Pixels.IsBlue(new Pixels(written).At(10, 10)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
