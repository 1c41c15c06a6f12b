using Engine.Assets;

namespace Engine.UI;

/// <summary>One choice of a drop-down: its text and an optional picture.</summary>
public sealed class OptionData
{
    public string Text = "";
    public Sprite? Image;

    public OptionData()
    {
    }

    public OptionData(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }
}
