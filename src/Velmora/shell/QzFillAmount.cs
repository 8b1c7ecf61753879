using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Shell;

/// <summary>Makes a picture's filled share follow its object's rotation: half at 0 degrees, none at 180.</summary>
public sealed class QzFillAmount : Component
{
    public Image? image;

    protected override void OnStart() => image ??= GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (image is not null) image.FillAmount = FillFor(QzRotate.ZAngle(Owner));
    }

    /// <summary>The fill for an angle in degrees, taken into 0 to 360 first (so any angle gives 0 to 0.5).</summary>
    public static float FillFor(float degrees) => Math.Abs(QzRotate.Normalize(degrees) / 360f - 0.5f);
}
