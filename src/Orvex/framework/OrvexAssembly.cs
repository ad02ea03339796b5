namespace Orvex;

/// <summary>Marks the framework's assembly, so tools and tests can find it without naming a class.</summary>
public static class OrvexAssembly
{
    /// <summary>The framework assembly.</summary>
    public static System.Reflection.Assembly Assembly => typeof(OrvexAssembly).Assembly;
}
