/*
 * Gives each instance its own folder under the system temp path, created on construction and
 * deleted with its contents on disposal.
 */
namespace Crossblast.Game.Tests.Arena.World;

/// <summary>A scratch folder for content files written by a test.</summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Root's initialiser has run before this body, though it is declared below.
    /// </summary>
    public ContentFixture() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "crossblast-content-" + Guid.NewGuid().ToString("N"));

    public string Write(string name, string text)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
