using EngineCore.AndroidBridge;

namespace Sdks.AmazonLogin;

/// <summary>A constant of a runtime enumeration: name() and toString() give its name, the field "val" its value when it has one.</summary>
internal sealed class AmazonEnumObject : AndroidRuntimeObject
{
    public AmazonEnumObject(string className, string name, string? value = null) : base(className)
    {
        DefineMethod("name", _ => name);
        DefineMethod("toString", _ => name);
        if (value is not null) DefineField("val", () => value);
    }
}
