namespace Mirebolt.App;

// Answers of the configuration server, read with exact key names; absent keys keep these initial values.

/// <summary>Answer of the configuration request.</summary>
public sealed class ResponseConfiguration
{
    public List<ConfigurationObject> Configurations = [];
}

/// <summary>One configuration on the wire. Its flags start false, so an absent Photo or Video means off.</summary>
public sealed class ConfigurationObject
{
    public string Nome = "";

    /// <summary>Base64 of the image file; absent or null means no image.</summary>
    public string? Image;

    public int Id;
    public bool Photo;
    public bool Video;
    public bool QRCode;
    public bool Multilingua;
    public string LinguaDefault = "";
    public List<string> Lingue = [];
    public bool Categorie;
    public string Url = "";
    public string PublicKey = "";
    public int Applicazione;
    public string SecretKey = "";
    public string Salt = "";
    public bool Login;
    public bool Statistics;
    public bool Like;
}

/// <summary>Answer of the category request.</summary>
public sealed class CategoriesResponse
{
    public List<CategoryObject> Categories = [];
}

/// <summary>One category: its name is both the button caption and the value later requests send.</summary>
public sealed class CategoryObject
{
    public int id;
    public string category = "";

    /// <summary>Base64 of an image file; empty means a text button.</summary>
    public string image = "";
}

/// <summary>The generic yes/no answer.</summary>
public sealed class CheckViewModel
{
    public bool IsValid;
    public string Error = "";
}
