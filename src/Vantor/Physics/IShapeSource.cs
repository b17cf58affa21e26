using System.Numerics;

namespace Vantor;

/// <summary>A collider component that gives its shape in world space from its object's placement.</summary>
internal interface IShapeSource
{
    ConvexShape BuildShape(in Matrix4x4 localToWorld);
}
