namespace Mirebolt.Platform.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,

    /// <summary>Shown as dots; never copied to the clipboard.</summary>
    Password,

    EmailAddress,
    IntegerNumber,
    DecimalNumber,
}
