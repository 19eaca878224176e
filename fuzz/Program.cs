namespace Mirebolt.Fuzz;

static class Program
{
    /// <summary>
    /// <c>TARGET</c> runs one target under afl-fuzz; <c>--libfuzzer TARGET</c> under libFuzzer's driver;
    /// <c>--list</c> names the targets.
    /// </summary>
    static int Main(string[] args)
    {
        Platform.Services.PlatformServices.Install(new Platform.Services.PlatformServices { ImageCodec = new Platform.Desktop.OpenCvImageCodec() });
        if (args is ["--list"])
        {
            foreach (var target in FuzzTargets.All) Console.WriteLine(target.Name);
            return 0;
        }
        var libFuzzer = args.Length == 2 && args[0] == "--libfuzzer";
        var name = libFuzzer ? args[1] : args.Length == 1 ? args[0] : null;
        var chosen = FuzzTargets.All.FirstOrDefault(t => t.Name == name);
        if (chosen == null)
        {
            Console.Error.WriteLine("usage: Mirebolt.Fuzz [--libfuzzer] TARGET | --list");
            return 2;
        }
        // Instrumented code may run only inside the fuzzer's loop, once the coverage map is set up.
        if (libFuzzer) SharpFuzz.Fuzzer.LibFuzzer.Run(span => Run(chosen, span.ToArray()));
        else SharpFuzz.Fuzzer.OutOfProcess.Run(stream => Run(chosen, ReadAll(stream)));
        return 0;
    }

    static void Run(FuzzTarget target, byte[] input)
    {
        Platform.Logging.Log.WritesToConsole = false;
        target.Run(input);
    }

    static byte[] ReadAll(Stream stream)
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
