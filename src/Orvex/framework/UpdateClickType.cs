namespace Orvex.Framework;

/// <summary>The player's choice on the update prompt.</summary>
public enum UpdateClickType
{
    /// <summary>Open the store page.</summary>
    GOTO = 0,

    /// <summary>Download the missing content.</summary>
    UPDATE = 1,

    /// <summary>Leave the game.</summary>
    CANCEL = 2,
}
