/*
 * Turns the program's arguments into a command, its options and the values that belong to
 * particular commands. Parse starts from the loaded server settings and overrides them from left
 * to right, then checks the combinations that depend on more than one argument. Value, ParsePort
 * and ProxyAddresses read and validate single values. Wrong input ends in an ArgumentException
 * whose message names the problem; nothing is executed here.
 */
using System.Globalization;

namespace Mirebolt.ContentServer.Hosting;

public enum ServerCommand
{
    Serve,
    Publish,
    WriteMarkers,
    AddPublisher,
    Help,
    Version,
}

/// <summary>The server's command line: serve (default), publish a catalogue folder, or write the demo marker pages.</summary>
public sealed record CommandLine(ServerCommand Command, ServerOptions Options, string? Folder, string? Email = null, IReadOnlyList<string>? Catalogues = null)
{
    /// <summary>
    /// This text is written by hand, so a change to the cases in Parse needs a matching change
    /// here.
    /// </summary>
    public const string Usage = """
        Usage:
          Mirebolt.ContentServer [--port P] [--data DIR] [--database CONNECTION] [--bind ADDRESS] [--deployment FILE] [--no-demo]
                                 [--behind-proxy [ADDRESS,...]] [--inject-failure PATH:FROM[-TO]] [--cert FILE --key FILE [--http-port P]]
              Serves the content server (port 5000, data ~/.local/share/Mirebolt/server, address 127.0.0.1);
              seeds the demo catalogue on first start unless --no-demo. --database "Host=...;Database=...;Username=..."
              (or MIREBOLT_DATABASE) keeps everything in PostgreSQL instead of SQLite in the data folder.
              Every option may also come from appsettings.json beside the program or from MIREBOLT_<Option>
              environment variables (MIREBOLT_WriteCallsPerMinute=300, MIREBOLT_Metrics__Port=9100, MIREBOLT_LogFormat=json).
              With a PEM certificate and key the port speaks HTTPS only; --http-port adds a plain HTTP port.
              --behind-proxy builds addresses from the X-Forwarded-Host of a balancer, believed only from the listed
              addresses (127.0.0.1 and ::1 when none are given).
              --inject-failure (for tests) answers HTTP 500 to the requests of PATH numbered FROM to TO (or on),
              counted from 1.
          Mirebolt.ContentServer --version
              Prints the server's version.
          Mirebolt.ContentServer publish --folder CATALOGUE_DIR [--data DIR]
              Publishes the catalogue described by CATALOGUE_DIR/manifest.json, rating every marker image.
          Mirebolt.ContentServer --write-markers DIR [--data DIR] [--deployment FILE]
              Writes the demo's printable marker pages as PNG files into DIR.
          Mirebolt.ContentServer add-publisher --email E [--catalogue SLUG ...] [--data DIR]
              Adds a publisher of the console as the owner of a new organisation (or sets a new password),
              giving the organisation the named catalogues;
              the password is asked on the terminal, or read as the first line of standard input.
        """;

    /// <summary>The connection string may come from the environment, which other users cannot read as they can a command line.</summary>
    public const string DatabaseVariable = ServerSettings.EnvironmentPrefix + "DATABASE";

    /// <summary>
    /// A repeated option replaces the earlier value, except --catalogue, which collects them.
    /// Parsing goes on after --help or --version, so a later unknown argument still throws, and the
    /// last argument that sets a command wins.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var command = ServerCommand.Serve;
        // Loaded first, so that an option given on the command line takes precedence over the
        // settings.
        var options = ServerSettings.Load();
        string? folder = null;
        string? email = null;
        var catalogues = new List<string>();
        // Certificate and key are held back until the loop ends, because they may come in either
        // order and make sense only as a pair.
        string? certificate = null;
        string? key = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                // The command words count only as the first argument; in a later position they are
                // reported as unknown, unless an option takes them as its value.
                case "publish" when i == 0:
                    command = ServerCommand.Publish;
                    break;
                case "add-publisher" when i == 0:
                    command = ServerCommand.AddPublisher;
                    break;
                case "--email":
                    email = Value(args, ref i);
                    break;
                case "--catalogue":
                    catalogues.Add(Value(args, ref i));
                    break;
                case "--help" or "-h":
                    command = ServerCommand.Help;
                    break;
                case "--version":
                    command = ServerCommand.Version;
                    break;
                case "--port":
                    options = options with { Port = ParsePort(arg, Value(args, ref i)) };
                    break;
                case "--data":
                    // Made absolute at once, so a later change of the working directory cannot
                    // alter the meaning of a relative path.
                    options = options with { DataFolder = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--database":
                    options = options with { Database = Value(args, ref i) };
                    break;
                case "--bind":
                    options = options with { Bind = Value(args, ref i) };
                    break;
                case "--deployment":
                    options = options with { DeploymentFile = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--inject-failure":
                    options = options with { InjectedFailure = InjectedFailure.Parse(Value(args, ref i)) };
                    break;
                case "--behind-proxy":
                    options = options with
                    {
                        TrustedProxies = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                            ? ProxyAddresses(Value(args, ref i))
                            : ServerOptions.LocalProxy,
                    };
                    break;
                case "--no-demo":
                    options = options with { SeedDemo = false };
                    break;
                case "--cert":
                    certificate = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--key":
                    key = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--http-port":
                    options = options with { HttpPort = ParsePort(arg, Value(args, ref i)) };
                    break;
                case "--folder":
                    folder = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--write-markers":
                    // The target folder shares its variable with --folder, so whichever of the two
                    // comes last sets it.
                    command = ServerCommand.WriteMarkers;
                    folder = Path.GetFullPath(Value(args, ref i));
                    break;
                default:
                    throw new ArgumentException($"unknown argument \"{arg}\"");
            }
        }
        // True when exactly one of the two is missing; both or neither pass.
        if ((certificate is null) != (key is null))
        {
            throw new ArgumentException("--cert and --key go together");
        }
        if (certificate is not null)
        {
            options = options with { Tls = new TlsFiles(certificate, key!) };
        }
        else if (options.HttpPort is not null)
        {
            // Checked on the merged options after the loop, so --http-port may come before --cert,
            // and a port from the loaded settings counts as well.
            throw new ArgumentException("--http-port is for a server with --cert and --key");
        }
        // The folder is demanded for this command alone, so the others can leave it null.
        if (command == ServerCommand.Publish && folder is null)
        {
            throw new ArgumentException("publish needs --folder CATALOGUE_DIR");
        }
        if (command == ServerCommand.AddPublisher && string.IsNullOrWhiteSpace(email))
        {
            throw new ArgumentException("add-publisher needs --email E");
        }
        // Without any --catalogue this passes an empty list, not null.
        return new CommandLine(command, options, folder, email, catalogues);
    }

    /// <summary>
    /// Moves the caller's index on to the value, so the loop does not read it again as an option:
    /// for "--port 8080" at 0 and 1, the index becomes 1 and the loop continues at 2. The value is
    /// taken as it stands, even if it begins with dashes. Past the end, the index minus one is
    /// still the option to name in the message.
    /// </summary>
    static string Value(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value");

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+80" and " 80" are refused. "70000" parses but
    /// fails the range check, and a number too large for an int fails to parse; both give the same
    /// message. Port 0 is accepted.
    /// </summary>
    static int ParsePort(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535
            ? port
            : throw new ArgumentException($"{option} needs a number from 0 to 65535, not \"{text}\"");

    static IReadOnlyList<System.Net.IPAddress> ProxyAddresses(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => System.Net.IPAddress.TryParse(a, out var address) ? address
                : throw new ArgumentException($"--behind-proxy needs IP addresses, not \"{a}\""))
            .ToList();
}
