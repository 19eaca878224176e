using System.Text;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;

namespace MireboltLib.API;

public sealed partial class API
{
    /// <summary>
    /// Posts the keys and then <paramref name="extraFields"/> (plain text, in order) as a form; the answer's body.
    /// Fails with <see cref="MireboltNetworkException"/> when the answer does not arrive (nothing for the stall
    /// limit, or a broken connection), and with <see cref="MireboltAPIException"/> on a status outside 200–299.
    /// </summary>
    public async Task<string> GetResourceAsString(string resource, IEnumerable<KeyValuePair<string, string>>? extraFields = null,
        ConfigurationData? conf = null) =>
        await Send(resource, extraFields, conf, write: false);

    /// <summary>A write (a checklist's start or answers), sent as <see cref="WriteRetry"/> says; the answer counts by its status.</summary>
    public async Task PostRequest(string resource, IEnumerable<KeyValuePair<string, string>>? extraFields = null,
        ConfigurationData? conf = null) =>
        await Send(resource, extraFields, conf, write: true);

    async Task<string> Send(string resource, IEnumerable<KeyValuePair<string, string>>? extraFields, ConfigurationData? conf, bool write)
    {
        var uri = GetResourceURI(resource, conf);
        var fields = GetFormHeader(conf);
        if (extraFields != null) fields.AddRange(extraFields);
        var key = WriteRetry.NewKey();
        for (var attempt = 1; ; attempt++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) };
            if (write) message.Headers.Add(WriteRetry.Header, key);
            Answer answer;
            try
            {
                answer = await SendUntilStalled(message);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                if (!write || WriteRetry.PauseAfter(attempt, null) is not { } retry)
                    throw new MireboltNetworkException("Networking error", e);
                await Task.Delay(retry);
                continue;
            }
            if (write && WriteRetry.PauseAfterAnswer(attempt, answer.Status, answer.RetryAfter) is { } pause)
            {
                await Task.Delay(pause);
                continue;
            }
            if (answer.Status is < 200 or > 299) throw new MireboltAPIException("Could not get resource " + resource, answer.Status);
            return answer.Encoding.GetString(answer.Body);
        }
    }

    /// <summary>
    /// The answer read as <typeparamref name="T"/>: member names exact first, then without regard to case. An empty
    /// body gives null; a body that is not such JSON fails with the reader's error.
    /// </summary>
    public async Task<T?> GenericRequest<T>(string resource, IEnumerable<KeyValuePair<string, string>>? extraFields = null,
        ConfigurationData? conf = null) where T : class
    {
        var text = await GetResourceAsString(resource, extraFields, conf);
        return string.IsNullOrWhiteSpace(text) ? null : WireJson.ReadLenient<T>(text);
    }

    /// <summary>A plain GET of an absolute address; failures are the HTTP client's own, a status outside 200–299 too.</summary>
    public async Task<byte[]> GetByteArrayFromURIAsync(Uri uri)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        var answer = await SendUntilStalled(message);
        if (answer.Status is < 200 or > 299)
            throw new HttpRequestException($"Response status code does not indicate success: {answer.Status}", null, (System.Net.HttpStatusCode)answer.Status);
        return answer.Body;
    }

    /// <summary>
    /// The status, the whole body, its charset (UTF-8 when none or unknown) and the wait the server asked for;
    /// cancelled when nothing arrives for the stall limit (the app's, unless set).
    /// </summary>
    async Task<Answer> SendUntilStalled(HttpRequestMessage message)
    {
        var stall = m_stallLimit ?? TimeSpan.FromSeconds(NetworkLimits.Current.StallSeconds);
        using var watch = new CancellationTokenSource(stall);
        using var response = await m_httpClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, watch.Token);
        await using var body = await response.Content.ReadAsStreamAsync(watch.Token);
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, watch.Token)) > 0)
        {
            watch.CancelAfter(stall);
            memory.Write(buffer, 0, read);
        }
        return new Answer((int)response.StatusCode, memory.ToArray(), WebRequest.EncodingFor(response.Content.Headers.ContentType?.CharSet),
            response.Headers.RetryAfter?.Delta);
    }

    readonly record struct Answer(int Status, byte[] Body, Encoding Encoding, TimeSpan? RetryAfter);
}
