using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A test that draws into a real window: skipped, with the reason, where no display server runs.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            Skip = "no display server (DISPLAY is not set): run under xvfb-run, as ./test.sh does";
        }
    }
}
