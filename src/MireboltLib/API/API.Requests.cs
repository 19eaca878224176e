using Mirebolt.Platform;

namespace MireboltLib.API;

public sealed partial class API
{
    /// <summary>
    /// Posts the keys and then <paramref name="extraFields"/> (plain text, in order) as a form; the answer's body.
    /// Fails with <see cref="MireboltNetworkException"/> when no answer arrives in time, and with
    /// <see cref="MireboltAPIException"/> on a status outside 200–299.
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
        HttpResponseMessage response;
        for (var attempt = 1; ; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) };
            if (write) request.Headers.Add(WriteRetry.Header, key);
            TimeSpan? pause;
            try
            {
                response = await m_httpClient.SendAsync(request);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                if (!write || e is OperationCanceledException || WriteRetry.PauseAfter(attempt, null) is not { } retry)
                    throw new MireboltNetworkException("Networking error", e);
                await Task.Delay(retry);
                continue;
            }
            if (!write || (pause = WriteRetry.PauseAfter(attempt, response)) is null) break;
            response.Dispose();
            await Task.Delay(pause.Value);
        }

        using (response)
        {
            if (!response.IsSuccessStatusCode) throw new MireboltAPIException("Could not get resource " + resource, (int)response.StatusCode);
            return await response.Content.ReadAsStringAsync();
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

    /// <summary>A plain GET of an absolute address; failures are the HTTP client's own.</summary>
    public Task<byte[]> GetByteArrayFromURIAsync(Uri uri) => m_httpClient.GetByteArrayAsync(uri);
}
