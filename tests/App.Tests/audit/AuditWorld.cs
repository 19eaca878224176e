/*
 * Builds the scene the audit tests run in and offers short steps for acting on it: script the
 * server, log in, find a page, press send. The constructor wires the configuration, the signed-in
 * person, the message text, the camera and the audit panel, then steps one frame. A test calls
 * Checklists before LogIn, which steps the world until the expected targets exist; Find then fires
 * a target's event as the tracking engine would. Form, Questions and LastFields look up the
 * current state on each call, so they follow a form that is replaced.
 */
using System.Text.Json;
using Mirebolt.App.accounts;
using Mirebolt.App.audit;
using Mirebolt.App.net;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;
using MireboltLib.Audit;
using OpenCvSharp;
using LogLevel = Mirebolt.Platform.Logging.LogLevel;

namespace Mirebolt.App.Tests.Audit;

/// <summary>
/// A stepped world with the audit controller and its panel as the main scene builds them, a configuration on a stub
/// server, a signed-in user with a session token, the message service, and "ARCamera" running the tracking engine.
/// </summary>
public sealed class AuditWorld : IDisposable
{
    public const string Email = "ispettore@demo.it";
    public const string Token = "tok-123";
    /// <summary>
    /// One note and one question with two answers, so in Questions()[0] index 0 is "Sì" and index 1
    /// is "No".
    /// </summary>
    public const string Body =
        """[{"Type":"Note","Text":"Prima del giro"},{"Type":"Domanda","Text":"Uscite libere?","Items":[{"Type":"Risposta","Text":"Sì"},{"Type":"Risposta","Text":"No"}]}]""";

    /// <summary>
    /// Field initializers run in textual order, so the log is in place before the world and the
    /// server are created.
    /// </summary>
    readonly LogLines _log = new();

    public readonly World World = new(new SteppingClock(1.0 / 30));
    public readonly StubServer Server = new();
    public readonly SceneObject ArCamera;
    public readonly AuditManager Audit;
    public readonly Text Message;

    public AuditWorld()
    {
        Accounts.IsolatedStores.Reset();
        var canvas = Ui.Canvas();
        var managers = new SceneObject("Managers");
        // Kept inactive until the three components are added and the error output is assigned, so
        // that activation finds this wiring complete.
        managers.SetActive(false);
        var configuration = managers.AddComponent<ConfigurationManager>();
        var errors = managers.AddComponent<ErrorManager>();
        Message = Ui.Text(canvas.Transform, "", name: "MessageText").GetComponent<Text>()!;
        errors.output = Message;
        var login = managers.AddComponent<LoginController>();
        managers.SetActive(true);
        // Without configuration servers it would search for one every frame.
        configuration.Enabled = false;
        configuration.Configurations.Add(new ConfigurationData { Nome = "Riservata", Url = Server.BaseUrl, PublicKey = "pk", SecretKey = "sk", Login = true });
        // Selects by index, so the entry has to be in the list first.
        configuration.ChangeApplication(0, null);
        // The token set here is the session value that the tests expect in the requests.
        login.person = new Person { Email = Email, IsLogged = true, Session = Token };
        // Empty answers stand for success; a test that needs a refusal scripts its own answer for
        // the stop path.
        Server.Answer("/api/audit/start", "");
        Server.Answer("/api/audit/stop", "");

        ArCamera = new SceneObject("ARCamera");
        ArCamera.AddComponent<Camera>();
        // Has to be set before the camera behaviour is added. The factory is static, so Dispose
        // clears it again.
        ArCameraBehaviour.CameraFactory = () => new VirtualCamera();
        // Keeps the tracking work off a worker thread, so that it advances with the stepped
        // frames.
        ArCamera.AddComponent<ArCameraBehaviour>().RunOnWorkerThread = false;
        Audit = AuditViews.Build(canvas.Transform, ImageLimits.Default);
        World.Frame();
    }

    public SceneObject Panel => Audit.objScrollView!;

    /// <summary>
    /// Looks among inactive objects as well, so the form is found while the panel is hidden.
    /// </summary>
    public SceneObject Form => Panel.GetComponentInChildren<AuditJsonRenderer>(includeInactive: true)!.Object;

    public List<string> Errors => _log.Errors;

    /// <summary>
    /// The content is a JSON document inside a JSON string, so Body is serialized once more and its
    /// quotes are escaped, whereas the markers form a real array. The title is inserted as it
    /// stands and must need no escaping.
    /// </summary>
    public static string Scheda(int id, string title, bool done, params string[] markers) =>
        $$"""{"id":{{id}},"title":"{{title}}","content":{{JsonSerializer.Serialize(Body)}},"markers":{{JsonSerializer.Serialize(markers)}},"done":{{(done ? "true" : "false")}}}""";

    public string MarkerUrl(string file) => Server.BaseUrl + "media/" + file;

    /// <summary>Answers the list of the user's checklists, with a trackable image for each of the given marker files.</summary>
    public void Checklists(string[] markerFiles, params string[] schede)
    {
        Server.Answer("/api/audit/schede", $$"""{"schede":[{{string.Join(",", schede)}}]}""");
        // The position sets the seed: the first file gets page 1 and the second page 2, so the
        // markers of one call differ in their pictures.
        for (var i = 0; i < markerFiles.Length; i++) Server.AnswerFile("/media/" + markerFiles[i], Page(i + 1), "image/png");
    }

    /// <summary>The fetch that follows a login, run until the given number of targets exist.</summary>
    public void LogIn(int targets)
    {
        // Counted relative to the fetches already made, so LogIn can be called again in the same
        // world.
        var fetches = Server.CountOf("/api/audit/schede") + 1;
        Audit.GetAuditDocs(Server.BaseUrl, Email);
        // The request count rises before the answer is handled, so the target count is needed too.
        // It must match exactly: a wrong number never satisfies the condition.
        Until(() => Server.CountOf("/api/audit/schede") == fetches && Targets().Count == targets);
        Frames.Run(World, 2);
    }

    public List<ImageTarget> Targets() => ArCamera.GetComponentsInChildren<ImageTarget>(includeInactive: true);

    /// <summary>
    /// Throws when no target or more than one has the name, so a duplicate also fails the test.
    /// </summary>
    public ImageTarget Target(string name) => Targets().Single(t => t.TrackableName == name);

    /// <summary>The tracking engine finding the printed page.</summary>
    public void Find(string name) => Target(name).GetComponent<TrackingEventHandler>()!.OnTargetFound!.Invoke();

    /// <summary>The answer toggles of the open form's questions, in order.</summary>
    public List<List<Toggle>> Questions() =>
        Form.Transform.Children.Select(c => c.Object).Where(o => o.ActiveSelf)
            .Select(o => o.GetComponentsInChildren<Toggle>()).Where(t => t.Count > 0).ToList();

    /// <summary>
    /// Relies on the form having exactly one active button.
    /// </summary>
    public void PressSend() => Form.GetComponentsInChildren<Button>().Single().OnClick.Invoke();

    /// <summary>
    /// Takes the latest request to the path and throws if there was none, so wait for the request
    /// first. A field name sent twice would throw as well.
    /// </summary>
    public Dictionary<string, string> LastFields(string path) =>
        Server.Requests.Last(r => r.Path == path).Fields.ToDictionary(f => f.Key, f => f.Value);

    public void Until(Func<bool> condition) => Frames.Until(World, condition);

    public int Logged(string text) => _log.All.Count(l => l.Contains(text, StringComparison.Ordinal));

    static byte[] Page(int seed)
    {
        using var page = SyntheticPages.Create(seed, 400, 500);
        return page.ImEncode(".png");
    }

    public void Dispose()
    {
        _log.Dispose();
        // The world stops before its server goes away.
        World.Quit();
        ArCameraBehaviour.CameraFactory = null;
        Server.Dispose();
    }
}
