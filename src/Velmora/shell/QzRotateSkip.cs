using System.Collections;
using Velmora.Engine;

namespace Velmora.Shell;

/// <summary>Turns its object in steps: <see cref="skipAngle"/> degrees every <see cref="skipTime"/> seconds of game time.</summary>
public sealed class QzRotateSkip : Component
{
    public float skipTime = 0.1f;
    public float skipAngle = 45f;

    bool started;

    protected override void OnStart()
    {
        started = true;
        StartRoutine(Skip());
    }

    /// <summary>Hiding the object stops its routines; shown again, it goes on stepping.</summary>
    protected override void OnEnable()
    {
        if (started) StartRoutine(Skip());
    }

    /// <summary>Each wait gives up at least one frame, so a zero or negative step time turns once a frame, never in a tight loop.</summary>
    IEnumerator Skip()
    {
        while (true)
        {
            yield return Wait.Seconds(Math.Max(0, skipTime));
            QzRotate.Turn(Owner, -skipAngle);
        }
    }
}
