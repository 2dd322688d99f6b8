namespace Engine;

/// <summary>A box in the object's space (turned and scaled with it).</summary>
public class BoxCollider : Collider
{
    public Vector3 center;

    public Vector3 size = Vector3.one;

    public override Bounds bounds
    {
        get
        {
            OrientedBox box = WorldBox();
            Vector3 reach = Abs(box.axisX) * box.half.x + Abs(box.axisY) * box.half.y + Abs(box.axisZ) * box.half.z;
            return new Bounds(box.center, reach * 2f);
        }
    }

    internal OrientedBox WorldBox()
    {
        Transform t = transform;
        Quaternion r = t.rotation;
        return new OrientedBox(t.TransformPoint(center), r * Vector3.right, r * Vector3.up, r * Vector3.forward,
            Vector3.Scale(Abs(t.lossyScale), size) * 0.5f);
    }

    internal override bool Overlaps(Collider other) => other switch
    {
        BoxCollider box => Overlap3D.BoxBox(WorldBox(), box.WorldBox()),
        SphereCollider sphere => Overlap3D.SphereBox(sphere.WorldCenter(), sphere.WorldRadius(), WorldBox()),
        _ => false,
    };

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}

/// <summary>A box with its centre, its three unit axes and its half sizes along them.</summary>
internal readonly record struct OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half);
