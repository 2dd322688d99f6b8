namespace Engine;

/// <summary>A rectangle in the object's space, turned with its rotation about z and scaled with it.</summary>
public class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    public override Bounds bounds
    {
        get
        {
            OrientedRect r = WorldRect();
            float w = MathF.Abs(r.axisX.x) * r.half.x + MathF.Abs(r.axisY.x) * r.half.y;
            float h = MathF.Abs(r.axisX.y) * r.half.x + MathF.Abs(r.axisY.y) * r.half.y;
            return new Bounds(new Vector3(r.center.x, r.center.y, transform.position.z), new Vector3(w * 2f, h * 2f, 0f));
        }
    }

    internal OrientedRect WorldRect()
    {
        Transform t = transform;
        float angle = t.rotation.eulerAngles.z * Mathf.Deg2Rad;
        var axisX = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        Vector3 s = t.lossyScale;
        return new OrientedRect(WorldCenter(), axisX, Vector2.Perpendicular(axisX),
            new Vector2(MathF.Abs(s.x) * size.x, MathF.Abs(s.y) * size.y) * 0.5f);
    }

    internal override bool Overlaps(Collider2D other) => other switch
    {
        BoxCollider2D box => Overlap2D.RectRect(WorldRect(), box.WorldRect()),
        CircleCollider2D circle => Overlap2D.CircleRect(circle.WorldCenter(), circle.WorldRadius(), WorldRect()),
        _ => false,
    };
}

/// <summary>A rectangle with its centre, its two unit axes and its half sizes along them.</summary>
internal readonly record struct OrientedRect(Vector2 center, Vector2 axisX, Vector2 axisY, Vector2 half);
