using Engine.Animation;
using Engine.Core;

namespace Shell.UI;

/// <summary>Shakes the camera on request: plays the default clip of the clip player on <see cref="m_cameraObj"/>.</summary>
public sealed class CameraAnimationManager : Component
{
    public SceneObject? m_cameraObj;
    public ClipPlayer? m_cameraShakeAni;

    protected override void OnFirstFrame()
    {
        if (!EngineObject.IsNull(m_cameraObj))
        {
            m_cameraShakeAni = m_cameraObj!.GetComponent<ClipPlayer>();
        }
    }

    public void ShakeCamera()
    {
        if (!EngineObject.IsNull(m_cameraShakeAni))
        {
            m_cameraShakeAni!.Play();
        }
    }
}
