using System.Collections;
using System.Globalization;
using Mirebolt.App.accounts;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.engagement;

/// <summary>
/// Asks the server whether the signed-in user likes one content, and changes it; every answer updates the like
/// button. One request at a time: a press while one runs is dropped.
/// </summary>
public sealed class LikeModel : Component, ILikeModel
{
    string _like = "0";
    int _content;

    public string urllike = "api/statistics/like";
    public string urlchecklike = "api/statistics/checklike";
    public WebForm form = new();
    public RoutineHandle? sendRequest;
    public bool checking;

    public string Like => _like;

    public int Content
    {
        get => _content;
        set
        {
            _content = value;
            CheckLike();
        }
    }

    protected override void OnEnable()
    {
        try
        {
            RefreshForm();
            CheckLike();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void RefreshForm()
    {
        form = EngagementRequests.UserForm();
        RequestFields.AddEncoded(form, "content", _content);
    }

    public void CheckLike()
    {
        RefreshForm();
        RequestFields.AddSession(form);
        sendRequest = StartRoutine(Send(urlchecklike, form));
    }

    public void ChangeState(int state)
    {
        RefreshForm();
        RequestFields.AddEncoded(form, "like", state);
        RequestFields.AddSession(form);
        sendRequest = StartRoutine(Send(urllike, form));
    }

    IEnumerator Send(string path, WebForm form)
    {
        if (checking) yield break;
        using var request = EngagementRequests.Post(nameof(LikeModel), path, form, _content);
        if (request == null) yield break;
        checking = true;
        SetButtonInteractable(false);
        try
        {
            yield return request;
        }
        finally
        {
            // also when the model is retired mid-request, so the shared button is never left locked
            SetButtonInteractable(true);
            checking = false;
        }
        if (!EngagementRequests.Succeeded(request)) yield break;
        string like;
        try
        {
            like = Encryption.Base64Decode(request.Text);
        }
        catch (FormatException e)
        {
            RequestLog.Exception(nameof(LikeModel), nameof(Send), e);
            yield break;
        }
        ResponseCheck(like);
    }

    /// <summary>Takes the server's like state and shows it on the button, with the press that changes it.</summary>
    public void ResponseCheck(string like)
    {
        Log.Info("Like trovato: " + like);
        AppEvent.Raise(AppEvent.LikeShown, like == "1" ? "liked" : "not-liked");
        if (like.Length == 0) return;
        _like = like;
        int state;
        try
        {
            state = int.Parse(like, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            RequestLog.Exception(nameof(LikeModel), nameof(ResponseCheck), e);
            return;
        }
        LikeManager.Instance?.btnLike?.Show(state != 0, this);
    }

    static void SetButtonInteractable(bool interactable)
    {
        if (LikeManager.Instance?.btnLike?.GetComponent<Button>() is { } button) button.Interactable = interactable;
    }
}
