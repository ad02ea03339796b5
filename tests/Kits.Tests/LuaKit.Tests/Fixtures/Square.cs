namespace LuaKit.TestTypes;

/// <summary>Adds an overload to an inherited name, overrides a method and hides a method with a property.</summary>
public class Square : Shape
{
    public string Hit(string s) => "Square.Hit(string)";

    public override string Area() => "Square.Area";

    public new string Label => "Square.Label";

    public static string Make(string s) => "Square.Make(string)";
}
