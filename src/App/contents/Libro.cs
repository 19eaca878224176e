using System.Collections;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.contents;

/// <summary>
/// A book in the scene: shows one page picture at a time, downloaded from its page list. Tapping one of its
/// controls (scene objects with a button) runs that button's click, bound to <see cref="Seguente"/> or
/// <see cref="Precedente"/>, and blocks further taps for a fifth of a second.
/// </summary>
public sealed class Libro : Component
{
    const float TapBlockSeconds = 0.2f;

    public List<string> Pagine = [];
    public int PaginaCorrente;
    public RoutineHandle? send;
    public bool IsChange;
    public Button? Found;

    /// <summary>The decoding budgets of the deployment, given where the book is assembled.</summary>
    public ImageLimits Images = ImageLimits.Default;

    protected override void OnStart() => CambioPagina();

    protected override void OnUpdate()
    {
        if (IsChange || !Pressed(out var pointer)) return;
        if (Camera.Main is not { } camera || Physics.Raycast(camera.ScreenPointToRay(pointer)) is not { } hit) return;
        if (hit.Object.GetComponent<Button>() is not { } button) return;
        Found = button;
        button.Interactable = false;
        IsChange = true;
        button.OnClick.Invoke();
        StartRoutine(WaitSeconds(TapBlockSeconds));
        Log.Info(hit.Object.Name);
    }

    /// <summary>The first mouse button or, where the system gives them, the first touch.</summary>
    static bool Pressed(out System.Numerics.Vector2 pointer)
    {
        if (Input.TouchCount > 0)
        {
            pointer = Input.GetTouch(0).Position;
            return true;
        }
        pointer = Input.MousePosition;
        return Input.GetMouseButton(0);
    }

    /// <summary>Shows the current page; a book without pages, or at a page outside its list, shows nothing new.</summary>
    public void CambioPagina()
    {
        if (PaginaCorrente < 0 || PaginaCorrente >= Pagine.Count) return;
        var address = Pagine[PaginaCorrente];
        if (string.IsNullOrEmpty(address)) return;
        // only the page turned to last may show: a slower earlier download must not replace it, nor end it
        StopRoutine(send);
        send = StartRoutine(GetTexture(address, picture => AssegnaPagina(picture, SafeFileName.FromUrl(address))));
    }

    public IEnumerator GetTexture(string address, Action<Texture2D> completion)
    {
        using var request = WebRequest.GetTexture(address, Images);
        RequestLog.Calling(address);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError || request.Texture is not { } picture)
        {
            Log.Error(request.Error ?? "Libro: the page " + address + " is no picture");
            yield break;
        }
        completion(picture);
    }

    public void AssegnaPagina(Texture2D picture, string name = "")
    {
        Log.Info("Texture " + name + " scaricata");
        if (GetComponent<Renderer>() is { } renderer) (renderer.Material ??= new Material()).MainTexture = picture;
    }

    public IEnumerator WaitSeconds(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (Found != null) Found.Interactable = true;
        IsChange = false;
    }

    public void Seguente()
    {
        if (PaginaCorrente < Pagine.Count - 1)
        {
            PaginaCorrente++;
            CambioPagina();
        }
        else
        {
            Release();
        }
    }

    public void Precedente()
    {
        if (PaginaCorrente - 1 >= 0)
        {
            PaginaCorrente--;
            CambioPagina();
        }
        else
        {
            Release();
        }
    }

    void Release()
    {
        if (Found != null) Found.Interactable = true;
        IsChange = false;
    }
}
