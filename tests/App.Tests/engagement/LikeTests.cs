/*
 * Follows the like button from the moment a target is found or lost to the requests it sends and
 * the picture it shows. ButtonActive creates a model for a content id and starts a state check;
 * the answer sets the picture and decides what the next press posts. EngagementWorld supplies
 * managers, user and stub server, so tests script the answers first, then act, wait with
 * UntilAnswered and compare the posted forms. LogLines collects the log output for the tests that
 * read it.
 */
using Mirebolt.App.engagement;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;
using static Mirebolt.App.Tests.Engagement.EngagementWorld;

namespace Mirebolt.App.Tests.Engagement;

public sealed class LikeTests : IDisposable
{
    const string CheckLike = "/api/statistics/checklike";
    const string LikePath = "/api/statistics/like";

    readonly EngagementWorld _app = new();
    readonly LogLines _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _app.Dispose();
    }

    /// <summary>
    /// Read afresh on each use, because a newly found target puts another model in place; a stored
    /// reference could belong to the retired one.
    /// </summary>
    LikeModel Model => (LikeModel)_app.Likes.model!;

    Button Button => _app.Button.GetComponent<Button>()!;

    Sprite? Picture => _app.Button.Picture!.Sprite;

    /// <summary>
    /// Raises the click event directly, without a pointer or a tap on the screen.
    /// </summary>
    void Press() => Button.OnClick.Invoke();

    /// <summary>
    /// Waits for the current model, whether a state check or a like request is running. The request
    /// has to be started beforehand, or the wait ends at once.
    /// </summary>
    void UntilAnswered() => Frames.Until(_app.World, () => !Model.checking);

    static string State(string plain) => Encryption.Base64Encode(plain);

    /// <summary>
    /// Order matters, as the lists are compared whole: three user fields, the content id, any
    /// extras, then the session. A like field thus sits at index 4. The session is the one value
    /// sent without Base64.
    /// </summary>
    static List<KeyValuePair<string, string>> Form(int content, params KeyValuePair<string, string>[] more) =>
        [.. UserFields(), Encoded("content", content.ToString()), .. more, new("session", Session)];

    /// <summary>
    /// With "1" the on picture shows and a press posts "0"; the server then answers "0", the off
    /// picture shows and the next press posts "1". The case "0" runs the same way with the values
    /// swapped.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void Found_asks_the_state_and_each_answer_sets_the_picture_and_the_press_that_asks_for_the_other(string answer, bool liked)
    {
        _app.Server.Answer(CheckLike, State(answer));
        _app.Server.Answer(LikePath, State(liked ? "0" : "1"));

        _app.Likes.ButtonActive(true, 7);
        UntilAnswered();

        Assert.Equal(Form(7), _app.LastFields(CheckLike));
        Assert.Same(liked ? _app.Button.on : _app.Button.off, Picture);
        Assert.Contains((LogLevel.Info, "Like trovato: " + answer), _log.Lines);

        Press();
        UntilAnswered();

        Assert.Equal(Form(7, Encoded("like", liked ? "0" : "1")), _app.LastFields(LikePath));
        Assert.Same(liked ? _app.Button.off : _app.Button.on, Picture);
        Press();
        _app.UntilRequests(LikePath, 2);
        Assert.Equal(Encoded("like", liked ? "1" : "0"), _app.LastFields(LikePath)[4]);
    }

    /// <summary>
    /// Presses during a request are dropped, not queued: three presses lead to one like request,
    /// and the ten extra frames would reveal a delayed one.
    /// </summary>
    [Fact]
    public void Until_the_check_answers_the_button_shows_not_liked_and_is_locked_and_presses_are_dropped()
    {
        _app.Server.Answer(CheckLike, State("0"));
        _app.Server.Answer(LikePath, State("1"));

        _app.Likes.ButtonActive(true, 7);

        Assert.True(_app.Button.Object.ActiveSelf);
        Assert.Same(_app.Button.off, Picture);
        Assert.False(Button.Interactable);
        Press();
        UntilAnswered();
        Assert.True(Button.Interactable);

        Press();
        Assert.False(Button.Interactable);
        Press(); // while the first like request runs
        UntilAnswered();
        Frames.Run(_app.World, 10);

        Assert.Equal(1, _app.Server.CountOf(CheckLike));
        Assert.Equal(1, _app.Server.CountOf(LikePath));
    }

    /// <summary>
    /// The second check comes from the call with false, so hiding the button does not skip the
    /// request.
    /// </summary>
    [Fact]
    public void Losing_the_target_hides_the_button_and_still_checks_the_same_content()
    {
        _app.Server.Answer(CheckLike, State("1"));
        _app.Likes.ButtonActive(true, 7);
        UntilAnswered();

        _app.Likes.ButtonActive(false, 7);
        UntilAnswered();

        Assert.False(_app.Button.Object.ActiveSelf);
        Assert.Equal(2, _app.Server.CountOf(CheckLike));
        Assert.Equal(Form(7), _app.LastFields(CheckLike));
    }

    /// <summary>
    /// Id 0 starts no check, so the button is not locked either, and a press on it posts nothing.
    /// </summary>
    [Fact]
    public void Content_id_zero_never_causes_a_request()
    {
        _app.Likes.ButtonActive(true, 0);
        Press();
        Frames.Run(_app.World, 10);

        Assert.Empty(_app.Server.Requests);
        Assert.True(Button.Interactable);
    }

    [Fact]
    public void A_new_target_retires_the_old_model_and_one_press_posts_once_for_the_newest_content()
    {
        _app.Server.Answer(CheckLike, State("0"));
        _app.Server.Answer(LikePath, State("1"));
        _app.Likes.ButtonActive(true, 7);
        // No frame runs between the two calls, so the first model is replaced before its answer
        // can be handled.
        _app.Likes.ButtonActive(true, 8); // while the check of 7 still runs
        UntilAnswered();

        Assert.True(Button.Interactable);
        Press();
        UntilAnswered();
        Frames.Run(_app.World, 10);

        // Were the retired model still listening, one press would run two handlers and could post
        // for content 7 as well.
        Assert.Equal(1, Button.OnClick.ListenerCount);
        Assert.Equal(Form(8, Encoded("like", "1")), Assert.Single(_app.Server.Requests, r => r.Path == LikePath).Fields);
    }

    /// <summary>
    /// "YWJj" is valid Base64 but decodes to neither "0" nor "1", so it is logged as an error like
    /// text that cannot be decoded. An empty answer with status 200 changes nothing and logs no
    /// error.
    /// </summary>
    [Theory]
    [InlineData(401, "Accedi per usare i mi piace", true)]
    [InlineData(200, "YWJj", true)] // "abc"
    [InlineData(200, "not base64!", true)]
    [InlineData(200, "", false)]
    public void A_failed_or_unreadable_answer_leaves_the_button_as_it_was(int status, string body, bool logsError)
    {
        _app.Server.Answer(CheckLike, body, status);

        _app.Likes.ButtonActive(true, 7);
        UntilAnswered();
        Frames.Run(_app.World, 2);

        Assert.Same(_app.Button.off, Picture);
        Assert.True(Button.Interactable);
        Assert.Equal(logsError, _log.Errors.Count > 0);
        // The picture is still "not liked", so the press has to ask for "1"; a failed check must
        // not leave the button locked or without its action.
        Press(); // still the like action of the found target
        _app.UntilRequests(LikePath, 1);
        Assert.Equal(Encoded("like", "1"), _app.LastFields(LikePath)[4]);
    }
}
