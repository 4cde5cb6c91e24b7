/*
 * Checks that UIDirectionControl holds a child's offset and orientation against its parent's
 * movement, with each of its two switches turned off in turn. A label is parented and stepped
 * once, then the parent is moved and turned and a second step lets the control answer.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Camera;

namespace Crossblast.Game.Tests.Camera;

public sealed class UIDirectionControlTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Label_keeps_its_start_offset_and_orientation_whatever_its_parent_does(bool usePosition, bool useRotation)
    {
        using var host = new GameHost();
        Transform parent, label;
        using (host.Enter())
        {
            parent = host.CreateObject("character").Transform;
            var go = host.CreateObject("name");
            go.Transform.SetParent(parent);
            go.Transform.LocalPosition = new Vector3(0, 2, 0.5f);
            go.AddComponent(new UIDirectionControl { m_UseRelativePosition = usePosition, m_UseRelativeRotation = useRotation });
            label = go.Transform;
        }
        host.Step(0.02f);

        // The parent moves only after a step at the start pose, so that pose is the one to be
        // kept.
        parent.Position = new Vector3(4, 0, 1);
        parent.Rotation = MathX.Euler(0f, 90f, 0f);
        host.Step(0.02f);

        var rotationKept = MathX.Angle(Quaternion.Identity, label.Rotation) < 0.01f;
        // The kept offset is (4, 0, 1) + (0, 2, 0.5) = (4, 2, 1.5); an offset turned with the
        // parent would miss it.
        var offsetKept = Vector3.Distance(new Vector3(4, 2, 1.5f), label.Position) < 1e-4f;
        Assert.Equal(useRotation, rotationKept);
        Assert.Equal(usePosition, offsetKept);
    }
}
