using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirebolt.ContentServer.Demo;

/// <summary>
/// demo/deployment.json: what the app is assembled with (configuration servers, quiz address, project panels)
/// and what the server's seed needs to agree with it (demo users, catalogue folders).
/// </summary>
public sealed class DeploymentFile
{
    static readonly JsonSerializerOptions Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The configuration servers, with the field names of the app's ConfigurationItem.</summary>
    [JsonPropertyName("link")] public required List<LinkEntry> Link { get; init; }

    [JsonPropertyName("quizUrl")] public string QuizUrl { get; init; } = "";

    /// <summary>The address printed as a QR code on a demo marker page.</summary>
    [JsonPropertyName("qrLink")] public string QrLink { get; init; } = "";

    [JsonPropertyName("projectPanels")] public List<ProjectPanel> ProjectPanels { get; init; } = [];

    [JsonPropertyName("demoUsers")] public List<DemoUser> DemoUsers { get; init; } = [];

    /// <summary>Catalogue folders (each with a manifest.json), relative to this file, in configuration order.</summary>
    [JsonPropertyName("catalogues")] public List<string> Catalogues { get; init; } = [];

    [JsonPropertyName("quizFile")] public string QuizFile { get; init; } = "quiz.json";

    public static DeploymentFile Read(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<DeploymentFile>(File.ReadAllText(file), Json)
                   ?? throw new InvalidDataException($"{file} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }
}

public sealed record LinkEntry(
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("publickey")] string PublicKey,
    [property: JsonPropertyName("secretkey")] string SecretKey);

/// <summary>A project panel of the app: its name is the configuration's Nome; its buttons, section by section, are the categories in order.</summary>
public sealed record ProjectPanel(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("sections")] List<ProjectSection> Sections);

public sealed record ProjectSection(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("categories")] List<string> Categories);

public sealed record DemoUser(
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("password")] string Password,
    [property: JsonPropertyName("username")] string Username,
    [property: JsonPropertyName("nome")] string Nome,
    [property: JsonPropertyName("cognome")] string Cognome,
    [property: JsonPropertyName("citta")] string Citta,
    [property: JsonPropertyName("telefono")] string Telefono,
    [property: JsonPropertyName("role")] string Role);
