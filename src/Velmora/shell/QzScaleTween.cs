using System.Collections;
using Velmora.Engine;

namespace Velmora.Shell;

/// <summary>
/// After <see cref="delay"/> seconds, moves its object's scale to <see cref="scaleSize"/> in <see cref="animatTime"/>
/// seconds on an ease-in sine curve, then back, for as long as the object lives (game time).
/// </summary>
public sealed class QzScaleTween : Component
{
    public float delay;
    public Vec2 scaleSize = Vec2.One;
    public float animatTime = 0.5f;

    protected override void OnStart() => StartRoutine(Tween());

    /// <summary>Ease-in sine: slow at the start, full speed at the end.</summary>
    public static float EaseInSine(float t) => 1f - MathF.Cos(Math.Clamp(t, 0f, 1f) * MathF.PI / 2f);

    IEnumerator Tween()
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        var from = Owner.LocalScale;
        var to = scaleSize;
        if (!(animatTime > 0))
        {
            // No duration: the object takes the target scale and stays there.
            Owner.LocalScale = to;
            yield break;
        }
        float t = 0;
        bool forward = true;
        while (true)
        {
            yield return null;
            t += Time.DeltaTime / animatTime;
            while (t >= 1f)
            {
                t -= 1f;
                forward = !forward;
                if (t >= 1f) t %= 1f;
            }
            // The way back plays the same curve in reverse.
            float k = EaseInSine(forward ? t : 1f - t);
            Owner.LocalScale = new Vec2(from.X + (to.X - from.X) * k, from.Y + (to.Y - from.Y) * k);
        }
    }
}
