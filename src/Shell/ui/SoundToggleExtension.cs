using Engine.Core;
using Engine.UI;
using Shell.Services;

namespace Shell.UI;

/// <summary>
/// Plays the button sound of <see cref="buttonType"/> (1: the close sound, else the click sound).
/// While enabled it follows the changes of a toggle on its own object (layouts here cannot bind
/// events), and <see cref="PlaySound"/> can be called directly.
/// </summary>
public class SoundToggleExtension : Component
{
    public int buttonType;

    private readonly Action<bool> _onChanged;
    private Toggle? _toggle;

    public SoundToggleExtension()
    {
        _onChanged = _ => PlaySound();
    }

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
        _toggle = GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(_onChanged);
    }

    protected override void OnDisabled()
    {
        _toggle?.OnValueChanged.RemoveListener(_onChanged);
        _toggle = null;
    }
}
