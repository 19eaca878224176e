using Mirebolt.Platform.Logging;

namespace Mirebolt.Fuzz.Tests;

/// <summary>
/// Each fuzz target gets its whole seed corpus and a short, repeatable run of random changes of it; only the
/// reader's documented error may come out. The long runs go through afl-fuzz or libFuzzer (fuzz/run.sh).
/// </summary>
public class CorpusRunTests
{
    const int MutatedInputs = 1500;

    public static TheoryData<string> Targets => new(FuzzTargets.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Targets))]
    public void Target_SeedsAndMutations_RaiseNothingElse(string name)
    {
        var target = FuzzTargets.All.Single(t => t.Name == name);
        var seeds = Seeds(name);
        Assert.NotEmpty(seeds);
        var mutations = new Mutations(seed: name.GetHashCode(StringComparison.Ordinal) ^ 19);
        var wasConsole = Log.WritesToConsole;
        Log.WritesToConsole = false;
        try
        {
            foreach (var seed in seeds) target.Run(seed);
            for (var i = 0; i < MutatedInputs; i++)
            {
                var input = mutations.Next(seeds);
                var fault = Record.Exception(() => target.Run(input));
                Assert.True(fault == null, $"{name}: {fault?.GetType().Name}: {fault?.Message}\ninput (Base64): {Convert.ToBase64String(input)}");
            }
        }
        finally
        {
            Log.WritesToConsole = wasConsole;
        }
    }

    static List<byte[]> Seeds(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "corpus", name);
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList() : [];
    }
}
