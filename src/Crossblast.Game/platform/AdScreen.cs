namespace Crossblast.Game.Platform;

/// <summary>The advert on screen now: the window draws it full screen with a close control.</summary>
public sealed class AdScreen
{
    private readonly Action<bool> end;
    private bool ended;

    internal AdScreen(string network, string kind, float seconds, Action<bool> end)
    {
        Network = network;
        Kind = kind;
        SecondsLeft = seconds;
        this.end = end;
    }

    /// <summary>Which simulated network shows it.</summary>
    public string Network { get; }

    /// <summary>"rewarded", "interstitial" or the placement name.</summary>
    public string Kind { get; }

    /// <summary>Real seconds until it counts as watched.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>The viewer closes the advert; before its end that is a skip.</summary>
    public void Close() => Finish(watched: SecondsLeft <= 0f);

    internal bool Ended => ended;

    internal void Advance(float seconds)
    {
        SecondsLeft -= seconds;
        if (SecondsLeft <= 0f) Finish(watched: true);
    }

    private void Finish(bool watched)
    {
        if (ended) return;
        ended = true;
        end(watched);
    }
}
