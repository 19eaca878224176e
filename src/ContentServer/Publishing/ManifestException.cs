namespace Mirebolt.ContentServer.Publishing;

/// <summary>A catalogue folder that cannot be published; each problem names what to fix.</summary>
public sealed class ManifestException(IReadOnlyList<string> problems)
    : Exception("The catalogue cannot be published:" + string.Concat(problems.Select(p => Environment.NewLine + "  - " + p)))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
