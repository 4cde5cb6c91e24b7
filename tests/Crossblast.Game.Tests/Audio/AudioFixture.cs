/*
 * Sets up an entered host for audio tests and tears it down again. The constructor enters the
 * host's scope and sets the static graphics flag before it adds the manager. A test then acts
 * through Manager and reads the effect in Store or Output.
 */
using Crossblast.Engine;
using Crossblast.Engine.Audio;
using Crossblast.Engine.Storage;
using Crossblast.Game.Audio;

namespace Crossblast.Game.Tests.Audio;

/// <summary>A host with a counting output, a memory store and an audio manager, drawing to a (pretend) screen.</summary>
internal sealed class AudioFixture : IDisposable
{
    public readonly MemoryKeyValueStore Store = new();
    public readonly CountingAudioOutput Output = new();
    public readonly GameHost Host;
    public readonly AudioManager Manager;
    private readonly GameHost.HostScope scope;

    public AudioFixture(bool graphics = true, params AudioSetting[] further)
    {
        Host = new GameHost(new GameHostOptions { Store = Store, Audio = Output, Seed = 7 });
        scope = Host.Enter();
        AudioManager.HasGraphicsDevice = graphics;
        Manager = Host.CreateObject("audio").AddComponent(new AudioManager { otherSettings = further.ToList() });
    }

    /// <summary>
    /// At 100 samples a second the default half second makes 50 silent samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 0.5f) => new(name, new float[(int)(seconds * 100)], 100);

    public void Dispose()
    {
        // The scope is left first, while its host still exists.
        scope.Dispose();
        Host.Dispose();
    }
}
