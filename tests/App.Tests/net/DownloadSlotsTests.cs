/*
 * Checks the cap on simultaneous downloads: with two allowed, the third ticket waits ungranted
 * until the first is disposed, which passes its slot on and leaves two busy.
 */
using Mirebolt.App.net;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.Tests.Net;

public sealed class DownloadSlotsTests
{
    [Fact]
    public void As_many_downloads_hold_a_slot_as_the_host_allows_and_a_freed_slot_goes_to_the_next()
    {
        NetworkLimits.Use(NetworkLimits.Default with { DownloadsAtOnce = 2 });

        var tickets = Enumerable.Range(0, 3).Select(_ => DownloadSlots.Wait()).ToList();
        Assert.Equal([true, true, false], tickets.Select(t => t.IsGranted));

        tickets[0].Dispose();
        Assert.True(tickets[2].IsGranted);
        Assert.Equal(2, DownloadSlots.Busy);
    }
}
