namespace Mirebolt.Platform;

public enum FontStyle
{
    Normal,
    Bold,
}
