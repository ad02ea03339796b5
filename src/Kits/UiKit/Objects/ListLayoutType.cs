namespace UiKit;

/// <summary>How a list places its items.</summary>
public enum ListLayoutType
{
    /// <summary>One below the other.</summary>
    SingleColumn,

    /// <summary>One beside the other.</summary>
    SingleRow,

    /// <summary>Rows of <see cref="GList.Columns"/> items, left to right, then down.</summary>
    Grid,
}
