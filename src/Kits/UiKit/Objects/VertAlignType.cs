namespace UiKit;

/// <summary>Vertical placement of text or content in its box.</summary>
public enum VertAlignType
{
    Top,
    Middle,
    Bottom,
}
