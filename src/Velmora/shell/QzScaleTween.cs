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

    bool started;
    float delayLeft;
    bool animating;
    Vec2 from;
    float progress;
    bool forward = true;

    protected override void OnStart()
    {
        started = true;
        delayLeft = delay;
        StartRoutine(Tween());
    }

    /// <summary>Hiding the object stops its routines; shown again, the wait or the animation goes on where it was.</summary>
    protected override void OnEnable()
    {
        if (started) StartRoutine(Tween());
    }

    /// <summary>Ease-in sine: slow at the start, full speed at the end.</summary>
    public static float EaseInSine(float t) => 1f - MathF.Cos(Math.Clamp(t, 0f, 1f) * MathF.PI / 2f);

    IEnumerator Tween()
    {
        while (delayLeft > 0)
        {
            yield return null;
            delayLeft -= Time.DeltaTime;
        }
        if (!animating)
        {
            animating = true;
            from = Owner.LocalScale;
        }
        var to = scaleSize;
        if (!(animatTime > 0))
        {
            // No duration: the object takes the target scale and stays there.
            Owner.LocalScale = to;
            yield break;
        }
        while (true)
        {
            yield return null;
            progress += Time.DeltaTime / animatTime;
            while (progress >= 1f)
            {
                progress -= 1f;
                forward = !forward;
                if (progress >= 1f) progress %= 1f;
            }
            // The way back plays the same curve in reverse.
            float k = EaseInSine(forward ? progress : 1f - progress);
            Owner.LocalScale = new Vec2(from.X + (to.X - from.X) * k, from.Y + (to.Y - from.Y) * k);
        }
    }
}
