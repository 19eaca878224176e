/*
 * Drives the audit controller through an AuditWorld, which pairs a stub server with a scene
 * stepped frame by frame, and checks what reaches the server and what the user sees. The tests
 * that fill in a form share one path: script the checklists, run the login fetch until the image
 * targets exist, fire a target's found event, set an answer toggle and press send. Server answers
 * have to be scripted before the call that requests them. Whatever crosses the network is awaited
 * by stepping frames until a condition holds, because the requests complete over later frames.
 */
using System.Text.Json;
using Mirebolt.App.audit;
using Mirebolt.App.contents;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;
using Mirebolt.Tracking;
using RestClient = MireboltLib.API.API;

namespace Mirebolt.App.Tests.Audit;

public sealed class AuditManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each theory row, so every case
    /// gets its own world and server, and Dispose tears them down afterwards.
    /// </summary>
    readonly AuditWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The stop request carries the answers as a JSON array inside one form field. Tuples in array
    /// order let a test compare content, order and count at once; an entry without "q" or "a"
    /// throws and fails the test.
    /// </summary>
    static List<(string q, string a)> Results(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateArray().Select(e => (e.GetProperty("q").GetString()!, e.GetProperty("a").GetString()!)).ToList();

    /// <summary>
    /// The rows pin three rules: escapes are kept, not decoded ("pagina%20due"), only the part
    /// after the last dot is dropped ("archivio.2024.jpg" gives "archivio.2024"), and a segment
    /// without a dot is kept whole.
    /// </summary>
    [Theory]
    [InlineData("http://h:5000/media/area/markers/ispezione.png", "ispezione")]
    [InlineData("http://h:5000/media/pagina%20due.png", "pagina%20due")]
    [InlineData("http://h:5000/media/archivio.2024.jpg", "archivio.2024")]
    [InlineData("http://h:5000/media/senza-estensione", "senza-estensione")]
    public void TargetName_TheLastSegmentAsWrittenWithoutItsExtension(string marker, string name) =>
        Assert.Equal(name, AuditTargets.TargetName(new Uri(marker)));

    [Fact]
    public void LoginFetch_EveryMarkerATarget_TheDoneChecklistSaysSo_TheOtherOpensAndStarts()
    {
        // One marker on the first checklist and two on the second make the three targets that
        // LogIn waits for.
        _w.Checklists(["magazzino.png", "ispezione.png", "ispezione-retro.png"],
            AuditWorld.Scheda(4, "Magazzino", true, _w.MarkerUrl("magazzino.png")),
            AuditWorld.Scheda(7, "Ispezione", false, _w.MarkerUrl("ispezione.png"), _w.MarkerUrl("ispezione-retro.png")));
        _w.LogIn(targets: 3);

        var fetch = _w.LastFields("/api/audit/schede");
        // The two keys travel Base64-encoded, while the email and the session token go as they
        // are.
        Assert.Equal((RestClient.Base64Encode("pk"), RestClient.Base64Encode("sk"), AuditWorld.Email, AuditWorld.Token),
            (fetch["key"], fetch["secretKey"], fetch["email"], fetch["session"]));
        var targets = _w.Targets();
        // Sorted, so the check does not depend on the order in which the targets were made.
        Assert.Equal(["ispezione", "ispezione-retro", "magazzino"], targets.Select(t => t.TrackableName).Order());
        Assert.All(targets, t =>
        {
            Assert.Same(_w.ArCamera.Transform, t.Transform.Parent);
            Assert.Equal(StatusFilter.Tracked, t.GetComponent<TrackingEventHandler>()!.Filter);
            Assert.True(t.Database is { IsActive: true, Targets.Count: 1 });
        });

        // Checklist 4 was delivered with done set to true, so finding its page gives only the
        // message and opens no panel.
        _w.Find("magazzino");
        Assert.Equal(AuditManager.AlreadySent, _w.Message.Value);
        Assert.False(_w.Panel.ActiveSelf);

        // Uses the second marker of checklist 7, to show that a checklist opens from a marker
        // other than its first.
        _w.Find("ispezione-retro");
        Assert.True(_w.Panel.ActiveSelf);
        Assert.Equal("Ispezione", _w.Audit.TitleText!.Value);
        // The body holds a note and a question, and Questions() keeps only blocks with toggles,
        // hence a single entry.
        Assert.Single(_w.Questions());
        // The start request goes out after the form has opened; reading its fields before it has
        // arrived would throw.
        _w.Until(() => _w.Server.CountOf("/api/audit/start") == 1);
        var start = _w.LastFields("/api/audit/start");
        Assert.Equal((AuditWorld.Email, "7", AuditWorld.Token), (start["email"], start["schedaId"], start["session"]));
    }

    [Fact]
    public void Send_StopCarriesTheChosenAnswerOnce_PanelHides_FoundAgainSaysAlreadySent()
    {
        _w.Checklists(["ispezione.png"], AuditWorld.Scheda(7, "Ispezione", false, _w.MarkerUrl("ispezione.png")));
        _w.LogIn(targets: 1);
        _w.Find("ispezione");
        _w.World.Frame();
        // The second toggle of the first question is "No" in AuditWorld.Body, which is the answer
        // expected in the stop request below.
        _w.Questions()[0][1].IsOn = true;

        _w.PressSend();
        _w.PressSend(); // pressed again before the server has answered
        _w.Until(() => _w.Message.Value == AuditManager.Sent);

        // Two presses, one request: the count is read after the Sent message, when the first stop
        // has been answered.
        Assert.Equal(1, _w.Server.CountOf("/api/audit/stop"));
        var stop = _w.LastFields("/api/audit/stop");
        Assert.Equal((AuditWorld.Email, "7", AuditWorld.Token), (stop["email"], stop["schedaId"], stop["session"]));
        // The note in the body contributes no entry; only the question and its chosen answer are
        // sent.
        Assert.Equal([("Uscite libere?", "No")], Results(stop["result"]));
        Assert.False(_w.Panel.ActiveSelf);
        Assert.Null(_w.Audit.OpenDocument);

        // Emptied so that the text read next can only come from the second find.
        _w.Message.Value = "";
        _w.Find("ispezione");
        Assert.Equal(AuditManager.AlreadySent, _w.Message.Value);
        Assert.False(_w.Panel.ActiveSelf);
    }

    /// <summary>
    /// Two ways for a stop to fail, an error status and a refused connection, each with its own
    /// message but the same outcome for the form.
    /// </summary>
    [Theory]
    [InlineData(false, "Errore imprevisto. Contattare l'amministratore")]
    [InlineData(true, "Controlla la tua connessione internet")]
    public void StopNotTaken_FormStaysOpenWithWhy_NotCountedAsSent(bool serverDown, string message)
    {
        _w.Checklists(["ispezione.png"], AuditWorld.Scheda(7, "Ispezione", false, _w.MarkerUrl("ispezione.png")));
        _w.LogIn(targets: 1);
        _w.Find("ispezione");
        _w.World.Frame();
        _w.Questions()[0][0].IsOn = true;
        // The failure is set up only after the checklist was fetched and opened, so the steps
        // before it still had a working server.
        if (serverDown) RestClient.Instance.SetCredentials("http://127.0.0.1:1/", "", ""); // nothing listens there
        else _w.Server.Answer("/api/audit/stop", "", 500);

        _w.PressSend();
        _w.Until(() => _w.Message.Value == message);

        Assert.True(_w.Panel.ActiveSelf);
        Assert.Equal(7, _w.Audit.OpenDocument?.id);
        // If a failed stop counted as done, the user would be told it was already sent while the
        // server holds no answers.
        Assert.Empty(_w.Audit.DocumentsDone);
    }

    [Fact]
    public void AnotherPageMidForm_KeepsTheFormAndOffersTheSwitch_AnswersComeBackWhenSwitchedBack()
    {
        _w.Checklists(["ispezione.png", "magazzino.png"],
            AuditWorld.Scheda(7, "Ispezione", false, _w.MarkerUrl("ispezione.png")),
            AuditWorld.Scheda(8, "Magazzino", false, _w.MarkerUrl("magazzino.png")));
        _w.LogIn(targets: 2);
        _w.Find("ispezione");
        _w.World.Frame();
        _w.Questions()[0][1].IsOn = true;

        // Finding the page of the checklist already open must not rebuild its form, or the chosen
        // answer would be lost.
        _w.Find("ispezione");
        _w.World.Frame();
        Assert.True(_w.Questions()[0][1].IsOn);

        // The open form already has an answer, so another page may not replace it: checklist 7
        // stays with its toggle on, and the prompt offers the other one.
        _w.Find("magazzino");
        _w.World.Frame();
        Assert.Equal((7, "Ispezione", true), (_w.Audit.OpenDocument?.id, _w.Audit.TitleText!.Value, _w.Questions()[0][1].IsOn));
        Assert.True(_w.Audit.SwitchPrompt!.Object.ActiveSelf);
        Assert.Equal("Passa a «Magazzino»", _w.Audit.SwitchPrompt.Object.GetComponentInChildren<Text>()!.Value);

        _w.Audit.SwitchPrompt.OnClick.Invoke();
        _w.World.Frame();
        // Both checklists share the same body, so the same toggle position exists in each. It must
        // be off here; if it were on, the answer of checklist 7 would have leaked into checklist
        // 8.
        Assert.Equal((8, "Magazzino", false), (_w.Audit.OpenDocument?.id, _w.Audit.TitleText!.Value, _w.Questions()[0][1].IsOn));
        Assert.False(_w.Audit.SwitchPrompt.Object.ActiveSelf);
        // One start for each checklist opened so far; waiting for the second makes the last
        // request the one for checklist 8.
        _w.Until(() => _w.Server.CountOf("/api/audit/start") == 2);
        Assert.Equal("8", _w.LastFields("/api/audit/start")["schedaId"]);

        // an untouched form gives way at once, and the first checklist's answer is there again
        _w.Find("ispezione");
        _w.World.Frame();
        Assert.Equal((7, true), (_w.Audit.OpenDocument?.id, _w.Questions()[0][1].IsOn));
        _w.PressSend();
        _w.Until(() => _w.Message.Value == AuditManager.Sent);
        // The restored answer has to be sent as well as shown, so the stop request is checked too.
        Assert.Equal([("Uscite libere?", "No")], Results(_w.LastFields("/api/audit/stop")["result"]));
    }

    [Fact]
    public void ClosedUnsent_TheAnswersComeBackWhenItOpensAgain()
    {
        _w.Checklists(["ispezione.png"], AuditWorld.Scheda(7, "Ispezione", false, _w.MarkerUrl("ispezione.png")));
        _w.LogIn(targets: 1);
        _w.Find("ispezione");
        _w.World.Frame();
        _w.Questions()[0][1].IsOn = true;
        // Closing without sending must keep the answer, so the next find shows it again.
        _w.Audit.Close();
        _w.World.Frame();

        _w.Find("ispezione");
        _w.World.Frame();
        Assert.True(_w.Questions()[0][1].IsOn);
    }

    [Fact]
    public void StopRefusedAsAlreadyFilled_CountsAsDone_SaysSo_TheAnswersStayOnScreenUntilClosed()
    {
        _w.Checklists(["ispezione.png"], AuditWorld.Scheda(7, "Ispezione", false, _w.MarkerUrl("ispezione.png")));
        _w.LogIn(targets: 1);
        _w.Find("ispezione");
        _w.World.Frame();
        _w.Questions()[0][1].IsOn = true;
        // Unlike the 500 in the test above, this refusal means that the server already holds the
        // checklist, so it counts as done.
        _w.Server.Answer("/api/audit/stop", """{"IsValid":false,"Error":"Documento già compilato."}""", 409);

        _w.PressSend();
        _w.Until(() => _w.Message.Value == AuditManager.AlreadySent);

        Assert.Equal([7], _w.Audit.DocumentsDone);
        // The panel stays open so that the user can still read the answers that were not accepted.
        Assert.True(_w.Panel.ActiveSelf);
        Assert.True(_w.Questions()[0][1].IsOn);
        _w.Message.Value = "";
        // A further press is answered with the message alone; the count of stop requests stays at
        // 1.
        _w.PressSend();
        Assert.Equal(AuditManager.AlreadySent, _w.Message.Value);
        Assert.Equal(1, _w.Server.CountOf("/api/audit/stop"));

        _w.Audit.Close();
        Assert.False(_w.Panel.ActiveSelf);
        _w.Message.Value = "";
        _w.Find("ispezione");
        Assert.Equal(AuditManager.AlreadySent, _w.Message.Value);
        Assert.False(_w.Panel.ActiveSelf);
    }

    [Fact]
    public void UntouchedFormSent_NamesTheUnansweredQuestion_NothingGoesOut()
    {
        _w.Checklists(["ispezione.png"], AuditWorld.Scheda(7, "Ispezione", false, _w.MarkerUrl("ispezione.png")));
        _w.LogIn(targets: 1);
        _w.Find("ispezione");
        _w.World.Frame();
        // No answer is preselected, so an untouched question really is unanswered.
        Assert.All(_w.Questions()[0], t => Assert.False(t.IsOn));

        _w.PressSend();
        _w.World.Frame();

        // The message quotes the question's own text. The note in the same body needs no answer
        // and is not named.
        Assert.Equal("Rispondi prima a: Uscite libere?", _w.Message.Value);
        Assert.Equal(0, _w.Server.CountOf("/api/audit/stop"));
        Assert.True(_w.Panel.ActiveSelf);
        Assert.Empty(_w.Audit.DocumentsDone);
    }

    [Fact]
    public void ChecklistsArrivingWhileTheCameraIsOff_TheirTargetsAreMadeOnceItIsBack()
    {
        _w.Checklists(["ispezione.png", "magazzino.png"],
            AuditWorld.Scheda(7, "Ispezione", false, _w.MarkerUrl("ispezione.png")),
            AuditWorld.Scheda(8, "Magazzino", false, _w.MarkerUrl("magazzino.png")));
        _w.ArCamera.SetActive(false);
        // Called directly, because LogIn would wait for targets that cannot appear while the
        // camera is off.
        _w.Audit.GetAuditDocs(_w.Server.BaseUrl, AuditWorld.Email);
        _w.Until(() => _w.Logged("Got all audit data") == 1);
        Frames.Run(_w.World, 3);
        // Targets() includes inactive objects, so an empty list means that none were made, not
        // that they are hidden.
        Assert.Empty(_w.Targets());

        _w.ArCamera.SetActive(true);
        Frames.Run(_w.World, 2);
        Assert.Equal(["ispezione", "magazzino"], _w.Targets().Select(t => t.TrackableName).Order());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void ChecklistButton_BoundToTheFirstChecklistOfTheAnswer_OpensIt_WithTheEmptyEmailBeforeAnyLoginFetch()
    {
        // The answer holds two checklists to show that the button takes the first one, and that
        // the rest are ignored.
        _w.Server.Answer("/api/audit/scheda", $$"""{"schede":[{{AuditWorld.Scheda(9, "Antincendio", false)}},{{AuditWorld.Scheda(10, "Altra", false)}}]}""");
        var button = new SceneObject("PulsanteScheda").AddComponent<PulsanteScheda>();
        _w.Audit.GetAuditDoc(_w.Server.BaseUrl, 9, "Antincendio e uscite", button.Object);
        // The listener is added only once the answer has arrived, so its presence marks the end of
        // the fetch.
        _w.Until(() => button.Clicking.ListenerCount == 1);

        var fetch = _w.LastFields("/api/audit/scheda");
        Assert.Equal(("9", "Antincendio e uscite", AuditWorld.Token), (fetch["id"], fetch["title"], fetch["session"]));
        button.OnSelect();
        Assert.True(_w.Panel.ActiveSelf);
        Assert.Equal(9, _w.Audit.OpenDocument?.id);
        _w.Until(() => _w.Server.CountOf("/api/audit/start") == 1);
        // A person with an email is signed in, yet start carries an empty one, because no
        // GetAuditDocs call has supplied it.
        Assert.Equal("", _w.LastFields("/api/audit/start")["email"]);
    }

    [Fact]
    public void ChecklistButton_NoSuchChecklist_ErrorLine_NoListener()
    {
        _w.Server.Answer("/api/audit/scheda", """{"schede":[]}""");
        var button = new SceneObject("PulsanteScheda").AddComponent<PulsanteScheda>();
        _w.Audit.GetAuditDoc(_w.Server.BaseUrl, 9, "Antincendio", button.Object);
        // The error line names the title that was asked for, since the empty answer has none to
        // offer.
        _w.Until(() => _w.Errors.Contains("Documento Antincendio non trovato"));

        Assert.Equal(0, button.Clicking.ListenerCount);
    }

    [Fact]
    public void SecondLoginFetch_AMarkerKeepsItsOneTarget_BoundToTheChecklistNowBehindIt_WhateverItsSignedLink()
    {
        var marker = _w.MarkerUrl("ispezione.png");
        // The query after the file name differs between the two fetches; the marker must be
        // recognised without it.
        _w.Checklists(["ispezione.png"], AuditWorld.Scheda(7, "Ispezione", false, marker + "?t=1.a"));
        _w.LogIn(targets: 1);

        _w.Checklists([], AuditWorld.Scheda(8, "Riassegnata", false, marker + "?t=2.b"));
        // LogIn would not do here: one target exists already, so its condition would hold as soon
        // as the request arrived, before the new answer was handled. The log line with the new
        // query marks that point instead.
        _w.Audit.GetAuditDocs(_w.Server.BaseUrl, AuditWorld.Email);
        _w.Until(() => _w.Logged("Got marker " + marker + "?t=2.b") == 1);

        Assert.Single(_w.Targets());
        // Find requires exactly one target of that name, and the checklist that opens shows
        // whether the old target was bound to checklist 8.
        _w.Find("ispezione");
        Assert.Equal(8, _w.Audit.OpenDocument?.id);
    }

    [Fact]
    public void FetchRefused_OnlyLogged()
    {
        // No answer is scripted for the list, so the fetch fails. It runs without the user asking,
        // and the message text must stay empty.
        _w.Audit.GetAuditDocs(_w.Server.BaseUrl, AuditWorld.Email);
        _w.Until(() => _w.Errors.Contains("Got async exception: Could not get resource audit/schede"));

        Assert.Equal("", _w.Message.Value);
        Assert.Empty(_w.Targets());
    }

    [Fact]
    public void MarkerThatIsNoImage_NoTargetForIt_TheOthersMade()
    {
        var broken = _w.MarkerUrl("rotta.png");
        // The broken marker comes first, so its failure must not stop the one after it.
        _w.Checklists(["buona.png"], AuditWorld.Scheda(7, "Ispezione", false, broken, _w.MarkerUrl("buona.png")));
        _w.Server.AnswerFile("/media/rotta.png", "<html>errore</html>"u8.ToArray(), "text/html");
        _w.LogIn(targets: 1);
        // The good target may be ready before the broken marker is reported, so the error line is
        // awaited separately.
        _w.Until(() => _w.Errors.Any(e => e.StartsWith("AuditManager: no target for the marker " + broken, StringComparison.Ordinal)));

        Assert.Equal("buona", _w.Targets().Single().TrackableName);
    }
}
