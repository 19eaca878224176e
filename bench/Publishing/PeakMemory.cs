/*
 * Measures how much memory publishing a folder takes by starting this same program again as a
 * child. PublishMiB launches it with ChildFlag, the folder and a temporary data folder; the
 * program's entry point passes these to RunChild, which publishes and prints the peak. The parent
 * reads that figure from the child's output and deletes the data folder, even after a failure.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.Bench.Publishing;

/// <summary>The peak resident memory of publishing one folder, in a process of its own so nothing else counts.</summary>
static class PeakMemory
{
    public const string ChildFlag = "--publish-child";

    public static double PublishMiB(string folder)
    {
        var data = Path.Combine(Path.GetTempPath(), "mirebolt-publishing-bench-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
            // The console publishes inside the server, which runs the server garbage collector; a console program would not.
            start.Environment["DOTNET_gcServer"] = "1";
            // Under the dotnet host the process path is dotnet itself, which needs the assembly as
            // its first argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            {
                start.ArgumentList.Add(typeof(PeakMemory).Assembly.Location);
            }
            foreach (var arg in new[] { ChildFlag, folder, data })
            {
                start.ArgumentList.Add(arg);
            }
            using var child = Process.Start(start)!;
            // Output is read to its end before waiting; the other way round, a child that filled
            // the pipe would block and never exit.
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                throw new InvalidOperationException("publishing failed: " + output);
            }
            // The figure is the last line, so anything printed before it is ignored.
            return double.Parse(output.Trim().Split('\n')[^1], System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The child: publishes and prints its peak resident memory in MiB.</summary>
    public static int RunChild(string folder, string data)
    {
        var options = new ServerOptions { DataFolder = data, SeedDemo = false };
        using (var database = ContentDatabase.Open(options))
        {
            var media = database.OpenMedia(options);
            new CataloguePublisher(new CatalogueWriter(database), new CatalogueStore(database), new AccountStore(database), media, TextWriter.Null)
                .Publish(folder);
        }
        // The high-water mark doesn't fall when memory is released, so reading it after the
        // database is closed still gives the peak. It is printed in whole MiB: 204800 KiB gives
        // 200.
        Console.WriteLine((HighWaterKiB() / 1024.0).ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// The line reads like "VmHWM:   204800 kB"; splitting on any run of white space puts the
    /// number at index 1.
    /// </summary>
    static long HighWaterKiB() => long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:"))
        .Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[1]);
}
