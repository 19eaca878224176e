using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>The commands other than serving: publishing a catalogue folder and writing the demo marker pages.</summary>
public static class Commands
{
    public static int Publish(ServerOptions options, string folder)
    {
        try
        {
            var database = new ContentDatabase(options.DatabaseFile);
            var publisher = new CataloguePublisher(new CatalogueWriter(database), new CatalogueStore(database), new AccountStore(database),
                new MediaLibrary(options.MediaFolder), Console.Out);
            var result = publisher.Publish(folder);
            var weak = result.Ratings.Count(r => r.IsWeak);
            Console.WriteLine(weak == 0
                ? "Every marker rates well enough to print."
                : $"{weak} weak marker(s): improve them before printing.");
            return 0;
        }
        catch (ManifestException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The catalogue could not be published: " + e.Message);
            return 1;
        }
    }

    public static int WriteMarkers(ServerOptions options, string targetFolder)
    {
        var deployment = DeploymentFile.Read(options.DeploymentFile);
        var buildFolder = Path.Combine(options.DataFolder, "demo-build");
        DemoBuilder.BuildAsync(buildFolder, options.DeploymentFile, deployment).GetAwaiter().GetResult();
        DemoBuilder.CopyMarkerPages(buildFolder, deployment, targetFolder);
        Console.WriteLine($"Marker pages written to {targetFolder}");
        return 0;
    }
}
