/*
 * Turns the arguments into options and runs the host; malformed ones print the usage and return 2.
 */
using Mirebolt.App.Desktop;
using Mirebolt.App.shell;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.ShowVersion)
{
    Console.WriteLine($"Mirebolt {AppHost.Version}");
    return 0;
}
return AppHost.Run(options);
