/*
 * Holds one mutable string that the field, the property, the implicit conversion and ToString
 * share, so a name of only spaces still counts as set.
 */
namespace Crossblast.Game.Ui;

/// <summary>A scene named in configuration; converts to its name.</summary>
public sealed class SceneNameField
{
    public string sceneName = "";

    public SceneNameField() { }

    public SceneNameField(string name) => sceneName = name;

    public string SceneName
    {
        get => sceneName;
        set => sceneName = value;
    }

    public bool IsSet() => !string.IsNullOrEmpty(sceneName);

    public static implicit operator string(SceneNameField field) => field.sceneName;

    public override string ToString() => sceneName;
}
