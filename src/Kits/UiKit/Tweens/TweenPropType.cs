namespace UiKit;

/// <summary>Which property of a UI object a tweener drives when it has a target.</summary>
public enum TweenPropType
{
    /// <summary>Nothing: the callbacks read the value.</summary>
    None,
    X,
    Y,
    Position,
    Width,
    Height,
    Size,
    ScaleX,
    ScaleY,
    Scale,
    Alpha,

    /// <summary>The value of a progress bar or slider.</summary>
    Progress,
}
