/*
 * Asks the content server for the address of a document and passes that address to the link
 * opener. Download checks that a configuration is chosen, rebuilds the shared form from it and
 * starts PostDownload as a routine. The reply is JSON holding an address, not the document itself,
 * so nothing is written to the local path; an earlier file there is only deleted. Network and HTTP
 * failures go to OnError, while failures after a good reply are only logged.
 */
using System.Collections;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.contents;

/// <summary>
/// Behind the document button: asks the content server for the address of the current configuration's printable
/// document and hands it to the link opener, which shows or saves it.
/// </summary>
public sealed class DownloadButton : Component
{
    public string PathName = "";
    public WebForm form = new();
    public RoutineHandle? sendRequest;
    /// <summary>
    /// Set by PostDownload, which disposes the request when its routine ends, so it is usable only
    /// while that runs.
    /// </summary>
    public WebRequest? www;

    protected override void OnCreate() => PathName = Folders.PersistentData + "/";

    public void Download()
    {
        var manager = ConfigurationManager.Instance;
        if (manager?.configuration is not { } configuration)
        {
            Log.Warning("DownloadButton: no configuration chosen, no document to ask for");
            return;
        }
        var path = Path.Combine(Folders.PersistentData, FileName(configuration.Nome, manager.category));
        RefreshForm();
        // The address is joined without a separator, so the configuration's Url has to end with a
        // slash.
        sendRequest = StartRoutine(PostDownload(path, configuration.Url + "api/download", form, null, OnError));
    }

    /// <summary>
    /// The configuration's name with "_" for spaces ("download" without one), "_" and the category when there is
    /// one, ".pdf" — reduced to plain file-name characters, since both come from the server.
    /// </summary>
    public static string FileName(string? nome, string? category)
    {
        var name = string.IsNullOrEmpty(nome) ? "download" : nome.Replace(' ', '_');
        // Spaces are replaced in the name only: "Rosso Riserva" with "vini bio" gives
        // "Rosso_Riserva_vini bio.pdf" before SafeFileName.
        if (!string.IsNullOrEmpty(category)) name += "_" + category;
        return SafeFileName.Make(name + ".pdf");
    }

    public void RefreshForm()
    {
        // A new form for each request, so fields of an earlier press are not sent again.
        form = new WebForm();
        var manager = ConfigurationManager.Instance;
        if (manager?.configuration is not { } configuration) return;
        RequestFields.AddKeys(form, configuration);
        // The field is sent even without a category, then with an empty value.
        form.AddField("categoria", manager.category.Length > 0 ? Encryption.Base64Encode(manager.category) : "");
        RequestFields.AddSession(form);
    }

    public IEnumerator PostDownload(string filePath, string url, WebForm postForm, Action? completion, EventError? errorHandler)
    {
        Log.Info("DownloadButton => PostDownload : " + url);
        Log.Info("File: " + filePath);
        using var request = WebRequest.Post(url, postForm);
        www = request;
        DeleteOldFile(filePath);
        RequestLog.Calling(url);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError)
        {
            errorHandler?.Invoke(url, request.Error ?? "");
            yield break;
        }
        // The wait stays outside this block because C# allows no yield return in a try with a
        // catch.
        try
        {
            LinkOpener.Open(WireJson.Read<DownloadPdfFile>(request.Text).Url);
            completion?.Invoke();
        }
        catch (Exception e)
        {
            RequestLog.Exception(nameof(DownloadButton), nameof(PostDownload), e);
        }
    }

    /// <summary>
    /// A file that cannot be deleted is logged and the request still goes out.
    /// </summary>
    static void DeleteOldFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RequestLog.Exception(nameof(DownloadButton), nameof(PostDownload), e);
        }
    }

    public void OnError(string url, string error)
    {
        Log.Error(url);
        Log.Error(error);
        ErrorManager.Instance?.Send(new ErrorMessage
        {
            Source = nameof(DownloadButton) + " : " + nameof(OnError),
            Message = error,
            Stacktrace = "",
        });
    }
}
