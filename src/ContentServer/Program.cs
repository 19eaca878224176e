/*
 * Turns the command line into one action and the process's exit code. Parsing comes first, so a
 * bad argument prints the usage and ends with 2 before any command runs. Only the default case
 * builds the web host, and it returns once the host has shut down.
 */
using Mirebolt.ContentServer.Hosting;

CommandLine commandLine;
try
{
    commandLine = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

switch (commandLine.Command)
{
    case ServerCommand.Help:
        Console.WriteLine(CommandLine.Usage);
        return 0;
    case ServerCommand.Version:
        Console.WriteLine($"Mirebolt.ContentServer {ProductVersion.Text}");
        return 0;
    case ServerCommand.Publish:
        return Commands.Publish(commandLine.Options, commandLine.Folder!);
    case ServerCommand.AddPublisher:
        // Without redirected input the command gets null in place of a reader.
        return Commands.AddPublisher(commandLine.Options, commandLine.Email!, commandLine.Catalogues ?? [],
            Console.IsInputRedirected ? Console.In : null);
    case ServerCommand.WriteMarkers:
        return Commands.WriteMarkers(commandLine.Options, commandLine.Folder!);
    default:
        var app = ContentServerHost.Build(commandLine.Options);
        await ContentServerHost.StartAsync(app);
        await app.WaitForShutdownAsync();
        return 0;
}
