namespace UiKit;

/// <summary>Horizontal placement of text or content in its box.</summary>
public enum AlignType
{
    Left,
    Center,
    Right,
}
