/*
 * Records the local position and rotation at start and reapplies them each late step in world
 * space, so the parent's turning does not carry the label round.
 */
using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Camera;

/// <summary>Keeps an attached label at its start orientation and offset whatever its parent does.</summary>
public sealed class UIDirectionControl : Component
{
    public bool m_UseRelativePosition = true;
    public bool m_UseRelativeRotation = true;
    public Vector3 m_RelativePosition;
    public Quaternion m_RelativeRotation = Quaternion.Identity;

    protected override void Start()
    {
        m_RelativePosition = Transform.LocalPosition;
        m_RelativeRotation = Transform.LocalRotation;
    }

    protected override void LateUpdate()
    {
        if (m_UseRelativeRotation) Transform.Rotation = m_RelativeRotation;
        // The offset is added unrotated: a parent at (3, 0, 4) and an offset of (0, 2, 0) give (3,
        // 2, 4).
        if (m_UseRelativePosition && Transform.Parent is { } parent) Transform.Position = parent.Position + m_RelativePosition;
    }
}
