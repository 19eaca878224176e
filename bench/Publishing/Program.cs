/*
 * Runs three measurements on generated catalogues, the confusable check, the console page and the
 * publishing memory, printing a line for each as it goes and one summary line at the end. The page
 * catalogue is built first because all three use it. Started with the child flag, the program
 * instead only publishes one folder for PeakMemory and exits.
 */
using System.Globalization;
using Mirebolt.Bench.Publishing;

// The publisher's side of a big catalogue: the console page of a catalogue of many markers (first and later visits)
// and the peak memory of publishing one. --smoke runs the same roads on a few markers; --only check|page|memory runs one part.
if (args is [PeakMemory.ChildFlag, var childFolder, var childData])
{
    return PeakMemory.RunChild(childFolder, childData);
}
var smoke = args.Contains("--smoke");
// The word after --only; without the flag, or with nothing after it, this is null and every part
// runs.
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
bool Runs(string part) => only is null || only == part;
var pageMarkers = smoke ? 20 : 1000;
var memoryMarkers = smoke ? 40 : 3000;
string Figure(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

Console.WriteLine($"load average at start: {Load()}");
var pageFolder = BenchFolder.Catalogue("pagine", pageMarkers);
// ToList runs the checks here, once; a lazy query would run them again for the summary. The page
// folder holds enough pages, as a check of n markers needs n - 6.
var checks = (smoke ? [pageMarkers] : new[] { 100, 1000 }).Where(_ => Runs("check")).Select(n => PlantedLookAlikes.Run(pageFolder, n)).ToList();
foreach (var c in checks)
{
    Console.WriteLine($"confusable check, {c.Markers} markers: {Figure(c.Seconds)} s ({Figure(c.CpuSeconds)} CPU s), {c.Pairs} pairs ({c.Kinds}), " +
                      $"planted found {c.PlantedFound}/{c.Planted}, others {c.Unplanted} (load {Load()})");
}
// Parts that are skipped leave these at zero, and the summary prints them so.
double first = 0, later = 0;
long bytes = 0;
if (Runs("page"))
{
    await using var visit = await ConsoleVisit.Start(pageFolder);
    (first, bytes) = await visit.Time("console/catalogues/pagine");
    // The same address again on the same running server, so the difference shows what the first
    // visit had to prepare.
    later = (await visit.Time("console/catalogues/pagine")).Seconds;
    Console.WriteLine($"catalogue page, {pageMarkers} markers: first visit {Figure(first)} s, later visit {Figure(later)} s, {bytes / 1024} KB (load {Load()})");
}

double peak = 0, growth = 0;
if (Runs("memory"))
{
    var memoryFolder = BenchFolder.Catalogue("memoria", memoryMarkers);
    // Two sizes: what grows with the markers shows as the difference.
    var peakSmaller = PeakMemory.PublishMiB(pageFolder);
    peak = PeakMemory.PublishMiB(memoryFolder);
    // MiB become KiB, spread over the additional markers: 300 MiB for 1000 and 500 MiB for 3000
    // give 200 * 1024 / 2000, about 102 KiB each.
    growth = (peak - peakSmaller) * 1024 / Math.Max(1, memoryMarkers - pageMarkers);
    Console.WriteLine($"publishing {pageMarkers} markers: peak {peakSmaller:0} MiB; {memoryMarkers} markers: peak {peak:0} MiB; " +
                      $"{growth:0} KiB more per marker (load {Load()})");
}

Console.WriteLine($"publishing: " + string.Concat(checks.Select(c => $"confusable_{c.Markers}_s={Figure(c.Seconds)} confusable_{c.Markers}_cpu_s={Figure(c.CpuSeconds)} confusable_{c.Markers}_found={c.PlantedFound}/{c.Planted} ")) +
                  $"page_markers={pageMarkers} page_first_s={Figure(first)} page_later_s={Figure(later)} page_kb={bytes / 1024} " +
                  $"publish_markers={memoryMarkers} publish_peak_mib={peak:0} publish_kib_per_marker={growth:0} load={Load()}");
return 0;
