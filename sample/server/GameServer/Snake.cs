using System.Numerics;

namespace Arena.Server;

/// <summary>A player's body in the arena: the head moves, the trail keeps the points it passed, one every
/// <see cref="Spacing"/> units, as many as the snake is long.</summary>
public sealed class Snake
{
    public const float Spacing = 0.25f;
    public const float Speed = 4f;
    public const float BoostSpeed = 7f;
    /// <summary>Radians per second.</summary>
    public const float TurnRate = MathF.PI * 1.5f;
    public const int StartLength = 12;

    public Vector2 Head;
    /// <summary>Heading in radians, counter-clockwise from +x.</summary>
    public float Angle;
    public float TargetAngle;
    public bool Boost;
    public int Length = StartLength;
    public int Score;
    public float BoostTime;
    /// <summary>Oldest point first; the last is the point nearest the head.</summary>
    public readonly Queue<Vector2> Trail = new();
    // The newest trail point (a queue cannot give its last item cheaply).
    Vector2 tip;

    public Snake(Vector2 head, float angle)
    {
        Head = head;
        Angle = TargetAngle = angle;
        Trail.Enqueue(head);
        tip = head;
    }

    /// <summary>Turns toward the target heading and moves; boosting burns one length every half second.</summary>
    public void Step(float dt)
    {
        float diff = MathF.IEEERemainder(TargetAngle - Angle, MathF.Tau);
        float turn = TurnRate * dt;
        Angle += Math.Clamp(diff, -turn, turn);
        bool boosting = Boost && Length > StartLength;
        if (boosting)
        {
            BoostTime += dt;
            if (BoostTime >= 0.5f)
            {
                BoostTime = 0;
                Length--;
            }
        }
        Head += new Vector2(MathF.Cos(Angle), MathF.Sin(Angle)) * ((boosting ? BoostSpeed : Speed) * dt);
        var last = tip;
        float gone = Vector2.Distance(last, Head);
        // Lay points at the spacing along the segment just travelled, so the body stays evenly spaced at any speed.
        if (gone >= Spacing)
        {
            var dir = (Head - last) / gone;
            for (float d = Spacing; d <= gone; d += Spacing)
            {
                tip = last + dir * d;
                Trail.Enqueue(tip);
            }
        }
        while (Trail.Count > Length) Trail.Dequeue();
    }
}
