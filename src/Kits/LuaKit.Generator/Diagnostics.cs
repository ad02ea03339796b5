using Microsoft.CodeAnalysis;

namespace LuaKit.Generator;

internal static class Diagnostics
{
    public static readonly DiagnosticDescriptor MissingAssembly = new(
        "LUAGEN001", "Bound assembly not referenced",
        "LuaBindAssemblies names '{0}', but the project does not reference an assembly of that name",
        "LuaKit", DiagnosticSeverity.Error, isEnabledByDefault: true);
}
