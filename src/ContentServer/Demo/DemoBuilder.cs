namespace Mirebolt.ContentServer.Demo;

/// <summary>Makes the demo catalogue folders: generated media (kept from earlier runs) plus the manifests of demo/catalogues.</summary>
public static class DemoBuilder
{
    public const string MarkersFolder = "markers";

    /// <summary>Builds every missing file into <paramref name="buildFolder"/> and returns the catalogue folders, in configuration order.</summary>
    public static async Task<IReadOnlyList<string>> BuildAsync(string buildFolder, string deploymentFile, DeploymentFile deployment)
    {
        var missing = DemoMedia.Plan(deployment).Where(item => !File.Exists(Path.Combine(buildFolder, item.Path))).ToList();
        await Task.WhenAll(missing.Select(item => MakeAsync(buildFolder, item)));

        var deploymentFolder = Path.GetDirectoryName(Path.GetFullPath(deploymentFile))!;
        var folders = new List<string>();
        foreach (var catalogue in deployment.Catalogues)
        {
            var source = Path.Combine(deploymentFolder, catalogue);
            var target = Path.Combine(buildFolder, Path.GetFileName(source.TrimEnd('/')));
            Directory.CreateDirectory(target);
            File.Copy(Path.Combine(source, Publishing.CataloguePublisher.ManifestFile),
                Path.Combine(target, Publishing.CataloguePublisher.ManifestFile), overwrite: true);
            folders.Add(target);
        }
        return folders;
    }

    /// <summary>The printable marker pages of the plan, as built.</summary>
    public static IEnumerable<string> MarkerPages(string buildFolder, DeploymentFile deployment) =>
        DemoMedia.Plan(deployment)
            .Where(item => Path.GetFileName(Path.GetDirectoryName(item.Path)) == MarkersFolder)
            .Select(item => Path.Combine(buildFolder, item.Path));

    public static void CopyMarkerPages(string buildFolder, DeploymentFile deployment, string targetFolder)
    {
        Directory.CreateDirectory(targetFolder);
        foreach (var page in MarkerPages(buildFolder, deployment))
        {
            File.Copy(page, Path.Combine(targetFolder, Path.GetFileName(page)), overwrite: true);
        }
    }

    /// <summary>Each file is made under a temporary name and renamed when whole, so an interrupted run is not kept.</summary>
    static async Task MakeAsync(string buildFolder, DemoMediaItem item)
    {
        var file = Path.Combine(buildFolder, item.Path);
        var partial = Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileNameWithoutExtension(file) + ".part" + Path.GetExtension(file));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await item.Make(partial);
        File.Move(partial, file, overwrite: true);
    }
}
