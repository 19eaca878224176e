/*
 * Checks that saving to the gallery never overwrites a file, keeps albums inside the pictures
 * folder and reports errors through a callback. Folders is global, so the constructor points it at
 * a temporary home and Dispose resets it before deleting that home.
 */
using Mirebolt.Platform.Capture;
using Mirebolt.Platform.Files;

namespace Mirebolt.Platform.Tests.Capture;

public sealed class GalleryTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("mirebolt-gallery-").FullName;

    public GalleryTests() => Folders.Configure(FolderLayout.UnderHome(_root));

    public void Dispose()
    {
        Folders.Configure(null);
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// A plain name is used as it is first and then gets _1 and _2, while a {0} is numbered from 1
    /// at once.
    /// </summary>
    [Theory]
    [InlineData("shot.png", new[] { "shot.png", "shot_1.png", "shot_2.png" })]
    [InlineData("Tag_{0}.jpg", new[] { "Tag_1.jpg", "Tag_2.jpg", "Tag_3.jpg" })]
    public void Saving_three_times_under_one_name_keeps_three_files(string name, string[] expected)
    {
        var errors = new List<string?>();
        for (var i = 0; i < 3; i++)
            Assert.Equal(Gallery.Permission.Granted, Gallery.SaveBytes([(byte)i], "Album", name, errors.Add));

        // The callback runs once per save, with null for success.
        Assert.Equal([null, null, null], errors);
        var folder = Path.Combine(Folders.Pictures, "Album");
        Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        // The third save wrote the byte 2, so the last name must hold it.
        Assert.Equal([2], File.ReadAllBytes(Path.Combine(folder, expected[^1])));
    }

    [Theory]
    [InlineData("../../fuori")]
    [InlineData("/etc")]
    public void An_album_name_never_leads_out_of_the_pictures_folder(string album)
    {
        var folder = Gallery.AlbumFolder(album);
        // The album must be a direct child of the pictures folder.
        Assert.Equal(Path.GetFullPath(Folders.Pictures), Path.GetDirectoryName(Path.GetFullPath(folder)));
    }

    [Fact]
    public void A_finished_file_moves_into_the_album_and_a_missing_one_reports_an_error()
    {
        var source = Path.Combine(_root, "recording.mp4");
        File.WriteAllText(source, "video");
        // Starts as non-null, so a null afterwards proves that the callback ran.
        string? error = "unset";
        Gallery.SaveFile(source, "Mirebolt", "Video_{0}.mp4", e => error = e);
        Assert.Null(error);
        Assert.False(File.Exists(source));
        Assert.True(File.Exists(Path.Combine(Folders.Pictures, "Mirebolt", "Video_1.mp4")));

        // The first call moved the source away, so the same call must now fail.
        Gallery.SaveFile(source, "Mirebolt", "Video_{0}.mp4", e => error = e);
        Assert.NotNull(error);
    }
}
