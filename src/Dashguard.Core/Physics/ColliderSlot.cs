namespace Dashguard.Core;

/// <summary>A collider in an array slot: a struct array stores without the type check a Collider[] needs.</summary>
internal struct ColliderSlot
{
    public Collider C;
}
