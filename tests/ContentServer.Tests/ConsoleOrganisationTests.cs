/*
 * Covers organisations in the console: invitations, roles, removing members, handing over a
 * catalogue and resetting a password by mail. NewOwner gives a test its own organisation, Invited
 * sends an invitation as that owner, and Accept follows the mailed link in a new browser, so a
 * member is made by calling them in that order. Mails are read from the server's Outbox, not from
 * a real mailbox. Refusals are checked by status or text, and often again by the state they leave,
 * such as the audit trail or a later sign-in.
 */
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.PublisherConsole;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

public sealed partial class ConsoleTests
{
    /// <summary>A new owner whose organisation has the plain test catalogue (it stays Anna's too), signed in.</summary>
    async Task<(TestUser Owner, Browser Browser)> NewOwner()
    {
        var owner = NewPublisher();
        // A new publisher owns an organisation of its own, and the grant gives that organisation a
        // catalogue to work with.
        server.Service<PublisherStore>().Grant(server.Service<PublisherStore>().ByEmail(owner.Email)!.Id,
            server.Service<CatalogueStore>().ConfigurationBySlug(TestCatalogue.Plain.Slug)!.Id);
        // The browser is not disposed here, because it is handed over signed in; the caller must
        // dispose it.
        var browser = new Browser(server);
        await browser.SignIn(owner);
        return (owner, browser);
    }

    /// <summary>
    /// The form token comes from the organisation page, so the browser must belong to an owner:
    /// that page answers 403 to an editor. Tests that post as another role take the token from the
    /// account page.
    /// </summary>
    static async Task<HttpResponseMessage> Owner(Browser browser, string action, params (string, string)[] fields) =>
        await browser.Post("console/organisation/" + action, [.. fields, (ConsoleSessions.FormTokenField, await browser.FormToken("console/organisation"))]);

    /// <summary>The path and token of the newest link e-mailed to the address.</summary>
    string MailedLink(string email, string path)
    {
        // Mails stay in the outbox, so the last one to the address is taken. The line break after
        // the address makes the whole To line match.
        var mail = server.Service<Outbox>().Messages().Last(m => m.Contains("To: " + email + "\n"));
        // The first group leaves out the scheme and the host, because Browser.Get takes a path on
        // the test server.
        var match = Regex.Match(mail, $@"https?://[^/\s]+/({Regex.Escape(path)}\?token=([0-9a-f]+))");
        // On a failure the mail itself is the message, which shows what was sent instead of the
        // link.
        Assert.True(match.Success, mail);
        return match.Groups[1].Value;
    }

    async Task<TestUser> Invited(Browser owner, string role)
    {
        // No account exists for this address yet. The password here is the one the guest will
        // choose when accepting.
        var guest = new TestUser($"ospite-{Guid.NewGuid():N}@editore.example", "password-ospite-console", "ospite");
        using (var sent = await Owner(owner, "invite", ("email", guest.Email), ("role", role)))
        {
            Assert.Contains("Invitation sent.", await sent.Content.ReadAsStringAsync());
        }
        return guest;
    }

    async Task<(HttpResponseMessage Answer, Browser Browser)> Accept(TestUser guest, params (string, string)[] fields)
    {
        // Calling this twice for one guest follows the same link, as long as no newer mail has
        // been sent to the address.
        var link = MailedLink(guest.Email, "console/invitation");
        var browser = new Browser(server);
        // Opening the page must not use the link up, since the post below sends the same token.
        using (var page = await browser.Get(link))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
        // The caller adds the fields that fit the guest: new and repeat for a new address,
        // password for an account that exists. The returned browser is signed in if the invitation
        // was accepted, and is the caller's to dispose.
        return (await browser.Post("console/invitation", [("token", link.Split("token=")[1]), .. fields]), browser);
    }

    [Fact]
    public async Task Invitation_ANewAddressChoosesItsPassword_AndSeesTheOrganisationsCatalogues()
    {
        var (owner, ownerBrowser) = await NewOwner();
        using var _ = ownerBrowser;
        var guest = await Invited(ownerBrowser, "editor");

        // The weak password is refused without spending the invitation, so the next call can
        // accept with the same link.
        var (weak, __) = await Accept(guest, ("new", "password123"), ("repeat", "password123"));
        var (accepted, browser) = await Accept(guest, ("new", guest.Password), ("repeat", guest.Password));
        using var ___ = browser;

        Assert.Equal(HttpStatusCode.BadRequest, weak.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, accepted.StatusCode);
        // There was no SignIn in this browser: accepting the invitation has opened the session,
        // and the list already shows the organisation's catalogue.
        using (var list = await browser.Get("console/catalogues"))
        {
            Assert.Contains(TestCatalogue.Plain.Nome, await list.Content.ReadAsStringAsync());
        }
        // Once accepted, the link answers 400.
        using (var usedUp = await new Browser(server).Get(MailedLink(guest.Email, "console/invitation")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, usedUp.StatusCode);
        }
        // The password chosen on the invitation page works for an ordinary sign-in too.
        Assert.Equal(HttpStatusCode.Redirect, (await new Browser(server).SignIn(guest)).Status);
        using var trail = await ownerBrowser.Get("console/organisation/activity.csv");
        var rows = await trail.Content.ReadAsStringAsync();
        // In the CSV the person acting comes right before the action: the owner for the
        // invitation, the guest for the joining.
        Assert.Contains($"{owner.Email},invited {guest.Email} as editor", rows);
        Assert.Contains($"{guest.Email},joined as editor", rows);
    }

    public static TheoryData<string> ChangesAViewerCannotMake => new()
    {
        "console/upload",
        "console/drafts/0123/publish",
        "console/drafts/0123/discard",
        $"console/catalogues/{TestCatalogue.Plain.Slug}/versions/1/restore",
        $"console/catalogues/{TestCatalogue.Plain.Slug}/unpublish",
        $"console/catalogues/{TestCatalogue.Plain.Slug}/republish",
        $"console/catalogues/{TestCatalogue.Plain.Slug}/delete",
        $"console/catalogues/{TestCatalogue.Plain.Slug}/edit",
        "console/organisation/invite",
        "console/organisation/role",
        "console/organisation/remove",
        "console/organisation/handover",
    };

    /// <summary>
    /// Each path is posted by hand, as if the page had offered it, so the refusal must come from
    /// the server and not from a hidden button. A path added to the console that changes something
    /// belongs in the list above.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesAViewerCannotMake))]
    public async Task Viewer_SeesEngagement_ButEveryChangeIsRefusedOnTheServer(string path)
    {
        var (_, ownerBrowser) = await NewOwner();
        using var __ = ownerBrowser;
        var guest = await Invited(ownerBrowser, "viewer");
        var (_, viewer) = await Accept(guest, ("new", guest.Password), ("repeat", guest.Password));
        using var ___ = viewer;
        var token = await viewer.FormToken("console/account");

        // The post carries a valid form token and the confirmation that deleting asks for, so the
        // 403 can be put down to the role.
        using var refused = await viewer.Post(path, [(ConsoleSessions.FormTokenField, token), ("confirm", TestCatalogue.Plain.Slug)]);
        using var engagement = await viewer.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/engagement");
        using var list = await viewer.Get("console/catalogues");

        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Contains("As a viewer", await refused.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, engagement.StatusCode);
        // The list is still shown to a viewer, but without the input named catalogue.
        Assert.DoesNotContain("name=\"catalogue\"", await list.Content.ReadAsStringAsync());
        // This matters most for the delete path: the catalogue must still be there after the
        // refusal.
        Assert.NotNull(server.Service<CatalogueStore>().ConfigurationBySlug(TestCatalogue.Plain.Slug));
    }

    [Fact]
    public async Task Editor_CannotManageTheOrganisation_NorDelete()
    {
        var (_, ownerBrowser) = await NewOwner();
        using var __ = ownerBrowser;
        var guest = await Invited(ownerBrowser, "editor");
        var (_, editor) = await Accept(guest, ("new", guest.Password), ("repeat", guest.Password));
        using var ___ = editor;

        using var page = await editor.Get("console/organisation");
        // The confirmation is the right slug and the token is valid, so nothing but the role
        // stands in the way of deleting.
        using var delete = await editor.Post($"console/catalogues/{TestCatalogue.Plain.Slug}/delete",
            [(ConsoleSessions.FormTokenField, await editor.FormToken("console/account")), ("confirm", TestCatalogue.Plain.Slug)]);
        using var activity = await editor.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/activity");
        using var editorsPage = await editor.Get($"console/catalogues/{TestCatalogue.Plain.Slug}");
        using var ownersPage = await ownerBrowser.Get($"console/catalogues/{TestCatalogue.Plain.Slug}");

        Assert.Equal(HttpStatusCode.Forbidden, page.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, delete.StatusCode);
        Assert.Equal(HttpStatusCode.OK, activity.StatusCode);
        // the page offers what the role may do: unpublishing to an editor, deleting only to an owner
        var editorsHtml = await editorsPage.Content.ReadAsStringAsync();
        Assert.Contains("/unpublish\"", editorsHtml);
        Assert.DoesNotContain("/delete\"", editorsHtml);
        Assert.Contains("/delete\"", await ownersPage.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Members_TheLastOwnerStays_ARemovedMemberIsSignedOutAndCannotSignIn()
    {
        var (owner, ownerBrowser) = await NewOwner();
        using var __ = ownerBrowser;
        // The forms name a member by id and not by address, so the ids are looked up in the store
        // first.
        var ownerId = server.Service<PublisherStore>().ByEmail(owner.Email)!.Id.ToString();
        var guest = await Invited(ownerBrowser, "editor");
        var (_, member) = await Accept(guest, ("new", guest.Password), ("repeat", guest.Password));
        using var ___ = member;
        var memberId = server.Service<PublisherStore>().ByEmail(guest.Email)!.Id.ToString();

        // The organisation has a single owner here, so neither the demotion nor the removal may go
        // through. The steps on the guest follow in a fixed order, role first and then removal,
        // which the trail below repeats.
        using var demoted = await Owner(ownerBrowser, "role", ("member", ownerId), ("role", "viewer"));
        using var removedSelf = await Owner(ownerBrowser, "remove", ("member", ownerId));
        using var madeViewer = await Owner(ownerBrowser, "role", ("member", memberId), ("role", "viewer"));
        using var removed = await Owner(ownerBrowser, "remove", ("member", memberId));

        // Both refusals are recognised by their text, taken from the store's constant so that the
        // wording can change in one place.
        Assert.Contains(OrganisationStore.NeedsAnOwner, await demoted.Content.ReadAsStringAsync());
        Assert.Contains(OrganisationStore.NeedsAnOwner, await removedSelf.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, madeViewer.StatusCode);
        Assert.Equal(HttpStatusCode.OK, removed.StatusCode);
        // The removal ended the session that the member still had open.
        using (var out1 = await member.Get("console/catalogues"))
        {
            Assert.Equal(HttpStatusCode.Redirect, out1.StatusCode);
        }
        // The password is right, so the answer is 403 and not the 401 of a wrong password: the
        // account exists but may not enter.
        Assert.Equal(HttpStatusCode.Forbidden, (await new Browser(server).SignIn(guest)).Status);
        var actions = server.Service<AuditTrailStore>().ByPublisher(owner.Email, 10).Select(e => e.Action).Take(3);
        // Newest first, the three entries follow each other without a gap, which shows that the
        // two refused changes left no entry between them.
        Assert.Equal([$"removed {guest.Email} from the organisation", $"made {guest.Email} viewer", $"invited {guest.Email} as editor"], actions);
    }

    [Fact]
    public async Task Invitation_AnAccountAloneInItsOrganisation_BringsItsCatalogues_AnOnlyOwnerWithOthersIsRefused()
    {
        var (_, ownerBrowser) = await NewOwner();
        using var __ = ownerBrowser;
        // Anna's organisation has catalogues; a fresh account alone in its own brings what it has.
        var loner = NewPublisher();
        var publishers = server.Service<PublisherStore>();
        var reserved = server.Service<CatalogueStore>().ConfigurationBySlug(TestCatalogue.Reserved.Slug)!.Id;
        // The reserved catalogue is what the loner will bring along, so that the move can be seen
        // in the new owner's list.
        publishers.Grant(publishers.ByEmail(loner.Email)!.Id, reserved);
        // Accept needs the address alone from this value; the password sent is the one in the
        // fields.
        var invited = new TestUser(loner.Email, "unused", "");
        using (await Owner(ownerBrowser, "invite", ("email", loner.Email), ("role", "viewer"))) { }

        // An account that exists proves itself with its current password instead of choosing a new
        // one. A wrong one gives 401 and leaves the invitation open, so the second call can use
        // the same link.
        var (wrong, _) = await Accept(invited, ("password", "not-the-password"));
        var (joined, _) = await Accept(invited, ("password", loner.Password));

        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, joined.StatusCode);
        var owner = await ownerBrowser.Get("console/catalogues");
        // The loner's catalogue now shows in the list of the organisation that invited it.
        Assert.Contains(TestCatalogue.Reserved.Nome, await owner.Content.ReadAsStringAsync());
        // The loner owned its own organisation before, but the role in the new one is the role of
        // the invitation.
        Assert.Equal(ConsoleRole.Viewer, publishers.ByEmail(loner.Email)!.Role);

        // The loner's new organisation now has two members, the first its only owner: that owner cannot leave for another.
        var (_, otherOwner) = await NewOwner();
        using var ___ = otherOwner;
        // Looked up through the loner's new organisation, the single owner is the one made by the
        // first NewOwner call.
        var ownerEmail = server.Service<OrganisationStore>().Members(publishers.ByEmail(loner.Email)!.OrganisationId!.Value)
            .Single(m => m.Role == ConsoleRole.Owner).Email;
        using (await Owner(otherOwner, "invite", ("email", ownerEmail), ("role", "editor"))) { }
        // That owner was made by NewPublisher, which gives each account this same password. With
        // the right password, the refusal must come from the ownership.
        var (refused, _) = await Accept(new TestUser(ownerEmail, "", ""), ("password", "password-carla-console"));
        // Leaving would strand the other member without an owner, so the answer is 409 although
        // the invitation and the password are good.
        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        Assert.Contains("only owner", await refused.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task HandOver_MovesTheCatalogueToTheOtherOrganisation_AndTheTrailSaysSo()
    {
        var (giver, giverBrowser) = await NewOwner();
        using var _ = giverBrowser;
        var receiver = NewPublisher();
        using var receiverBrowser = new Browser(server);
        await receiverBrowser.SignIn(receiver);

        // The spaces around the name are deliberate: the trail below shows it trimmed between the
        // quotation marks.
        using (await receiverBrowser.Post("console/organisation/name",
                   [("name", " Casa Editrice Due "), (ConsoleSessions.FormTokenField, await receiverBrowser.FormToken("console/organisation"))])) { }
        // An address without an account is refused and nothing moves, as the same catalogue can be
        // handed over right after.
        using var notAnOwner = await Owner(giverBrowser, "handover", ("catalogue", TestCatalogue.Plain.Slug), ("owner", "nobody@editore.example"));
        using var handed = await Owner(giverBrowser, "handover", ("catalogue", TestCatalogue.Plain.Slug), ("owner", receiver.Email));

        Assert.Equal(HttpStatusCode.BadRequest, notAnOwner.StatusCode);
        Assert.Equal(HttpStatusCode.OK, handed.StatusCode);
        // The giver loses the catalogue at once, and even its page answers 403.
        using (var gone = await giverBrowser.Get($"console/catalogues/{TestCatalogue.Plain.Slug}"))
        {
            Assert.Equal(HttpStatusCode.Forbidden, gone.StatusCode);
        }
        // The trail goes with the catalogue: the receiver can read the entry that the giver's
        // action wrote, under the giver's address.
        using var trail = await receiverBrowser.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/activity.csv");
        Assert.Contains($"{giver.Email},handed over to «Casa Editrice Due»", await trail.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Reset_TheMailedLinkSetsANewPassword_OnceAndEndsEverySession()
    {
        var carla = NewPublisher();
        using var signedIn = new Browser(server);
        await signedIn.SignIn(carla);
        using var browser = new Browser(server);
        var outbox = server.Service<Outbox>();
        // The token is fetched anew for each request, from the page that anyone can open without
        // signing in.
        async Task<string> Ask(string email)
        {
            var token = await browser.FormToken("console/reset");
            using var answer = await browser.Post("console/reset", [("email", email), (ConsoleSessions.FormTokenField, token)]);
            return await answer.Content.ReadAsStringAsync();
        }

        var before = outbox.Messages().Count;
        // An unknown address sends no mail, yet must get the same page as a known one, so that the
        // answer does not tell which addresses have accounts. The texts are compared whole, so the
        // page may not repeat the address or hold a value that changes between requests.
        var unknown = await Ask("nessuno@editore.example");
        Assert.Equal(before, outbox.Messages().Count);
        Assert.Equal(unknown, await Ask(carla.Email));
        var link = MailedLink(carla.Email, "console/reset/password");
        var token = link.Split("token=")[1];
        // A refused password does not spend the token, which the next post uses successfully.
        using (var weak = await browser.Post("console/reset/password", [("token", token), ("new", "short"), ("repeat", "short")]))
        {
            Assert.Equal(HttpStatusCode.BadRequest, weak.StatusCode);
        }
        using (var set = await browser.Post("console/reset/password", [("token", token), ("new", "a-reset-console-password"), ("repeat", "a-reset-console-password")]))
        {
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        }
        // The password would be acceptable, so the 400 comes from the token, which works once.
        using (var again = await browser.Post("console/reset/password", [("token", token), ("new", "another-reset-password"), ("repeat", "another-reset-password")]))
        {
            Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        }

        // This session was opened before the reset and must not outlive it.
        using (var out1 = await signedIn.Get("console/catalogues"))
        {
            Assert.Equal(HttpStatusCode.Redirect, out1.StatusCode);
        }
        // The old password is tried first and refused; the new one then signs in and adds an entry
        // to the trail.
        Assert.Equal(HttpStatusCode.Unauthorized, (await new Browser(server).SignIn(carla)).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await new Browser(server).SignIn(carla with { Password = "a-reset-console-password" })).Status);
        // The trail is newest first: index 0 is the sign-in just made, and index 1 is the reset
        // before it. The refused sign-in between them is not recorded.
        Assert.Equal("reset the password", server.Service<AuditTrailStore>().ByPublisher(carla.Email, 10)[1].Action);
    }
}
