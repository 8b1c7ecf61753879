using Velmora.Engine;

namespace Velmora.Shell;

/// <summary>Turns its object steadily, <see cref="rotateSpeed"/> degrees per second of game time.</summary>
public sealed class QzRotate : Component
{
    public float rotateSpeed = 300f;

    protected override void OnUpdate() => Turn(Owner, -rotateSpeed * Time.DeltaTime);

    /// <summary>
    /// The object's angle about the Z axis in degrees, counter-clockwise, over the object and its parents.
    /// The scene's own rotation runs clockwise, so a Z turn by minus an angle turns the picture clockwise.
    /// </summary>
    public static float ZAngle(GameObject o)
    {
        float sum = 0;
        for (var p = o; p is not null; p = p.Parent) sum -= p.Rotation;
        return Normalize(sum);
    }

    /// <summary>Turns an object about its own Z axis by the angle (counter-clockwise positive).</summary>
    public static void Turn(GameObject o, float degrees)
    {
        if (float.IsNaN(degrees) || float.IsInfinity(degrees)) return;
        o.Rotation = Normalize(o.Rotation - degrees);
    }

    /// <summary>The angle taken into 0 (included) to 360 (excluded); not-a-number gives 0.</summary>
    public static float Normalize(float degrees)
    {
        if (float.IsNaN(degrees) || float.IsInfinity(degrees)) return 0;
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0 : r;
    }
}
