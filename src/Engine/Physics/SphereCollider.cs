namespace Engine;

/// <summary>A sphere around a point in the object's space; its radius grows with the largest scale axis.</summary>
public class SphereCollider : Collider
{
    public Vector3 center;

    public float radius = 0.5f;

    public override Bounds bounds => new(WorldCenter(), Vector3.one * (WorldRadius() * 2f));

    internal Vector3 WorldCenter() => transform.TransformPoint(center);

    internal float WorldRadius()
    {
        Vector3 s = transform.lossyScale;
        return radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
    }

    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider sphere => Overlap3D.SphereSphere(WorldCenter(), WorldRadius(), sphere.WorldCenter(), sphere.WorldRadius()),
        BoxCollider box => Overlap3D.SphereBox(WorldCenter(), WorldRadius(), box.WorldBox()),
        _ => false,
    };
}
