/*
 * Checks that look data for characters and bombs turns into the right mesh parts, and that the
 * character model animates them. Each test enters a GameHost scope, builds a model, applies a look
 * and then reads the resulting MeshRenderers by object name, position, size and colour. The names
 * of the parts, such as Hat, Spike, Eye, Foot and Torso, are therefore part of what is tested.
 * Shapes gathers renderers from a whole model tree, while the hat and bomb tests look only at
 * direct children.
 */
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

        // The model starts empty, so its children are exactly the parts that AddHat made; None
        // must leave it with no children.
        var added = model.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(parts, added.Select(r => r.GameObject.Name));
        Assert.All(added, r => Assert.Equal(new Color(1, 2, 3), r.Color));
        // The head centre may lie half a head above the body, so a hat part must sit between 0.8
        // and 1.2 for a body of 0.6 and a head of 0.4.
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
        // The shell starts with a radius of 0.35, so in the first two cases Dress has to change
        // both its size and its height.
        var shell = MeshRenderer.AddPart(model, "Shell", Primitive.Sphere, Color.Black, new Vector3(0f, 0.35f, 0f), new Vector3(0.7f));
        var look = new BombLook { radius = radius, fuseLength = fuse, spikes = spikes };

        // Dressed again, as a bomb that hears its planter late is: one set of parts, not two.
        look.Dress(shell);
        look.Dress(shell);

        Assert.Equal(new Vector3(radius * 2f), shell.Size);
        // A centre height equal to the radius lets the bomb rest on y = 0.
        Assert.Equal(radius, shell.Transform.LocalPosition.Y);
        // The shell itself is subtracted. A fuse adds two parts and each spike one, so a fuse with
        // 8 spikes gives 10, and a fuse length of 0 adds none.
        Assert.Equal(parts, model.Transform.Children.Count - 1);
        // Turning the unit Y axis by a spike's rotation gives the way it points; a Y part near
        // zero means that it sticks out sideways.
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

        // Reduces a model to a string of primitive, colour, size and position for each shape, so
        // that looks can be compared as text. Rotation is left out, so two looks that differ only
        // in rotation count as the same.
        string Drawing(Action<GameObject> draw)
        {
            var model = host.CreateObject("Model");
            draw(model);
            return string.Join(";", Shapes(model.Transform).Select(r => $"{r.Primitive}{r.Color}{r.Size}{r.Transform.Position}"));
        }

        var characterDrawings = characters.Select(c => Drawing(m =>
        {
            m.AddComponent<CharacterModel>().ApplyLook(c.look);
        })).ToList();
        var bombDrawings = bombs.Select(b => Drawing(m =>
        {
            // Shell colour is passed in here as the part is made, then Dress adds the rest, so
            // both count towards the drawing.
            var shell = MeshRenderer.AddPart(m, "Shell", Primitive.Sphere, b.look.shellColor, Vector3.Zero, Vector3.One);
            b.look.Dress(shell);
        })).ToList();

        Assert.Equal(characters.Count, characterDrawings.Distinct().Count());
        Assert.Equal(bombs.Count, bombDrawings.Distinct().Count());
    }

    [Fact]
    public void The_face_looks_out_of_the_front_of_the_head_with_mirrored_eyes()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var look = new CharacterLook { bodyHeight = 0.5f, headSize = 0.4f };
        var model = CharacterModel.Create(host).GetComponent<CharacterModel>()!;
        model.ApplyLook(look);

        var parts = Shapes(model.Transform).ToList();
        var head = parts.Single(p => p.GameObject.Name == "Head").Transform.Position;
        var face = parts.Where(p => p.GameObject.Name is "Eye" or "Pupil" or "Mouth").ToList();
        var eyes = parts.Where(p => p.GameObject.Name == "Eye").Select(p => p.Transform.Position).ToList();

        // Two eyes, two pupils and a mouth make five.
        Assert.Equal(5, face.Count);
        // The front of the head is +Z. With a head of 0.4 the parts must lie 0.12 to 0.24 ahead of
        // its centre, which is around the surface at 0.2.
        Assert.All(face, p => Assert.InRange(p.Transform.Position.Z - head.Z, look.headSize * 0.3f, look.headSize * 0.6f));
        Assert.All(face, p => Assert.InRange(p.Transform.Position.Y - head.Y, -look.headSize * 0.5f, look.headSize * 0.5f));
        // The model stands at the origin, so mirrored eyes have opposite world X values.
        Assert.Equal(-eyes[0].X, eyes[1].X, 4);
    }

    [Fact]
    public void A_walking_model_swings_its_feet_in_turn_and_bobs_while_an_idle_one_keeps_its_feet_and_breathes()
    {
        using var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.02f });
        using var _ = host.Enter();
        var go = CharacterModel.Create(host);
        var model = go.GetComponent<CharacterModel>()!;
        model.ApplyLook(new CharacterLook());
        var feet = Shapes(go.Transform).Where(p => p.GameObject.Name == "Foot").Select(p => p.Transform).ToList();
        var torso = go.Transform.Children.Single(t => t.GameObject.Name == "Torso");

        // Fires an animator trigger and samples both feet and the torso after each of 40 frames of
        // 0.02 s, 0.8 s in all. The samples are local positions, so only the animation shows in
        // them.
        List<(float Left, float Right, float Lift)> Watch(string trigger)
        {
            model.animator!.SetTrigger(trigger);
            var seen = new List<(float, float, float)>();
            for (var i = 0; i < 40; i++)
            {
                host.Run(1, 0.02f);
                seen.Add((feet[0].LocalPosition.Z, feet[1].LocalPosition.Z, torso.LocalPosition.Y));
            }
            return seen;
        }

        var walk = Watch("Run");
        Assert.True(walk.Max(w => w.Left) - walk.Min(w => w.Left) > 0.2f, "the feet swing");
        // Feet in turn means opposite offsets at the same moment, not merely equal swings.
        Assert.All(walk, w => Assert.Equal(-w.Left, w.Right, 4));
        Assert.True(walk.Max(w => w.Lift) - walk.Min(w => w.Lift) > 0.03f, "the body bobs");
        // Idle follows the walk on the same model, so the feet must be back at exactly zero from
        // the first idle frame on.
        var idle = Watch("Idle");
        Assert.All(idle, w => Assert.Equal(0f, w.Left));
        var breath = idle.Max(w => w.Lift) - idle.Min(w => w.Lift);
        // Breathing has to be visible yet stay below 0.03, the least that the walking bob must
        // exceed.
        Assert.InRange(breath, 0.005f, 0.03f);
    }

    /// <summary>
    /// Walks the tree depth first, giving an object's own renderers before those of its children,
    /// so the order is stable for a given model.
    /// </summary>
    private static IEnumerable<MeshRenderer> Shapes(Transform t) =>
        t.GameObject.GetComponents<MeshRenderer>().Concat(t.Children.SelectMany(Shapes));
}
