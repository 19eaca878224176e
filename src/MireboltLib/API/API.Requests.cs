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
        ConfigurationData? conf = null)
    {
        var uri = GetResourceURI(resource, conf);
        var fields = GetFormHeader(conf);
        if (extraFields != null) fields.AddRange(extraFields);

        using var body = new FormUrlEncodedContent(fields);
        HttpResponseMessage response;
        try
        {
            response = await m_httpClient.PostAsync(uri, body);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            throw new MireboltNetworkException("Networking error", e);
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

    /// <summary>A post whose answer only counts by its status.</summary>
    public async Task PostRequest(string resource, IEnumerable<KeyValuePair<string, string>>? extraFields = null,
        ConfigurationData? conf = null) =>
        await GetResourceAsString(resource, extraFields, conf);

    /// <summary>A plain GET of an absolute address; failures are the HTTP client's own.</summary>
    public Task<byte[]> GetByteArrayFromURIAsync(Uri uri) => m_httpClient.GetByteArrayAsync(uri);
}
