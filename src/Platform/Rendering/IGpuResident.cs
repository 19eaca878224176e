namespace Mirebolt.Platform.Rendering;

/// <summary>A CPU object that a drawing backend may give a GPU copy; Platform never reads the handle.</summary>
public interface IGpuResident
{
    /// <summary>The backend's GPU copy.</summary>
    object? GpuHandle { get; set; }
}
