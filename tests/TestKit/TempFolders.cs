using Mirebolt.Platform.Files;

namespace Mirebolt.TestKit;

/// <summary>Points the app's folders at a fresh temporary folder for one test, and removes it afterwards.</summary>
public sealed class TempFolders : IDisposable
{
    public TempFolders(string prefix)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        Folders.Configure(FolderLayout.UnderHome(Root, Path.Combine(Root, "assets")));
    }

    public string Root { get; }

    public void Dispose()
    {
        Folders.Configure(null);
        Directory.Delete(Root, true);
    }
}
