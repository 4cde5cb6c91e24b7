using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Ui;

/// <summary>A button action that loads a scene or opens a web address (through the link opener's allowed schemes).</summary>
public sealed class OnClickLoadSomething : Component
{
    public ResourceTypeOption ResourceTypeToLoad;
    public string ResourceToLoad = "";

    public void OnClick()
    {
        switch (ResourceTypeToLoad)
        {
            case ResourceTypeOption.Scene:
                if (Host.Scenes.Has(ResourceToLoad)) Host.Scenes.Load(ResourceToLoad);
                else Host.Log.Warning($"No scene is called '{ResourceToLoad}'.");
                break;
            case ResourceTypeOption.Web:
                LinkOpener.For(Host).Open(ResourceToLoad);
                break;
        }
    }
}
