/*
 * Checks how marker images named in a catalogue are downloaded, limited in size, refused or
 * skipped, and when the finish event reports the end of a catalogue. Most tests hand the catalogue
 * JSON straight to LoadModel, attach a finish handler and step frames until it has run. Refused
 * and failed images count as done, so one bad marker cannot keep the contents from loading.
 */
using System.Buffers.Binary;
using Mirebolt.App.markers;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.TestKit;
using Mirebolt.Tracking;

namespace Mirebolt.App.Tests.Markers;

public sealed class DownloadFromInternetTests
{
    /// <summary>
    /// The longer side is brought down to 2048 and the other follows in proportion: 1000 x 3000
    /// gives 1000 * 2048 / 3000 = 682.67, so 683. Images already within the limit are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 2048, 1536)]
    [InlineData(3000, 4000, 1536, 2048)]
    [InlineData(1000, 1000, 1000, 1000)]
    [InlineData(2048, 1000, 2048, 1000)]
    [InlineData(1000, 3000, 683, 2048)] // portrait: the reduced width rounds up
    [InlineData(4096, 1001, 2048, 500)] // landscape: 500.5 rounds to even
    [InlineData(4096, 1003, 2048, 502)] // 501.5 rounds to even too
    public void KeepOriginalScale_BoundsTheLongerSide(int width, int height, int expectedWidth, int expectedHeight)
    {
        var image = new Texture2D(width, height);
        // The same object comes back because the texture is resized in place, so other holders of
        // it see the new size too.
        Assert.Same(image, DownloadFromInternet.KeepOriginalScale(image, DownloadFromInternet.MaxImageSize));
        Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
    }

    [Fact]
    public void NameInsideAnExistingTargetsFirstWord_MarkerSkippedWithoutDownload()
    {
        using var w = new MarkerWorld();
        // "poster" is contained in "poster2", the first word of this object's name, so that marker
        // is taken as already present. The second object's first word equals "altro", but its
        // handler is disabled and does not count.
        new SceneObject("poster2 copia").AddComponent<TrackingEventHandler>();
        new SceneObject("altro disattivo").AddComponent<TrackingEventHandler>().Enabled = false;
        w.Catalogue(("poster.png", MarkerWorld.Page(1)), ("altro.png", MarkerWorld.Page(2)));
        w.StartCatalogue();

        Assert.Equal(0, w.Server.CountOf("/media/poster.png"));
        Assert.Equal(1, w.Server.CountOf("/media/altro.png"));
        Assert.Equal(["altro"], w.Targets().Select(t => t.Object.Name));
    }

    [Fact]
    public void EveryMarkerSkipped_FinishRunsOnTheNextFrame()
    {
        using var w = new MarkerWorld();
        new SceneObject("poster").AddComponent<TrackingEventHandler>();
        var finished = 0;
        w.Markers.LoadModel(Catalogue(w, "poster.png"));
        // The handler is attached after LoadModel, as the app's callers may do. With nothing to
        // download, raising finish inside LoadModel would be too early for it, hence the wait for
        // the next frame.
        w.Builder.finish += () => finished++;
        Assert.Equal(0, finished);

        w.World.Frame();
        Assert.Equal(1, finished);
        Assert.Empty(w.Builder.downloadedObjects);
        Frames.Until(w.World, () => w.Server.CountOf("/api/contenuti") == 1);
    }

    [Fact]
    public void FailedDownload_OthersStillMade_FinishRunsOnce()
    {
        using var w = new MarkerWorld();
        w.Server.Answer("/media/buono.png", MarkerWorld.Page(1));
        var finished = 0;
        // No answer is set for mancante.png, so its download fails while buono.png succeeds.
        w.Markers.LoadModel(Catalogue(w, "mancante.png", "buono.png"));
        w.Builder.finish += () => finished++;
        Frames.Until(w.World, () => finished > 0);
        // Further frames would reveal a second finish, which the exact count below would catch.
        Frames.Run(w.World, 10);

        Assert.Equal(1, finished);
        Assert.Equal(["buono"], w.Targets().Select(t => t.Object.Name));
    }

    [Fact]
    public void FinishHandlers_RunOnceForTheirOwnCatalogue_ThenDetached()
    {
        using var w = new MarkerWorld();
        w.Server.Answer("/media/primo.png", MarkerWorld.Page(1));
        w.Server.Answer("/media/secondo.png", MarkerWorld.Page(2));
        var (first, second) = (0, 0);
        w.Markers.LoadModel(Catalogue(w, "primo.png"));
        w.Builder.finish += () => first++;
        Frames.Until(w.World, () => first > 0);

        // The first handler is not removed by the test. Its count staying at 1 shows that handlers
        // are dropped once their catalogue has finished.
        w.Markers.LoadModel(Catalogue(w, "secondo.png"));
        w.Builder.finish += () => second++;
        Frames.Until(w.World, () => second > 0);
        Frames.Run(w.World, 10);

        Assert.Equal((1, 1), (first, second));
        Assert.Equal(2, w.Server.CountOf("/api/contenuti")); // the content loader once per catalogue
    }

    /// <summary>
    /// Each image fails at a different stage. "huge" is only a header, so its 400 megapixels must
    /// be refused from the declared size without decoding. "notanimage" fails on its signature,
    /// "cut" has an acceptable size but no usable picture data, and "blank" decodes well but gives
    /// the tracker nothing to recognise.
    /// </summary>
    public static TheoryData<string, byte[], string> BadImages() => new()
    {
        { "huge", PngHeader(20_000, 20_000), "is 20000 x 20000 pixels, over 100 megapixels: refused" },
        { "notanimage", "<html>errore</html>"u8.ToArray(), "is neither PNG nor JPEG" },
        { "cut", [.. PngHeader(300, 300), .. new byte[64]], "cannot be decoded" },
        { "blank", new Texture2D(300, 300).EncodeToPNG(), "too little detail" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImage_ErrorLine_CountedDoneLikeAFailedDownload(string name, byte[] image, string error)
    {
        using var w = new MarkerWorld();
        w.Server.Answer($"/media/{name}.png", image);
        using var log = new LogLines();
        var finished = 0;
        w.Markers.LoadModel(Catalogue(w, $"{name}.png"));
        w.Builder.finish += () => finished++;
        Frames.Until(w.World, () => finished > 0);

        Assert.Contains(log.Errors, e => e.Contains(error));
        Assert.Empty(w.Targets());
    }

    [Fact]
    public void A_marker_over_the_deployments_marker_budget_is_refused()
    {
        using var w = new MarkerWorld();
        // The budget counts pixels: 2000 x 2000 is 4,000,000, over the 1,000,000 set here, though
        // far below the 100 megapixels that apply in the test of bad images.
        w.Builder.Images = new ImageLimits { MarkerMaxPixels = 1_000_000 };
        w.Server.Answer("/media/grande.png", PngHeader(2000, 2000));
        using var log = new LogLines();
        var finished = 0;
        w.Markers.LoadModel(Catalogue(w, "grande.png"));
        w.Builder.finish += () => finished++;
        Frames.Until(w.World, () => finished > 0);

        Assert.Contains(log.Errors, e => e.Contains("is 2000 x 2000 pixels, over 1 megapixels: refused"));
        Assert.Empty(w.Targets());
    }

    /// <summary>A PNG signature and header declaring the size, and nothing of the picture.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // 33 bytes are the 8-byte signature, the 4-byte length, the 4-byte chunk type, 13 bytes of
        // header data and a 4-byte checksum, which stays zero.
        var header = new byte[33];
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(header, 0);
        // The length covers the header data only, and PNG stores its numbers with the high byte
        // first.
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 13);
        "IHDR"u8.CopyTo(header.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(20), (uint)height);
        header[24] = 8; // bit depth
        header[25] = 6; // RGBA
        return header;
    }

    /// <summary>
    /// Builds the catalogue text with ids counted from 1 and image addresses on the test server. It
    /// sets no answers there, so a test has to supply the images it wants to succeed.
    /// </summary>
    static string Catalogue(MarkerWorld w, params string[] names)
    {
        var rows = names.Select((n, i) => MarkerWorld.Marker(i + 1, n, w.Server.BaseUrl + "media/" + n));
        return $$"""{"Markers":[{{string.Join(",", rows)}}]}""";
    }
}
