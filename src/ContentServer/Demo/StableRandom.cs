namespace Mirebolt.ContentServer.Demo;

/// <summary>A random source seeded from a name, so each demo picture is the same on every machine and every run.</summary>
static class StableRandom
{
    public static Random For(string name)
    {
        // FNV-1a: string.GetHashCode differs from process to process.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return new Random((int)hash);
    }
}
