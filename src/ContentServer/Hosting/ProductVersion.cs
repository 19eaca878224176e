using System.Reflection;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>The version the build stamped from the VERSION file.</summary>
public static class ProductVersion
{
    public static string Text { get; } =
        typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
