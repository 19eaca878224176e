/*
 * Lists the readers that can be fuzzed, each as a name and an action on raw bytes. Most turn the
 * bytes into text, run a JSON reader and swallow JsonException; the like, archive and image
 * targets handle bytes or errors in their own way. Results are thrown away, because only an
 * unexpected exception matters.
 */
using System.Text;
using System.Text.Json;
using Mirebolt.App.quiz;
using Mirebolt.App.shell;
using Mirebolt.Platform.Assets;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.UI;
using Mirebolt.Wire;
using MireboltLib;
using MireboltLib.Audit;

namespace Mirebolt.Fuzz;

/// <summary>Every wire answer, the quiz file, the checklist body, the asset archive reader and the image gate.</summary>
static class FuzzTargets
{
    /// <summary>
    /// Main picks a target by its name here, so names must stay unique: the first match wins.
    /// </summary>
    public static readonly IReadOnlyList<FuzzTarget> All =
    [
        Wire<ResponseConfiguration>("configuration"),
        Wire<CategoriesResponse>("categories"),
        Wire<CheckViewModel>("check"),
        Wire<LoginViewModel>("login"),
        Wire<RecuperaViewModel>("recovery"),
        Wire<MarkerResponseContent>("markers"),
        Wire<ResponseContent>("contents"),
        Wire<DownloadPdfFile>("document"),
        new("audit", data => Json(() => Checklists(WireJson.ReadLenient<ResponseAudit>(Text(data))))),
        new("like", Like),
        Wire<QuizDataModel>("quiz"),
        new("checklist", data => Json(() => AuditData.Document.FromResponseScheda(new ResponseAuditScheda { Title = "t", Content = Text(data), Markers = [] }))),
        new("archive", Archive),
        new("image", Image),
    ];

    static FuzzTarget Wire<T>(string name) => new(name, data => Json(() => WireJson.Read<T>(Text(data))));

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters instead of an exception, so
    /// every input reaches the reader.
    /// </summary>
    static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    static void Json(Action read)
    {
        try
        {
            read();
        }
        catch (JsonException)
        {
            // The readers' one error for bad input.
        }
    }

    /// <summary>
    /// Takes the checklists inside an audit answer through the same reader as the "checklist"
    /// target; a null list counts as empty.
    /// </summary>
    static void Checklists(ResponseAudit audit)
    {
        foreach (var scheda in audit.Schede ?? []) AuditData.Document.FromResponseScheda(scheda);
    }

    static void Like(byte[] data)
    {
        try
        {
            Encryption.Base64Decode(Text(data));
        }
        catch (FormatException)
        {
            // A like answer that is not Base64.
        }
    }

    static void Archive(byte[] data)
    {
        try
        {
            AssetArchiveReader.Read(new MemoryStream(data, writable: false), "fuzz.asset", AssetArchiveLimits.Default);
        }
        catch (InvalidDataException)
        {
            // Not a zip, or an entry refused.
        }
    }

    static void Image(byte[] data)
    {
        // Nothing is caught here, so any exception from LoadImage counts as a crash, while a plain
        // refusal (false) is fine.
        var texture = new Texture2D(1, 1);
        // Widened to long before multiplying: 65536 x 65536 would wrap to 0 as an int and slip
        // under the budget.
        if (texture.LoadImage(data, ImageLimits.Default) && (long)texture.Width * texture.Height > ImageLimits.DefaultMaxPixels)
            throw new InvalidOperationException($"{texture.Width} x {texture.Height} passed the pixel budget");
    }
}
