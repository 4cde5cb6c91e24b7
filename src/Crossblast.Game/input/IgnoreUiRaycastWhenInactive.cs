using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Input;

/// <summary>A hit-test filter: a touch may hit its element only while the element is active in the scene.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => GameObject.ActiveInHierarchy;
}
