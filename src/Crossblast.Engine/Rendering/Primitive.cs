namespace Crossblast.Engine.Rendering;

/// <summary>The shapes a <see cref="MeshRenderer"/> can draw, each filling a unit box centred on its origin.</summary>
public enum Primitive { Cube, Sphere, Cylinder, Cone, Capsule, Plane }
