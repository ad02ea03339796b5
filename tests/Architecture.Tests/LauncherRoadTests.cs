using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Domain.Dependencies;
using ArchUnitNET.Domain.Extensions;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;
using Assembly = System.Reflection.Assembly;

namespace Architecture.Tests;

/// <summary>The launcher's road: its order is written in <c>LauncherRoad.Next</c> alone. No step and no page knows
/// another, or the road, or the launcher's members that lead onto the road; each only ends with its outcome.</summary>
public sealed class LauncherRoadTests
{
    private const string Namespace = "Orvex.Framework";
    private const string Road = Namespace + ".LauncherRoad";
    private const string Launcher = Namespace + ".FrameworkLauncher";

    private static readonly string s_launcherFolder = Path.Combine(Repository.Root, "src", "Orvex", "framework", "launcher");
    private static readonly ArchUnitNET.Domain.Architecture s_orvex = new ArchLoader().LoadAssemblies(Assembly.Load("Orvex")).Build();

    /// <summary>Every type of the steps' and pages' folders, by its file: the steps and pages (named so) and their
    /// helpers, which the steps and pages may use but which are bound by the same rule.</summary>
    private static readonly string[] s_roadTypes = new[] { "steps", "pages" }
        .SelectMany(folder => Directory.GetFiles(Path.Combine(s_launcherFolder, folder), "*.cs"))
        .Select(file => Namespace + "." + Path.GetFileNameWithoutExtension(file))
        .Order(StringComparer.Ordinal)
        .ToArray();

    private static readonly string[] s_parts = s_roadTypes
        .Where(name => name.EndsWith("Step", StringComparison.Ordinal) || name.EndsWith("Page", StringComparison.Ordinal))
        .ToArray();

    public static TheoryData<string> RoadTypes() => new(s_roadTypes);

    // The types and what the compiler made inside them (their routines' state machines, their lambdas).
    private static string WithNested(IEnumerable<string> fullNames) =>
        "^(" + string.Join("|", fullNames.Select(Regex.Escape)) + @")(\+.*)?$";

    private static bool IsIn(IType type, string fullName) =>
        type.FullName == fullName || type.FullName.StartsWith(fullName + "+", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(RoadTypes))]
    public void A_step_or_page_names_no_other_step_or_page_nor_the_road(string type)
    {
        Assert.Contains(s_orvex.Types, t => t.FullName == type);
        Types().That().HaveFullNameMatching(WithNested([type])).Should()
            .NotDependOnAny(Types().That().HaveFullNameMatching(WithNested(s_parts.Where(p => p != type).Append(Road))))
            .Check(s_orvex);
    }

    [Theory]
    [MemberData(nameof(RoadTypes))]
    public void A_step_or_page_calls_no_member_of_the_launcher_that_leads_onto_the_road(string type)
    {
        var entrances = Entrances();
        Assert.NotEmpty(entrances);
        var calls = s_orvex.Types.Where(t => IsIn(t, type))
            .SelectMany(t => t.GetMethodMembers())
            .SelectMany(m => m.MemberDependencies.OfType<MethodCallDependency>().Select(call => (From: m, To: call.TargetMember)))
            .Where(c => entrances.Contains(c.To.FullName))
            .Select(c => $"{c.From.FullName} calls {c.To.FullName}")
            .Distinct()
            .ToList();
        Assert.True(calls.Count == 0, "The road decides what follows; a step or page only ends with its outcome:\n" + string.Join("\n", calls));
    }

    /// <summary>The launcher's methods that reach the road or a step or page, at once or through each other.</summary>
    private static HashSet<string> Entrances()
    {
        var launcher = s_orvex.Types.Single(t => t.FullName == Launcher);
        var targets = s_parts.Append(Road).ToArray();
        var methods = launcher.GetMethodMembers().ToList();
        var entrances = new HashSet<string>(StringComparer.Ordinal);
        bool grew;
        do
        {
            grew = false;
            foreach (var method in methods.Where(m => !entrances.Contains(m.FullName)))
            {
                var reaches = method.MemberDependencies.Any(d =>
                    targets.Any(t => IsIn(d.Target, t)) || d is MethodCallDependency call && entrances.Contains(call.TargetMember.FullName));
                if (reaches) grew |= entrances.Add(method.FullName);
            }
        } while (grew);
        return entrances;
    }
}
