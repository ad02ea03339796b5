namespace LuaKit.TestTypes;

/// <summary>Derives from a constructed generic base, overriding, hiding and adding overloads to what it inherits.</summary>
public sealed class Inventory : Registry<Inventory>
{
    public override string Describe() => "Inventory.Describe";

    public string Kind(string s) => "Inventory.Kind(string)";

    public string Take(object o) => "Inventory.Take(object)";

    public new string Name => "Inventory.Name";
}
