using System.Globalization;

namespace LuaKit.TestTypes;

/// <summary>Overload sets of integer and number parameters, each answering which one was taken and with what.</summary>
public static class NumberOverloads
{
    public static string IntOrFloat(int x) => "int " + x.ToString(CultureInfo.InvariantCulture);
    public static string IntOrFloat(float x) => "float " + x.ToString(CultureInfo.InvariantCulture);

    public static string IntOrDouble(int x) => "int " + x.ToString(CultureInfo.InvariantCulture);
    public static string IntOrDouble(double x) => "double " + x.ToString(CultureInfo.InvariantCulture);

    public static string LongOrDouble(long x) => "long " + x.ToString(CultureInfo.InvariantCulture);
    public static string LongOrDouble(double x) => "double " + x.ToString(CultureInfo.InvariantCulture);

    public static string OnlyInt(int x) => "int " + x.ToString(CultureInfo.InvariantCulture);

    // Another overload that takes no number leaves a float with an integral value its way to the int one.
    public static string IntOrText(int x) => "int " + x.ToString(CultureInfo.InvariantCulture);
    public static string IntOrText(string x) => $"string {x}";
}
