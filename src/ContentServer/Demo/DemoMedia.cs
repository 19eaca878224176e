/*
 * Pairs the path of each generated demo file with the work that makes it. Plan only builds the
 * list: nothing is drawn or encoded until Make is called, so DemoBuilder can skip files that
 * exist, start the others together, or call Plan just to read the marker paths. Make writes to the
 * file name it is handed and not to Path, which lets the builder work under a temporary name and
 * rename the finished file.
 */
namespace Mirebolt.ContentServer.Demo;

/// <summary>One file of the demo catalogues and how to make it; paths are relative to the demo build folder.</summary>
public sealed record DemoMediaItem(string Path, Func<string, Task> Make);

/// <summary>Every generated file of the demo catalogues. The manifests under demo/catalogues refer to these paths.</summary>
public static class DemoMedia
{
    /// <summary>
    /// Missing items are made at the same time, so no Make may read a file that another item
    /// produces, and no two items may share a path. An item is made only while its file is absent:
    /// a changed caption, text or size shows up in a build folder only once the old file is
    /// deleted.
    /// </summary>
    public static IReadOnlyList<DemoMediaItem> Plan(DeploymentFile deployment) =>
    [
        Banner("catalogo-demo/copertina.png", "Catalogo Demo"),
        Page("catalogo-demo/markers/benvenuto.png", "Benvenuti", "Catalogo Demo - pagina 1: video in due lingue"),
        Page("catalogo-demo/markers/prodotto.png", "Divano Aurora", "Catalogo Demo - pagina 2: foto, scheda e QR", deployment.QrLink),
        Page("catalogo-demo/markers/modelli.png", "Modelli 3D", "Catalogo Demo - pagina 3: cubo e piramide"),
        Page("catalogo-demo/markers/presentatore.png", "Il presentatore", "Catalogo Demo - pagina 4: video in chroma key"),
        Page("catalogo-demo/markers/giostra.png", "La girandola", "Catalogo Demo - pagina 5: modello animato"),
        Pattern("catalogo-demo/video/benvenuto-it.mp4", "Benvenuti nel catalogo", 440),
        Pattern("catalogo-demo/video/benvenuto-en.mp4", "Welcome to the catalogue", 660),
        Green("catalogo-demo/video/presentatore.mp4", "Presentatore", 330),
        Product("catalogo-demo/immagini/divano.jpg", "Divano Aurora"),
        Models("catalogo-demo/modelli/modelli.asset"),
        new("catalogo-demo/modelli/giostra.asset", file => Task.Run(() => DemoModels.WriteSpinningArchive(file))),
        new("catalogo-demo/documenti/scheda-divano.pdf", file => Task.Run(() => DemoDocuments.Write(file, "Divano Aurora",
        [
            "Divano a tre posti con struttura in legno massello e rivestimento sfoderabile in tessuto idrorepellente.",
            "Misure: larghezza 220 cm, profondità 95 cm, altezza 85 cm. Seduta in schiuma a densità differenziata.",
            "Disponibile in sei colori. Garanzia di cinque anni sulla struttura.",
        ]))),

        Banner("catalogo-casa/copertina.png", "Catalogo Casa"),
        Banner("catalogo-casa/categorie/cucina.png", "Cucina", 480, 240),
        Banner("catalogo-casa/categorie/soggiorno.png", "Soggiorno", 480, 240),
        Banner("catalogo-casa/categorie/ufficio.png", "Ufficio", 480, 240),
        Banner("catalogo-casa/categorie/giardino.png", "Giardino", 480, 240),
        Page("catalogo-casa/markers/cucina.png", "Cucina", "Catalogo Casa - categoria cucina"),
        Page("catalogo-casa/markers/soggiorno.png", "Soggiorno", "Catalogo Casa - categoria soggiorno"),
        Page("catalogo-casa/markers/giardino.png", "Giardino", "Catalogo Casa - categoria giardino"),
        Pattern("catalogo-casa/video/cucina.mp4", "La cucina Vela", 520),
        Green("catalogo-casa/video/giardino.mp4", "Arredo giardino", 390),
        Product("catalogo-casa/immagini/cucina.jpg", "Cucina Vela"),
        Models("catalogo-casa/modelli/soggiorno.asset"),
        new("catalogo-casa/documenti/soggiorno.pdf", file => Task.Run(() => DemoDocuments.Write(file, "Soggiorno Nido",
        [
            "Parete attrezzata modulare in rovere naturale con vani a giorno e ante laccate opache.",
            "Composizione di esempio: larghezza 320 cm, altezza 200 cm. Luci LED integrate.",
        ]))),

        Banner("area-riservata/copertina.png", "Area Riservata"),
        Page("area-riservata/markers/manuale.png", "Manuale tecnico", "Area Riservata - istruzioni e schede"),
        Page("area-riservata/markers/ispezione.png", "Ispezione", "Scheda di audit: ispezione sicurezza"),
        Page("area-riservata/markers/magazzino.png", "Magazzino", "Scheda di audit: controllo magazzino"),
        Pattern("area-riservata/video/manuale.mp4", "Manutenzione ordinaria", 480),
        new("area-riservata/documenti/manuale.pdf", file => Task.Run(() => DemoDocuments.Write(file, "Manuale tecnico",
        [
            "1. Prima di ogni intervento scollegare l'alimentazione e attendere l'arresto completo delle parti in movimento.",
            "2. Controllare ogni mese i filtri e sostituirli quando la spia di manutenzione resta accesa.",
            "3. Annotare ogni intervento nella scheda di audit dell'impianto.",
        ]))),
    ];

    /// <summary>
    /// The path must lie directly in a folder named "markers", since DemoBuilder.MarkerPages picks
    /// the pages by it. File names must also differ between catalogues, because CopyMarkerPages
    /// puts them all in one folder and overwrites. An empty QR link is passed on as null, the same
    /// as a page without one.
    /// </summary>
    static DemoMediaItem Page(string path, string title, string subtitle, string? qrLink = null) =>
        new(path, file => Task.Run(() => MarkerPageGenerator.Write(file, title, subtitle, string.IsNullOrEmpty(qrLink) ? null : qrLink)));

    /// <summary>
    /// The drawing is synchronous; Task.Run moves it off the caller's thread, where the items would
    /// otherwise be drawn one after another as the builder starts them. The default size suits the
    /// covers, and the category pictures pass 480 by 240, the same 2:1 shape.
    /// </summary>
    static DemoMediaItem Banner(string path, string text, int width = 640, int height = 320) =>
        new(path, file => Task.Run(() => DemoPictures.Banner(file, text, width, height)));

    static DemoMediaItem Product(string path, string name) => new(path, file => Task.Run(() => DemoPictures.Product(file, name)));

    /// <summary>
    /// The video writers return a task of their own, so they are handed over without Task.Run.
    /// </summary>
    static DemoMediaItem Pattern(string path, string caption, int toneHz) => new(path, file => DemoVideos.Pattern(file, caption, toneHz));

    static DemoMediaItem Green(string path, string caption, int toneHz) => new(path, file => DemoVideos.GreenScreen(file, caption, toneHz));

    /// <summary>
    /// Takes no content argument: each path given here gets the same cube and pyramid. The spinning
    /// model has another writer and is therefore spelled out in Plan.
    /// </summary>
    static DemoMediaItem Models(string path) => new(path, file => Task.Run(() => DemoModels.WriteArchive(file)));
}
