namespace Mirebolt.App.shell;

/// <summary>
/// One customer configuration, made by the configuration manager from the server's answer. Its keys and
/// application id live only in memory.
/// </summary>
public sealed class ConfigurationData
{
    public string Nome = "";

    /// <summary>The encoded image file shown on the configuration's button; empty when the server sent none.</summary>
    public byte[] Image = [];

    public bool Photo = true;
    public bool Video = true;
    public bool QRCode;
    public bool Multilingua;
    public string LinguaDefault = "";
    public List<string> Lingue = [];
    public string LinguaSelected = "";
    public bool Categorie;

    /// <summary>Base address of the content server, ending with "/"; endpoint paths are appended directly.</summary>
    public string Url = "";

    public string PublicKey = "";
    public int Applicazione;
    public string SecretKey = "";
    public string Salt = "";
    public bool Login;
    public bool Statistics;
    public bool Like;

    /// <summary>Opened from the copy on this device, without the server (its secret key is not kept there).</summary>
    public bool Offline;

    /// <summary>The configuration as received; the language in use starts as the default one.</summary>
    /// <exception cref="FormatException">The image is not valid Base64.</exception>
    public static ConfigurationData From(ConfigurationObject wire) => new()
    {
        Nome = wire.Nome,
        Image = string.IsNullOrEmpty(wire.Image) ? [] : Convert.FromBase64String(wire.Image),
        Url = wire.Url,
        Applicazione = wire.Applicazione,
        PublicKey = wire.PublicKey,
        SecretKey = wire.SecretKey,
        Salt = wire.Salt,
        Multilingua = wire.Multilingua,
        LinguaDefault = wire.LinguaDefault,
        Lingue = [.. wire.Lingue],
        LinguaSelected = wire.LinguaDefault,
        Categorie = wire.Categorie,
        Photo = wire.Photo,
        Video = wire.Video,
        QRCode = wire.QRCode,
        Login = wire.Login,
        Like = wire.Like,
        Statistics = wire.Statistics,
    };
}
