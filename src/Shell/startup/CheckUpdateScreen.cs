using System.Globalization;
using Engine.App;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Shell.App;
using Shell.Resources;

namespace Shell.Startup;

/// <summary>
/// The boot scene's update screen: a progress bar with its caption and percentage, the version
/// line and the age-rating logo over a background picture. The procedure machine forwards every
/// progress message of the start-up to it. A retry box still open when the screen goes (the game
/// scene replaces the boot scene) is closed without an answer.
/// </summary>
public sealed class CheckUpdateScreen : Component
{
    public Slider? slider;
    public TextLabel? label_progress;
    public Image? slider_bg;
    public Image? slider_fill;
    public SceneObject? slider_handle;
    public SceneObject? logo18;
#pragma warning disable CS0649, IDE0044 // set by the layout
    [LayoutField] private RawImage? _bg;
#pragma warning restore CS0649, IDE0044
    public TextLabel? version;

    /// <summary>A small line under the caption: download speed and time left.</summary>
    public TextLabel? label_speed;

    /// <summary>The background picture's image.</summary>
    public RawImage? Background => _bg;

    protected override void OnCreated()
    {
        if (Provider.GetServerType == 1)
        {
            logo18?.SetActive(false);
            version?.SceneObject.SetActive(false);
            Tint(GlobalDefine.alpha0);
            slider_handle?.SetActive(false);
        }
        else
        {
            version?.SceneObject.SetActive(true);
            logo18?.SetActive(Provider.Platform_channel == Config_Platform.tolmar);
            Tint(GlobalDefine.alpha1);
            slider_handle?.SetActive(true);
        }
        if (slider is not null)
        {
            slider.MinValue = 0;
            slider.MaxValue = 1;
        }
        SetMessage(GlobalDefine.ShellText[6], 0);
        if (label_progress is not null)
        {
            label_progress.Text = "";
        }
    }

    /// <summary>Shows a caption and moves the bar; value 0..1, or −1 for none (the bar goes to 0).</summary>
    public void SetMessage(string text, float value)
    {
        if (value == -1)
        {
            value = 0;
        }
        if (slider is not null)
        {
            slider.Value = value;
        }
        if (Provider.GetServerType != 1)
        {
            text += "    " + (value * 100).ToString("#0.0", CultureInfo.InvariantCulture) + "%";
        }
        if (label_progress is not null)
        {
            label_progress.Text = text;
        }
    }

    /// <summary>Shows the download's speed and time left ("" hides the line).</summary>
    public void SetSpeed(string text)
    {
        if (label_speed is not null)
        {
            label_speed.Text = text;
        }
    }

    /// <summary>Shows the game's and the resources' versions on two lines.</summary>
    public void UpdateVersion()
    {
        if (version is not null)
        {
            version.Text = "游戏版本: " + Application.Version + "\n资源版本: " + Provider.ResVer;
        }
    }

    /// <summary>Loads the picture at <see cref="Provider.TexPath"/> from the package into the background, then calls back.</summary>
    public void InitBG(Action? callback)
    {
        var path = Provider.TexPath;
        var resources = IResourcesManager.Instance;
        if (string.IsNullOrEmpty(path) || resources is null)
        {
            Log.Error("InitBG: no background address (Provider.TexPath) or no resource manager");
            return;
        }
        resources.LoadAssetAsyncGeneric<Texture>(path, texture =>
        {
            if (_bg is not null && !IsNull(_bg))
            {
                _bg.Texture = texture;
            }
            callback?.Invoke();
        }, false);
    }

    protected override void OnDestroyed() => MessageBox.CloseAll();

    private void Tint(Color color)
    {
        if (slider_bg is not null)
        {
            slider_bg.Color = color;
        }
        if (slider_fill is not null)
        {
            slider_fill.Color = color;
        }
    }
}
