using System.Numerics;

namespace Mirebolt.Platform.UI;

/// <summary>A widget that follows a pointer drag (scroll views, sliders). Positions are window pixels.</summary>
public interface IDragHandler
{
    void OnBeginDrag(Vector2 position);

    void OnDrag(Vector2 position, Vector2 delta);

    void OnEndDrag(Vector2 position);
}

/// <summary>A widget that scrolls with the mouse wheel.</summary>
public interface IScrollHandler
{
    void OnScroll(float delta);
}
