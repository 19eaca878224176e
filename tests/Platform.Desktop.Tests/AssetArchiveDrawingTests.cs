/*
 * Follows a model from an archive file to the screen: a GLB is zipped into a temporary archive,
 * opened asynchronously, instantiated in front of the camera and drawn. The captured window is
 * then searched for the model's two colours, which shows that geometry, materials and placement
 * all survived the trip.
 */
using System.IO.Compression;
using System.Numerics;
using Mirebolt.Platform.Assets;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.Desktop.Tests;

[Collection("window")]
public sealed class AssetArchiveDrawingTests(WindowFixture window)
{
    static readonly string Totem = Path.Combine(AppContext.BaseDirectory, "Fixtures", "totem.glb");

    [Fact]
    public void ArchiveTemplate_InstantiatedBeforeTheCamera_IsDrawnWithItsColours()
    {
        var world = window.NewWorld();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Intrinsics = new CameraIntrinsics(500, 500, 320, 240, 640, 480);
        camera.ClearColor = Color.Black;
        var folder = Directory.CreateTempSubdirectory("mirebolt-archive-drawing-").FullName;
        try
        {
            var path = Path.Combine(folder, "modelli.asset");
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Create)) zip.CreateEntryFromFile(Totem, "totem.glb");
            var opening = AssetArchive.OpenAsync(path, AssetArchiveLimits.Default);
            // Polling stops after 30 seconds, so an archive that never finishes opening fails the
            // test on the next line instead of hanging it.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!opening.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(2);

            var archive = opening.Archive ?? throw new InvalidOperationException(opening.Error);
            var copy = Engine.Instantiate(archive.LoadAllAssets().Single());
            // The camera looks along -Z, so this is 8 units ahead of it and 1.8 below its axis.
            copy.Transform.LocalPosition = new Vector3(0, -1.8f, -8);
            // Unloaded before the first frame, so the copy has to draw without its archive.
            archive.Unload();
            window.Frames(3);
            var shot = window.Capture();

            // the blue body below the orange head, around the middle of the window
            var body = shot.Bounds(c => c.B > 120 && c.B > c.R + 60);
            var head = shot.Bounds(c => c.R > 150 && c.R > c.B + 80);
            Assert.NotNull(body);
            Assert.NotNull(head);
            // Rows count downwards, so a smaller Y1 means that the head ends higher up than the
            // body.
            Assert.True(head.Value.Y1 < body.Value.Y1, $"head {head}, body {body}");
            Assert.InRange((body.Value.X0 + body.Value.X1) / 2f, WindowFixture.Width / 2f - 10, WindowFixture.Width / 2f + 10);
            Assert.False(world.QuitRequested);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
