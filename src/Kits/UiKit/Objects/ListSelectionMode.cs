namespace UiKit;

/// <summary>Whether clicking a list item selects it.</summary>
public enum ListSelectionMode
{
    /// <summary>A click selects the item and deselects the others.</summary>
    Single,

    /// <summary>Clicks select nothing.</summary>
    None,
}
