namespace LuaKit.TestTypes;

/// <summary>A bound base class whose overloads, statics and members its derived classes inherit, add to or hide.</summary>
public class Shape
{
    public string Hit(int x) => "Shape.Hit(int)";

    public virtual string Area() => "Shape.Area";

    public string Label() => "Shape.Label()";

    public static string Make(int n) => "Shape.Make(int)";

    public static int Made { get; set; }
}
