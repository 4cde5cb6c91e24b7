using Crossblast.Engine.Json;

namespace Crossblast.Game.Remote;

/// <summary>Remote configuration and outbound link settings (content/economy/remote.json).</summary>
public sealed class RemoteSettings
{
    /// <summary>Address of the remote configuration (the relay's GET /config).</summary>
    public string configUrl = "";
    public string AndroidVersionNameConfig = "android_version";
    public string IOSVersionNameConfig = "ios_version";
    public string Android_MoreApp_ID = "android_more_apps";
    public string IOS_MoreApp_ID = "ios_more_apps";
    public string urlFacebook = "";
    public string facebookPageId = "";
    public string youtubeBaseUrl = "";
    public string urlYoutube = "";
    public StoreAndroid storeAndroid = StoreAndroid.CHPlayStore;

    /// <summary>Reads a settings file; a bad file is an <see cref="InvalidDataException"/> naming it.</summary>
    public static RemoteSettings Load(string path)
    {
        try
        {
            return CompactJson.Deserialize<RemoteSettings>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonFormatException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
