/*
 * Checks on Unix that opening the database and writing a mail leave the data folder, the database
 * files and the outbox to the server's own user. The test first creates a folder and a database
 * that group and others can read, then opens them again and compares the exact modes.
 */
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

public sealed class FileModeTests
{
    const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder also needs the execute bit to be entered, hence 0700 here against 0600 for files.
    /// </summary>
    const UnixFileMode OwnerFolder = Owner | UnixFileMode.UserExecute;

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void DataFolderDatabaseAndOutbox_ForTheServersUserAlone_EvenWhereAnOlderStartLeftThemOpen()
    {
        var data = Path.Combine(Path.GetTempPath(), "mirebolt-modes-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { DataFolder = data };
        try
        {
            // as an older version left them
            Directory.CreateDirectory(data);
            File.SetUnixFileMode(data, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            // Creates the file and closes it again, so that its mode can be widened to 0644 below.
            new SqliteDatabase(options.DatabaseFile).Dispose();
            File.SetUnixFileMode(options.DatabaseFile, Owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            // Stays open through the checks, since SQLite normally removes the -wal and -shm files
            // when the last connection closes.
            using var database = new SqliteDatabase(options.DatabaseFile);
            using (var db = database.Connect())
            {
                db.Execute("INSERT INTO meta (key, value) VALUES ('k', 'v')");
            }
            new FolderOutbox(options.OutboxFolder, TimeProvider.System).Write("a@b.it", "Oggetto", "link");
            var mail = Directory.GetFiles(options.OutboxFolder).Single();

            Assert.Equal(OwnerFolder, File.GetUnixFileMode(data));
            Assert.Equal(OwnerFolder, File.GetUnixFileMode(options.OutboxFolder));
            Assert.All(new[] { options.DatabaseFile, options.DatabaseFile + "-wal", options.DatabaseFile + "-shm", mail },
                file => Assert.Equal(Owner, File.GetUnixFileMode(file)));
        }
        finally
        {
            // Pooled connections can keep the files open, so they are dropped before the folder is
            // deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
