using Microsoft.Extensions.Configuration;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// The server's options from appsettings.json beside the program and from MIREBOLT_* environment variables (the
/// variable wins; "__" separates sections, as in MIREBOLT_Metrics__Port); the command line then has the last word.
/// </summary>
public static class ServerSettings
{
    public const string EnvironmentPrefix = "MIREBOLT_";
    public const string FileName = "appsettings.json";

    public static ServerOptions Load() => Bind(new ConfigurationBuilder()
        .AddJsonFile(System.IO.Path.Combine(AppContext.BaseDirectory, FileName), optional: true)
        .AddEnvironmentVariables(EnvironmentPrefix)
        .Build());

    public static ServerOptions Bind(IConfiguration configuration)
    {
        var options = new ServerOptions();
        configuration.Bind(options, binder => binder.ErrorOnUnknownConfiguration = false);
        return options;
    }
}
