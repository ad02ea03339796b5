using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace LuaKit.Generator;

/// <summary>Generates the Lua bindings of the assemblies named by the MSBuild property <c>LuaBindAssemblies</c>
/// (comma-separated; the compiling project's own assembly may be one of them): plain C# entry points over the
/// Lua C API for every public type, a registration that runs when the host assembly loads, and the API as JSON.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var names = context.AnalyzerConfigOptionsProvider.Select(static (o, _) =>
            o.GlobalOptions.TryGetValue("build_property.LuaBindAssemblies", out var v) ? v : string.Empty);
        context.RegisterSourceOutput(context.CompilationProvider.Combine(names), static (spc, pair) => Generate(spc, pair.Left, pair.Right));
    }

    private static void Generate(SourceProductionContext context, Compilation compilation, string assemblyList)
    {
        var wanted = assemblyList.Split(new[] { ';', ',' }, StringSplitOptions.RemoveEmptyEntries).Select(s => s.Trim()).Where(s => s.Length > 0).ToList();
        if (wanted.Count == 0) return;
        var assemblies = new List<IAssemblySymbol>();
        foreach (var name in wanted)
        {
            var asm = compilation.AssemblyName == name
                ? compilation.Assembly
                : compilation.References.Select(r => compilation.GetAssemblyOrModuleSymbol(r)).OfType<IAssemblySymbol>().FirstOrDefault(a => a.Name == name);
            if (asm is null)
            {
                context.ReportDiagnostic(Diagnostic.Create(Diagnostics.MissingAssembly, Location.None, name));
                continue;
            }
            assemblies.Add(asm);
        }

        var model = new BindingModel(compilation, assemblies);
        var emitter = new Emitter(model);
        foreach (var type in model.Types)
        {
            context.CancellationToken.ThrowIfCancellationRequested();
            context.AddSource(model.ClassName(type) + ".g.cs", SourceText.From(emitter.EmitType(type), Encoding.UTF8));
        }
        var json = ApiDescription.Write(emitter.Api, model);
        context.AddSource("LuaBindingRegistration.g.cs", SourceText.From(emitter.EmitRegistration(json), Encoding.UTF8));
        // The same JSON alone in a comment, for the build step that writes lua-api.json.
        context.AddSource("LuaApiJson.g.cs", SourceText.From("/* LUAKIT-API-JSON\n" + json + "\n*/\n", Encoding.UTF8));
    }
}
