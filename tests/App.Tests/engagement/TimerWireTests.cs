using System.Text.Json;
using Mirebolt.App.engagement;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Tests.Engagement;

public sealed class TimerWireTests
{
    /// <summary>The app's running timers are its own (it adds seconds to them); what it uploads is the server's record.</summary>
    [Fact]
    public void UploadedTimers_AreReadByTheServerAsItsOwnRecord()
    {
        var written = WireJson.Write(new List<StatisticsManager.CountTimer> { new() { item = 12, time = 1.5f, active = true } });

        Assert.Equal("""[{"item":12,"time":1.5,"active":true}]""", written);
        // as the server reads the "counters" field
        Assert.Equal(new Wire.CountTimer(12, 1.5, true), Assert.Single(JsonSerializer.Deserialize<List<Wire.CountTimer>>(written)!));
    }
}
