using EngineCore.AndroidBridge;

namespace Sdks.AmazonLogin;

/// <summary>The SDK's error object: getType() gives the error type constant, toString() the message.</summary>
internal sealed class AmazonAuthErrorObject : AndroidRuntimeObject
{
    public AmazonAuthErrorObject(string type, string message) : base(AmazonNames.AuthError)
    {
        var typeObject = new AmazonEnumObject(AmazonNames.AuthErrorType, type);
        DefineMethod("getType", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getType"); return typeObject; });
        DefineMethod("toString", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "toString"); return $"{AmazonNames.AuthError}: {message}"; });
        DefineMethod("getMessage", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getMessage"); return message; });
    }
}
