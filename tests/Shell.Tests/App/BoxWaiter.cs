using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Shell.App;

namespace Shell.Tests.App;

/// <summary>Runs a routine that waits on a box and notes the frame it resumes on.</summary>
public sealed class BoxWaiter : Component
{
    public long ResumedAt = -1;

    public void Wait(MessageBox box) => StartRoutine(Body(box));

    private IEnumerator Body(MessageBox box)
    {
        yield return box;
        ResumedAt = Engine.Runtime.Time.FrameCount;
    }
}
