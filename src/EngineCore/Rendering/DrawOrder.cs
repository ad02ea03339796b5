namespace EngineCore;

/// <summary>Orders of the engine's own draw hooks (<see cref="Engine.AddDrawHook"/>); kits draw between them.</summary>
public static class DrawOrder
{
    /// <summary>Every enabled camera renders the scene, lowest depth first.</summary>
    public const int Cameras = 0;

    /// <summary>A 2D UI toolkit draws here, over the scene.</summary>
    public const int Ui = 500;

    /// <summary>The immediate-mode GUI draws last, over everything.</summary>
    public const int Gui = 1000;
}
