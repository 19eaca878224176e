namespace Mirebolt.Platform.Core;

/// <summary>Work that finishes in a later frame; a routine that yields one resumes once it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1.</summary>
    float Progress { get; }
}
