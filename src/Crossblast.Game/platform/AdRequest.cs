namespace Crossblast.Game.Platform;

/// <summary>One ad load request: the test devices it names.</summary>
public sealed class AdRequest
{
    public List<string> testDevices = new();
}
