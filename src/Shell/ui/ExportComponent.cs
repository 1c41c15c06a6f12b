using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// The references of one panel, gathered in the layout for the scripts: labels (those whose texts
/// are localised apart), buttons, toggles, images, sliders, input fields, animated graphics, red
/// dots and groups of objects, and a few numbers that say how the panel opens.
/// </summary>
public class ExportComponent : Component
{
    public List<TextLabel> m_I18nTxtList = [];
    public List<Button> m_buttonList = [];
    public List<Toggle> ToggleList = [];
    public List<TextLabel> m_txtList = [];
    public List<Image> m_imgList = [];
    public List<Slider> m_sldList = [];
    public List<InputField> m_inputList = [];

    // The engine has no skeletal animation; animated graphics of any kind go here.
    public List<Graphic> m_animList = [];
    public List<RedDot> m_dotList = [];
    public List<SceneObject> m_objectList = [];
    public List<SceneObject> m_layoutList = [];
    public List<SceneObject> m_layoutList_bottom = [];
    public bool m_hideAnim;
    public int m_layer;
    public int Type;
    public int opentype;
    public bool m_isBGTips;
    public bool isShowBottom = true;
}
