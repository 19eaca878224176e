using System.Text.Json.Nodes;

namespace Mirebolt.Bench.Soak;

/// <summary>The demo's deployment settings with every configuration server moved to another loopback address.</summary>
static class DemoSettings
{
    public static string OnHost(string deploymentFile, string host)
    {
        var settings = JsonNode.Parse(File.ReadAllText(deploymentFile))!;
        foreach (var link in settings["link"]!.AsArray()) link!["url"] = host;
        return settings.ToJsonString();
    }
}
