namespace Engine;

/// <summary>A circle around a point in the object's space; its radius grows with the larger of the x and y scales.</summary>
public class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public override Bounds bounds
    {
        get
        {
            Vector2 c = WorldCenter();
            float r = WorldRadius();
            return new Bounds(new Vector3(c.x, c.y, transform.position.z), new Vector3(r * 2f, r * 2f, 0f));
        }
    }

    internal float WorldRadius()
    {
        Vector3 s = transform.lossyScale;
        return radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
    }

    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D circle => (WorldCenter() - circle.WorldCenter()).sqrMagnitude
            <= (WorldRadius() + circle.WorldRadius()) * (WorldRadius() + circle.WorldRadius()),
        BoxCollider2D box => Overlap2D.CircleRect(WorldCenter(), WorldRadius(), box.WorldRect()),
        _ => false,
    };
}
