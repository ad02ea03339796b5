using EngineCore;

namespace UiKit;

/// <summary>A component of a package or a child inside one, as read from the file and checked.</summary>
internal sealed class NodeDef
{
    public required string Path { get; init; }
    public required string JsonPath { get; init; }
    public required ObjectTypes.Kind Kind { get; set; }
    public string? SrcName { get; init; }
    public NodeDef? Src { get; set; }
    public string? Name { get; init; }
    public Vector2? Position { get; init; }
    public Vector2? Size { get; init; }
    public Vector2? Pivot { get; init; }
    public Vector2? Scale { get; init; }
    public float? Alpha { get; init; }
    public bool? Visible { get; init; }
    public bool? Touchable { get; init; }
    public List<RelationType> Relations { get; init; } = [];
    public List<PropValue> Props { get; set; } = [];
    public bool SetsAutoSize { get; set; }
    public List<ControllerDef> Controllers { get; init; } = [];
    public List<NodeDef> Children { get; init; } = [];
    public List<GearDef> Gears { get; init; } = [];

    /// <summary>The body of a child made from a component, read once that component's kind is known.</summary>
    public JsonNode? PendingBody { get; set; }

    public PackageContext? PendingContext { get; set; }

    /// <summary>The controllers the node's children may follow: its own and those of the component it is made from.</summary>
    public IEnumerable<ControllerDef> AllControllers => Src is null ? Controllers : Controllers.Concat(Src.AllControllers);
}

/// <summary>A controller of a package component.</summary>
internal sealed record ControllerDef(string Name, string[] Pages, string? Selected);

/// <summary>How a child follows a controller of its parent.</summary>
internal sealed record GearDef(string Controller, string[]? Visible, Dictionary<string, Vector2>? Positions, float Tween, string Path, string JsonPath);
