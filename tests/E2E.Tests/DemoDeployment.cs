using System.Text.Json.Nodes;

namespace Mirebolt.E2E.Tests;

/// <summary>
/// The demo's deployment settings for a server on another port: its configuration servers, quiz and printed code
/// point there, and its folders stay the demo's own wherever the copy is written.
/// </summary>
static class DemoDeployment
{
    const string DemoPort = ":5000/";

    public static string Write(string folder, int port, Action<JsonNode>? change = null)
    {
        var demoFolder = Path.GetDirectoryName(RepoPaths.DemoSettings)!;
        var deployment = JsonNode.Parse(File.ReadAllText(RepoPaths.DemoSettings))!;
        foreach (var link in deployment["link"]!.AsArray()) link!["port"] = port;
        foreach (var address in new[] { "quizUrl", "qrLink" })
            deployment[address] = deployment[address]!.GetValue<string>().Replace(DemoPort, $":{port}/", StringComparison.Ordinal);
        deployment["quizFile"] = Path.Combine(demoFolder, deployment["quizFile"]!.GetValue<string>());
        var catalogues = deployment["catalogues"]!.AsArray();
        for (var i = 0; i < catalogues.Count; i++) catalogues[i] = Path.Combine(demoFolder, catalogues[i]!.GetValue<string>());
        if (deployment["pictures"] is JsonObject pictures)
            foreach (var name in pictures.Select(p => p.Key).ToList())
                pictures[name] = Path.Combine(demoFolder, pictures[name]!.GetValue<string>());
        change?.Invoke(deployment);
        var file = Path.Combine(folder, "deployment.json");
        File.WriteAllText(file, deployment.ToJsonString());
        return file;
    }
}
