using Engine.Core;
using Engine.UI;
using Shell.Services;

namespace Shell.UI;

/// <summary>
/// Plays the button sound of <see cref="buttonType"/> (1: the close sound, else the click sound).
/// While enabled it follows the clicks of a button on its own object (layouts here cannot bind
/// events), and <see cref="PlaySound"/> can be called directly.
/// </summary>
public class SoundButtonExtension : Component
{
    public int buttonType;

    private Button? _button;

    public void PlaySound()
    {
        // Before the audio root is loaded, or once a restart has torn it down, there is nothing to play on.
        if (SceneObject.FindComponent<AudioMgr>() is null)
        {
            return;
        }
        AudioMgr.PlayBtnSoundByType(buttonType);
    }

    protected override void OnEnabled()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(PlaySound);
    }

    protected override void OnDisabled()
    {
        _button?.OnClick.RemoveListener(PlaySound);
        _button = null;
    }
}
