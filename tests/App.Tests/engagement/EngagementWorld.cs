using Mirebolt.App.accounts;
using Mirebolt.App.engagement;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Secrets;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Engagement;

/// <summary>
/// A test world with the engagement managers as the main scene has them, a chosen configuration pointing at a stub
/// server, and a signed-in user; stores and folders go to a private temporary folder.
/// </summary>
public sealed class EngagementWorld : IDisposable
{
    public const string Email = "utente@demo.test";
    public const string Session = "tok+en/with=signs";
    public const string PublicKey = "pk-demo";
    public const string SecretKey = "sk-demo";

    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-engagement-").FullName;

    public EngagementWorld()
    {
        Folders.Configure(FolderLayout.UnderHome(_folder));
        Settings.Store = new KeyValueStore(Path.Combine(_folder, "settings.json"));
        Credentials.Store = new EncryptedFileStore(Path.Combine(_folder, "credentials"));
        Server = new StubServer(FreePorts.Next());

        var managers = new SceneObject("Managers");
        managers.SetActive(false);
        var configuration = managers.AddComponent<ConfigurationManager>();
        configuration.Configurations.Add(new ConfigurationData { Url = Server.BaseUrl, PublicKey = PublicKey, SecretKey = SecretKey });
        configuration.ChangeApplication(0, null);
        managers.AddComponent<LoginController>();
        var arView = Ui.Rect(Ui.Canvas().Transform, "ArView");
        EngagementScene.Build(managers, arView.Transform);
        managers.SetActive(true);
        LoginController.Instance!.person = new Person { Email = Email, Session = Session, IsLogged = true };
    }

    public World World { get; } = new(new SteppingClock());

    public StubServer Server { get; }

    public StatisticsManager Statistics => StatisticsManager.Instance!;

    public LikeManager Likes => LikeManager.Instance!;

    public LikeButton Button => Likes.btnLike!;

    public void Dispose()
    {
        Server.Dispose();
        Settings.Store = null;
        Credentials.Store = null;
        Folders.Configure(null);
        Directory.Delete(_folder, true);
    }

    /// <summary>Runs frames until the server has seen <paramref name="count"/> requests to the path.</summary>
    public void UntilRequests(string path, int count) => Frames.Until(World, () => Server.CountOf(path) >= count);

    public List<KeyValuePair<string, string>> LastFields(string path) => Server.Requests.Last(r => r.Path == path).Fields;

    public static KeyValuePair<string, string> Encoded(string name, string plain) => new(name, Encryption.Base64Encode(plain));

    /// <summary>"key", "secretkey" and "email" as every engagement form starts.</summary>
    public static List<KeyValuePair<string, string>> UserFields() =>
        [Encoded("key", PublicKey), Encoded("secretkey", SecretKey), Encoded("email", Email)];

}
