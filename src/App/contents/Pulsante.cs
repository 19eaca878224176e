using Mirebolt.Platform.Core;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.contents;

/// <summary>A button in the camera scene, picked by a ray through the touch point.</summary>
public interface IPulsante
{
    void OnSelect();

    void OnDeselect();

    bool Check();
}

public abstract class APulsante : Component, IPulsante
{
    public virtual bool Check() => false;

    public virtual void OnDeselect() { }

    public virtual void OnSelect() { }
}

/// <summary>A pickable button; <see cref="Clicking"/> is what its owner wants done on a press.</summary>
public class Pulsante : APulsante
{
    public UIEvent Clicking = new();

    public override bool Check() => false;

    public override void OnDeselect() => Log.Info("Pulsate: Pulsante deselezionato");

    public override void OnSelect() => Log.Info("Pulsate: Pulsante selezionato");
}

/// <summary>Opens a document with the link opener.</summary>
public sealed class PulsantePDF : Pulsante
{
    public string url = "";
    bool _pressed;

    public override bool Check() => _pressed;

    public override void OnSelect()
    {
        Log.Info("clicked!");
        _pressed = true;
        LinkOpener.Open(url);
    }

    public override void OnDeselect() => _pressed = false;
}

/// <summary>A button that runs its <see cref="Pulsante.Clicking"/> on a press and stays pressed until released.</summary>
public abstract class PulsanteClicking : Pulsante
{
    bool _pressed;

    public override bool Check() => _pressed;

    public override void OnSelect()
    {
        _pressed = true;
        Clicking.Invoke();
        Log.Info("clicked!");
    }

    public override void OnDeselect() => _pressed = false;
}

/// <summary>Opens a checklist; the audit controller fills <see cref="Pulsante.Clicking"/>.</summary>
public sealed class PulsanteScheda : PulsanteClicking;

/// <summary>Switches its holder to one of its videos.</summary>
public sealed class PulsanteVideo : PulsanteClicking
{
    public string marker = "";
}
