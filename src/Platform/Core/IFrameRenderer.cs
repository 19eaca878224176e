namespace Mirebolt.Platform.Core;

/// <summary>Draws the world once per frame; the desktop backend provides it.</summary>
public interface IFrameRenderer
{
    void Draw(World world);
}
