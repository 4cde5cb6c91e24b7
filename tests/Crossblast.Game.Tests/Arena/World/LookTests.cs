using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class LookTests
{
    [Theory]
    [InlineData(HatShape.None, new string[0])]
    [InlineData(HatShape.Cone, new[] { "Hat" })]
    [InlineData(HatShape.Cube, new[] { "Hat" })]
    [InlineData(HatShape.Band, new[] { "Hat" })]
    [InlineData(HatShape.Horns, new[] { "Horn", "Horn" })]
    public void A_hat_is_put_on_the_head_in_the_accent_colour(HatShape hat, string[] parts)
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var model = host.CreateObject("Model");
        var look = new CharacterLook { hat = hat, bodyHeight = 0.6f, headSize = 0.4f, accentColor = new Color(1, 2, 3) };

        look.AddHat(model);

        var added = model.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(parts, added.Select(r => r.GameObject.Name));
        Assert.All(added, r => Assert.Equal(new Color(1, 2, 3), r.Color));
        Assert.All(added, r => Assert.InRange(r.Transform.LocalPosition.Y, 0.6f + 0.4f * 0.5f, 0.6f + 0.4f * 1.5f));
    }

    [Theory]
    [InlineData(0.3f, 0.2f, 0, 2)]
    [InlineData(0.4f, 0f, 4, 4)]
    [InlineData(0.35f, 0.1f, 8, 10)]
    public void A_bomb_is_dressed_with_its_size_fuse_and_spikes(float radius, float fuse, int spikes, int parts)
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var model = host.CreateObject("Model");
        var shell = MeshRenderer.AddPart(model, "Shell", Primitive.Sphere, Color.Black, new Vector3(0f, 0.35f, 0f), new Vector3(0.7f));
        var look = new BombLook { radius = radius, fuseLength = fuse, spikes = spikes };

        look.Dress(shell);

        Assert.Equal(new Vector3(radius * 2f), shell.Size);
        Assert.Equal(radius, shell.Transform.LocalPosition.Y);
        Assert.Equal(parts, model.Transform.Children.Count - 1);
        var spikeTips = model.Transform.Children.Where(c => c.GameObject.Name == "Spike")
            .Select(c => Vector3.Transform(Vector3.UnitY, c.GameObject.GetComponent<MeshRenderer>()!.Rotation)).ToList();
        Assert.Equal(spikes, spikeTips.Count);
        Assert.All(spikeTips, tip => Assert.InRange(MathF.Abs(tip.Y), 0f, 1e-4f));
    }

    [Fact]
    public void Every_shipped_character_and_bomb_is_drawn_differently()
    {
        var (characters, bombs) = CatalogueLoader.Load(ContentPaths.Catalogue);
        using var host = new GameHost();
        using var _ = host.Enter();

        string Drawing(Action<GameObject> draw)
        {
            var model = host.CreateObject("Model");
            draw(model);
            return string.Join(";", model.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!)
                .Select(r => $"{r.Primitive}{r.Color}{r.Size}{r.Transform.LocalPosition}"));
        }

        var characterDrawings = characters.Select(c => Drawing(m =>
        {
            m.AddComponent<CharacterModel>().ApplyLook(c.look);
        })).ToList();
        var bombDrawings = bombs.Select(b => Drawing(m =>
        {
            var shell = MeshRenderer.AddPart(m, "Shell", Primitive.Sphere, b.look.shellColor, Vector3.Zero, Vector3.One);
            b.look.Dress(shell);
        })).ToList();

        Assert.Equal(characters.Count, characterDrawings.Distinct().Count());
        Assert.Equal(bombs.Count, bombDrawings.Distinct().Count());
    }
}
