/*
 * Runs the one-off console commands: each method prints its outcome and returns 0 for success or 1
 * for a failure it foresaw, while other exceptions reach the caller. Publish and AddPublisher open
 * the database for the length of the call; WriteMarkers works from the deployment file and a build
 * folder under the data folder. AddPublisher settles the slugs and the password before its first
 * write.
 */
using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.PublisherConsole;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>The commands other than serving: publishing a catalogue folder and writing the demo marker pages.</summary>
public static class Commands
{
    public static int Publish(ServerOptions options, string folder)
    {
        try
        {
            using var database = ContentDatabase.Open(options);
            var publisher = new CataloguePublisher(new CatalogueWriter(database), new CatalogueStore(database), new AccountStore(database),
                database.OpenMedia(options), Console.Out);
            var result = publisher.Publish(folder);
            // Weak markers change only the message: the catalogue is already published here, so
            // the command still returns 0.
            var weak = result.Ratings.Count(r => r.IsWeak);
            Console.WriteLine(weak == 0
                ? "Every marker rates well enough to print."
                : $"{weak} weak marker(s): improve them before printing.");
            return 0;
        }
        catch (ManifestException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The catalogue could not be published: " + e.Message);
            return 1;
        }
    }

    public const int MinPasswordLength = 10;

    /// <summary>
    /// Adds a console publisher as the owner of a new organisation (or sets their new password) and gives their
    /// organisation the named catalogues; the owner invites the rest of the team from the console.
    /// </summary>
    /// <param name="piped">where the password is read as one line; null asks for it on the terminal, twice, unechoed</param>
    public static int AddPublisher(ServerOptions options, string email, IReadOnlyList<string> slugs, TextReader? piped)
    {
        using var database = ContentDatabase.Open(options);
        var catalogue = new CatalogueStore(database);
        // Slugs are looked up before the password is asked for, and one unknown slug refuses the
        // whole call. An empty list passes and adds a publisher without catalogues.
        var configurations = slugs.Select(s => (Slug: s, Record: catalogue.ConfigurationBySlug(s))).ToList();
        if (configurations.Where(c => c.Record is null).Select(c => c.Slug).ToList() is { Count: > 0 } unknown)
        {
            Console.Error.WriteLine("No catalogue with the slug: " + string.Join(", ", unknown));
            return 1;
        }
        // ReadLine gives null at the end of the input, which ends the command just as two
        // differing entries do. An empty line is "" and fails the length check instead.
        var password = piped is not null ? piped.ReadLine() : AskTwice();
        if (password is null)
        {
            Console.Error.WriteLine("The two passwords differ, or none was given.");
            return 1;
        }
        if (password.Length < MinPasswordLength)
        {
            Console.Error.WriteLine($"The password needs at least {MinPasswordLength} characters.");
            return 1;
        }
        var publishers = new PublisherStore(database);
        var id = publishers.Upsert(email.Trim(), PasswordHasher.Hash(password), options.Clock.GetUtcNow());
        foreach (var (_, record) in configurations)
        {
            // A null record has already ended the call above, which is what the "!" relies on.
            publishers.Grant(id, record!.Id);
        }
        // The role is read back because Upsert may have met an existing publisher, whose stored
        // role is the one to report.
        Console.WriteLine($"Publisher {email.Trim()} ({ConsoleRoles.Name(publishers.ByEmail(email.Trim())!.Role)} of their organisation) can sign in to /console" +
                          (slugs.Count > 0 ? " with " + string.Join(", ", slugs) : "") + ".");
        return 0;
    }

    static string? AskTwice()
    {
        var first = AskHidden("Password: ");
        return first == AskHidden("Again: ") ? first : null;
    }

    static string AskHidden(string prompt)
    {
        Console.Write(prompt);
        var typed = new System.Text.StringBuilder();
        // Console.ReadKey throws when input is redirected, so scripts must take the piped route.
        // Enter ends the loop without being appended.
        for (var key = Console.ReadKey(intercept: true); key.Key != ConsoleKey.Enter; key = Console.ReadKey(intercept: true))
        {
            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on an empty entry would otherwise set the length to -1, which
                // StringBuilder rejects.
                typed.Length = Math.Max(0, typed.Length - 1);
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
        // The intercepted Enter moved no cursor, so the line is ended here.
        Console.WriteLine();
        return typed.ToString();
    }

    public static int WriteMarkers(ServerOptions options, string targetFolder)
    {
        var deployment = DeploymentFile.Read(options.DeploymentFile);
        var buildFolder = Path.Combine(options.DataFolder, "demo-build");
        // Blocks until the build is done, because the copy below reads the same folder.
        DemoBuilder.BuildAsync(buildFolder, options.DeploymentFile, deployment).GetAwaiter().GetResult();
        DemoBuilder.CopyMarkerPages(buildFolder, deployment, targetFolder);
        Console.WriteLine($"Marker pages written to {targetFolder}");
        return 0;
    }
}
