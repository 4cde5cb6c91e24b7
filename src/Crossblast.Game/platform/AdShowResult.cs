namespace Crossblast.Game.Platform;

/// <summary>How a placement video ended, numbered as the video network reports it.</summary>
public enum AdShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
