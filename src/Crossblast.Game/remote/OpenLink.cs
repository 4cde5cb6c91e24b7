using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Remote;

/// <summary>Menu links out: the social page (its app first, the web page when the app did not take the player away) and the video channel.</summary>
public sealed class OpenLink : Component
{
    public string urlFacebook = "";
    public string facebookPageId = "";
    public string youtubeBaseUrl = "";
    public string urlYoutube = "";
    /// <summary>The application was paused or resumed since this was last cleared.</summary>
    public bool isLeftApp;

    public void Facebook() => StartRoutine(OpenFacebookPage());

    public void Youtube() => LinkOpener.For(Host).Open(youtubeBaseUrl + urlYoutube);

    public void OnApplicationPause(bool paused) => isLeftApp = true;

    protected override void OnEnable() => DeviceFacts.For(Host).PauseChanged += OnApplicationPause;

    protected override void OnDisable() => DeviceFacts.For(Host).PauseChanged -= OnApplicationPause;

    private IEnumerator<object?> OpenFacebookPage()
    {
        LinkOpener.For(Host).Open("fb://page/" + facebookPageId);
        yield return Wait.Seconds(1f);
        if (isLeftApp) isLeftApp = false;
        else LinkOpener.For(Host).Open(urlFacebook);
    }
}
