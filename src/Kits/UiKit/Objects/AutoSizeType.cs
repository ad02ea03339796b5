namespace UiKit;

/// <summary>How a text field's size follows its text.</summary>
public enum AutoSizeType
{
    /// <summary>The size stays; the text wraps at the width.</summary>
    None,

    /// <summary>Width and height fit the text; nothing wraps.</summary>
    Both,

    /// <summary>The width stays and the text wraps at it; the height fits the lines.</summary>
    Height,
}
