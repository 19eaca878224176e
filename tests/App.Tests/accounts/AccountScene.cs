using Mirebolt.App.accounts;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Secrets;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Accounts;

/// <summary>
/// The main scene against a stub content server that offers login configurations, with the audit controller's
/// calls collected from the log and the stores emptied for each test.
/// </summary>
sealed class AccountScene : IDisposable
{
    const string AuditLine = "Getting audit docs for ";
    const string AuditServer = " from ";

    readonly List<string> _auditCalls = [];

    public AccountScene()
    {
        Credentials = IsolatedStores.Reset();
        Log.LineWritten += Remember;
    }

    public World World { get; } = new(new SteppingClock());

    public StubServer Server { get; } = new();

    public MemoryCredentialStore Credentials { get; }

    public LoginController Login => LoginController.Instance!;

    public ConfigurationManager Configurations => ConfigurationManager.Instance!;

    /// <summary>The e-mail of every GetAuditDocs call so far, with the server address it named.</summary>
    public List<string> AuditCalls
    {
        get
        {
            lock (_auditCalls) return [.. _auditCalls];
        }
    }

    public string Configuration(string name, bool login = true, string key = "pk", string secret = "sk", int application = 7) =>
        $$"""{"Nome":"{{name}}","Login":{{(login ? "true" : "false")}},"Url":"{{Server.BaseUrl}}","PublicKey":"{{key}}","SecretKey":"{{secret}}","Applicazione":{{application}}}""";

    /// <summary>Builds the scene; with one configuration it is chosen at once and its login panel opens.</summary>
    public void Start(params string[] configurations)
    {
        if (configurations.Length == 0) configurations = [Configuration("Riservata")];
        Server.Answer("/api/configuration", $$"""{"Configurations":[{{string.Join(",", configurations)}}]}""");
        var deployment = new Deployment();
        deployment.Link.Add(new ConfigurationItem { url = Server.Host, publickey = "k", secretkey = "s" });
        MainScene.Build(deployment);
        Frames.Until(World, () => Configurations.Configurations.Count == configurations.Length);
    }

    /// <summary>Starts with the single login configuration chosen and its panel open.</summary>
    public void StartChosen()
    {
        Start();
        Frames.Until(World, () => Configurations.configuration != null && Configurations.checkedSession);
    }

    public void Until(Func<bool> condition) => Frames.Until(World, condition);

    public void Step(int frames) => Frames.Run(World, frames);

    /// <summary>Types the login and sends it with the panel's button, then waits for the answer to be applied.</summary>
    public void LogIn(string email, string password, bool keep)
    {
        Login.Email!.Text = email;
        Login.Password!.Text = password;
        Login.Persistent!.IsOn = keep;
        var answered = Server.CountOf("/api/login") + 1;
        var audits = AuditCalls.Count;
        Login.LoginButton!.OnClick.Invoke();
        Until(() => Server.CountOf("/api/login") == answered && AuditCalls.Count > audits);
        Step(2);
    }

    public static string LoginAnswer(string email, string token) =>
        $$"""{"Email":"{{Encryption.Base64Encode(email)}}","IsValid":true,"Error":"","Token":"{{token}}","IsPersistent":"1"}""";

    public static string Refusal(string error) => $$"""{"Email":"","IsValid":false,"Error":"{{error}}","Token":"","IsPersistent":""}""";

    void Remember(LogLevel level, string line)
    {
        var at = line.IndexOf(AuditLine, StringComparison.Ordinal);
        if (at < 0) return;
        var call = line[(at + AuditLine.Length)..];
        var from = call.LastIndexOf(AuditServer, StringComparison.Ordinal);
        if (from < 0) return;
        lock (_auditCalls) _auditCalls.Add(call[(from + AuditServer.Length)..] + " " + call[..from]);
    }

    public void Dispose()
    {
        Log.LineWritten -= Remember;
        Server.Dispose();
    }
}
