namespace Mirebolt.Platform.Links;

/// <summary>What finally opens a checked web address; tests and the automation log put their own in place.</summary>
public interface ILinkHandler
{
    /// <summary>Opens an absolute http or https address; false when it could not be handed on.</summary>
    bool Open(Uri url);
}
