namespace Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the rectangle's width.</summary>
    Wrap = 0,

    /// <summary>Lines run on past the rectangle; only line breaks in the text start new lines.</summary>
    Overflow = 1,
}
