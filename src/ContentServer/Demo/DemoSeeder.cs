using System.Diagnostics;
using System.Globalization;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Demo;

/// <summary>Seeds the demo once: client keys and users from the deployment file, then the demo catalogues and the quiz.</summary>
public sealed class DemoSeeder(
    ServerOptions options,
    CatalogueStore catalogue,
    CatalogueWriter writer,
    AccountStore accounts,
    MediaStore media,
    ContentDatabase database,
    ConfigurationCache configurations,
    ILogger<DemoSeeder> log)
{
    public const string SeededKey = "demo-seeded";
    public const string QuizFile = "quiz.json";

    public string BuildFolder => BuildFolderOf(options);

    /// <summary>Where the demo's catalogue folders are built; they stay there after seeding.</summary>
    public static string BuildFolderOf(ServerOptions options) => Path.Combine(options.DataFolder, "demo-build");

    /// <summary>Replicas starting together on one database seed it once: the others wait, then find it seeded.</summary>
    public void SeedIfEmpty() => database.Exclusively(SeededKey, () =>
    {
        if (catalogue.Meta(SeededKey) is not null)
        {
            return;
        }
        var clock = Stopwatch.StartNew();
        Seed();
        log.LogInformation("Demo catalogue seeded in {Seconds:F1} s", clock.Elapsed.TotalSeconds);
    });

    /// <summary>Seeding again is harmless: clients, users and catalogues are matched by key, e-mail and slug.</summary>
    public void Seed()
    {
        var deployment = DeploymentFile.Read(options.DeploymentFile);
        foreach (var link in deployment.Link)
        {
            catalogue.AddClient(link.PublicKey, Tokens.Hash(link.SecretKey));
        }
        AddUsers(deployment.DemoUsers);

        var folders = DemoBuilder.BuildAsync(BuildFolder, options.DeploymentFile, deployment).GetAwaiter().GetResult();
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        var publisher = new CataloguePublisher(writer, catalogue, accounts, media, output);
        foreach (var folder in folders)
        {
            publisher.Publish(folder);
        }
        log.LogInformation("{Output}", output.ToString().TrimEnd());
        configurations.Clear();

        var deploymentFolder = Path.GetDirectoryName(Path.GetFullPath(options.DeploymentFile))!;
        media.Import(Path.Combine(deploymentFolder, deployment.QuizFile), QuizFile);
        foreach (var page in DemoBuilder.MarkerPages(BuildFolder, deployment))
        {
            media.Import(page, DemoBuilder.MarkersFolder + "/" + Path.GetFileName(page));
        }
        catalogue.SetMeta(SeededKey, options.Clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
    }

    void AddUsers(IReadOnlyList<DemoUser> users)
    {
        var now = options.Clock.GetUtcNow();
        // Each hash takes a good fraction of a second on purpose; make them side by side.
        var hashed = users.AsParallel().AsOrdered().Select(u => (User: u, Hash: PasswordHasher.Hash(u.Password))).ToList();
        foreach (var (user, hash) in hashed)
        {
            if (accounts.UserByEmail(user.Email) is null
                && !accounts.TryAddUser(new NewUser(user.Username, user.Email, hash, user.Cognome, user.Nome, user.Citta, user.Telefono), now))
            {
                throw new InvalidDataException($"demo user {user.Email}: the username {user.Username} is taken");
            }
        }
    }
}
