/*
 * Drives a book of web-loaded pages through world frames, with PNG pages from a stub server. Two
 * button planes in front of a camera are wired to Seguente and Precedente; one test taps the first
 * through a scripted pointer, the others call the book directly. The page at index n is n + 1
 * pixels wide, so the width of the shown texture tells which page is on the book. The clock moves
 * 0.05 s a frame, which turns time limits into frame counts.
 */
using System.Numerics;
using Mirebolt.App.contents;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Contents;

public sealed class LibroTests : IDisposable
{
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    readonly World _world = new(new SteppingClock(0.05));
    readonly StubServer _server = new(FreePorts.Next());
    readonly Pointer _pointer = new();
    readonly Libro _book;
    readonly Button _next;
    readonly Button _previous;
    readonly Vector2 _nextOnScreen;

    /// <summary>
    /// Both fields stay in force until a test changes them, so setting Held once keeps the button
    /// down over many frames.
    /// </summary>
    sealed class Pointer : IInputSource
    {
        public Vector2 Position;
        public bool Held;

        public void Poll(InputSnapshot snapshot)
        {
            snapshot.MousePosition = Position;
            snapshot.MouseButtons = Held ? 1 : 0;
        }
    }

    public LibroTests()
    {
        PlatformServices.Install(PlatformServices.Current with { Screen = new ScreenSize(800, 600) });
        _world.InputSource = _pointer;
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        _book = Primitives.CreatePlane("Libro").AddComponent<Libro>();
        _book.Transform.LocalScale = Vector3.Zero; // the book's own plane takes no taps here
        _next = Control("Seguente", new Vector3(0, 0, Forward(camera)));
        // Stands 50 units to the side, out of the way of a tap aimed at the other control at x 0.
        _previous = Control("Precedente", new Vector3(50, 0, Forward(camera)));
        _next.OnClick.AddListener(_book.Seguente);
        _previous.OnClick.AddListener(_book.Precedente);
        // Computed once, as neither camera nor control moves later. The value is there because
        // Forward picked a side on which the camera gives a screen point.
        _nextOnScreen = camera.WorldToScreenPoint(_next.Transform.Position)!.Value;
        for (var i = 0; i < 3; i++) _server.AnswerFile($"/pagina{i}.png", Page(i + 1), "image/png");
    }

    public void Dispose()
    {
        PlatformServices.Install(_servicesBefore);
        _server.Dispose();
    }

    /// <summary>A distance in front of the camera, whichever way it looks along Z.</summary>
    static float Forward(Camera camera) => camera.WorldToScreenPoint(new Vector3(0, 0, -40)) != null ? -40 : 40;

    static Button Control(string name, Vector3 position)
    {
        var control = Primitives.CreatePlane(name);
        control.Transform.LocalPosition = position;
        // A quarter turn about X stands a flat plane upright, so its face looks along Z, towards
        // the camera.
        control.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        return control.AddComponent<Button>();
    }

    static byte[] Page(int width) => new Texture2D(width, 1).EncodeToPNG();

    /// <summary>
    /// Gives 0 while no texture is shown, which cannot be mistaken for a page because page widths
    /// start at 1.
    /// </summary>
    int ShownWidth() => _book.GetComponent<Renderer>()!.Material?.MainTexture?.Width ?? 0;

    /// <summary>
    /// An empty name stays an empty address; prefixing it would turn it into the bare server
    /// address.
    /// </summary>
    void Pages(params string[] names) => _book.Pagine = [.. names.Select(n => n.Length == 0 ? "" : _server.BaseUrl + n)];

    [Fact]
    public void Holding_a_control_turns_one_page_then_another_every_fifth_of_a_second_up_to_the_last()
    {
        Pages("pagina0.png", "pagina1.png", "pagina2.png");
        Frames.Until(_world, () => ShownWidth() == 1);

        _pointer.Position = _nextOnScreen;
        _pointer.Held = true;
        _world.Frame();
        Assert.Equal(1, _book.PaginaCorrente);
        Assert.True(_book.IsChange);
        Assert.False(_next.Interactable);
        var frames = 0;
        // The cap of 20 frames makes a book that never turns fail at the assertion below instead
        // of looping forever.
        while (_book.PaginaCorrente == 1 && frames < 20)
        {
            _world.Frame();
            frames++;
        }
        // blocked for 0.2 s (four frames), then the held control turns the next page
        Assert.Equal(2, _book.PaginaCorrente);
        // Five is the first frame after the four blocked ones; the range tolerates two more.
        Assert.InRange(frames, 5, 7);
        Frames.Until(_world, () => ShownWidth() == 3);

        Frames.Run(_world, 10); // at the last page a further tap changes nothing
        Assert.Equal(2, _book.PaginaCorrente);
        _pointer.Held = false;
        // Five frames are 0.25 s, longer than the 0.2 s block, so the control is free again once
        // nothing holds it.
        Frames.Run(_world, 5);
        Assert.False(_book.IsChange);
        Assert.True(_next.Interactable);
    }

    [Fact]
    public void Only_the_page_turned_to_last_shows_even_when_an_earlier_one_arrives_later()
    {
        Pages("pagina0.png", "pagina1.png", "pagina2.png");
        Frames.Until(_world, () => ShownWidth() == 1);
        _book.Seguente();
        _book.Seguente(); // the second turn comes before the first page has arrived
        Frames.Until(_world, () => ShownWidth() == 3);
        // Another 1.5 s for the skipped page to arrive; if it were still applied, the width would
        // drop to 2.
        Frames.Run(_world, 30);
        Assert.Equal(3, ShownWidth());
    }

    [Fact]
    public void Previous_on_the_first_page_changes_nothing_and_an_empty_address_keeps_the_page_shown()
    {
        Pages("pagina0.png", "");
        Frames.Until(_world, () => ShownWidth() == 1);

        // Sets by hand the locked state that a tap leaves, since no pointer is involved here. The
        // lock must go even though no page turns.
        _book.Found = _previous;
        _book.IsChange = true;
        _book.Precedente();
        Assert.Equal(0, _book.PaginaCorrente);
        Assert.False(_book.IsChange);

        // The index moves to 1 although that address is empty. The texture stays that of page 0,
        // and the single request counted below shows it was not fetched again.
        _book.Seguente();
        Frames.Run(_world, 10);
        Assert.Equal(1, _book.PaginaCorrente);
        Assert.Equal(1, ShownWidth());
        Assert.Equal(1, _server.CountOf("/pagina0.png"));
    }

    [Fact]
    public void A_book_without_pages_or_at_a_page_outside_its_list_asks_for_nothing()
    {
        // Pagine is not filled in this test, so index 4 has no entry, neither during the frames
        // nor in the direct CambioPagina call.
        _book.PaginaCorrente = 4;
        Frames.Run(_world, 3);
        _book.CambioPagina();
        Assert.Null(_book.send);
        Assert.Empty(_server.Requests);
    }
}
