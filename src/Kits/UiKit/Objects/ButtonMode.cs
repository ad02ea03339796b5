namespace UiKit;

/// <summary>How a button reacts to a click.</summary>
public enum ButtonMode
{
    /// <summary>A plain button: clicks only.</summary>
    Common,

    /// <summary>A toggle: each click flips <see cref="GButton.Selected"/>.</summary>
    Check,

    /// <summary>One of a group: a click selects it (a list deselects the others).</summary>
    Radio,
}
