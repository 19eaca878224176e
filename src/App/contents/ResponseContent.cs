namespace Mirebolt.App;

/// <summary>Answer of "api/contenuti": every content of the configuration (and category), in build order.</summary>
public sealed class ResponseContent
{
    public List<ResponseObject> Contents = [];
}

/// <summary>One content row: the marker it belongs to, its kind and its payload.</summary>
public sealed class ResponseObject
{
    public int Id;
    public string Database = "";
    public string Marker = "";
    public string Lingua = "";
    public string Content = "";
    public string Tipo = "";
    public bool IsChromakey;
    public string Versioning = "";
}
