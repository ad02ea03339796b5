namespace UiKit;

/// <summary>What a button draws under its children.</summary>
public enum ButtonLook
{
    /// <summary>A box filled by state: normal, hovered, pressed, selected.</summary>
    Fill,

    /// <summary>A tick box at the left edge with the title beside it.</summary>
    CheckBox,

    /// <summary>Nothing: an invisible touch area, or a button drawn by its children.</summary>
    None,
}
