using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.contents;

/// <summary>A picker of in-scene buttons.</summary>
public interface IRaycastResponse
{
    void OnSelect();
}

/// <summary>
/// Picks in-scene buttons with a ray through the first touch (on the desktop the mouse is the first touch):
/// every button along the ray is selected when the touch begins, and deselected once no touch is left.
/// </summary>
public sealed class TouchRaycastResponse : Component, IRaycastResponse
{
    public SceneObject? _selection;
    public Pulsante? _current;
    public Touch _touch;
    public bool touched;

    protected override void OnUpdate() => OnSelect();

    public void OnSelect()
    {
        _selection = null;
        if (Input.TouchCount == 0)
        {
            touched = false;
            if (_current == null) return;
            _current.OnDeselect();
            _current = null;
            return;
        }
        _touch = Input.GetTouch(0);
        touched = true;
        if (_current != null || _touch.Phase != TouchPhase.Began) return;
        // a touch on a control of the window is the control's, not the page's beneath it
        if (UiSystem.HitTest(_touch.Position) != null) return;
        Log.Debug("Toched");
        try
        {
            if (Camera.Main is not { } camera) return;
            foreach (var hit in Physics.RaycastAll(TouchPosition(camera, _touch.Position)))
            {
                _selection = hit.Object;
                Log.Info("Touched button => " + hit.Object.Name);
                _current = hit.Object.GetComponent<Pulsante>();
                if (_current == null) continue;
                Log.Info("Found button");
                _current.OnSelect();
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public static Ray TouchPosition(Camera camera, System.Numerics.Vector2 position) => camera.ScreenPointToRay(position);
}

/// <summary>The picker of an editor build; it does nothing.</summary>
public sealed class MouseRaycastResponse : Component, IRaycastResponse
{
    public SceneObject? _selection;
    public Pulsante? _current;

    public void OnSelect() { }
}

/// <summary>Chooses the picker for the platform: on the desktop the touch picker, since the mouse is the first touch.</summary>
public sealed class PulsantiManager : Component
{

    public IRaycastResponse? _raycastResponse;

    public static PulsantiManager? Instance => Singleton.Of<PulsantiManager>();

    protected override void OnCreate()
    {
        Singleton.Make(this);
        _raycastResponse = GetComponent<TouchRaycastResponse>();
    }
}

/// <summary>A screen button that opens a fixed address.</summary>
public sealed class OpenUrl : Component
{
    public string Url = "";

    public void Open() => LinkOpener.Open(Url);
}
