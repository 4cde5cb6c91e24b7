namespace Crossblast.Game.Arena;

/// <summary>The animation state a model or bomb is told to play, by named triggers; the front-end draws from it.</summary>
public sealed class TriggerAnimator : Engine.Component
{
    /// <summary>Playback speed factor.</summary>
    public float speed = 1f;

    /// <summary>The last trigger set, or empty before the first.</summary>
    public string trigger { get; private set; } = "";

    /// <summary>Game time at which <see cref="trigger"/> last changed.</summary>
    public float triggerTime { get; private set; }

    /// <summary>Sets a trigger; setting the current one again keeps its start time.</summary>
    public void SetTrigger(string name)
    {
        if (trigger == name) return;
        trigger = name;
        triggerTime = Host.Time.Time;
    }
}
