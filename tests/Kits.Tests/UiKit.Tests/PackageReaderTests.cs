using Orvex.Testing;

namespace UiKit.Tests;

/// <summary>The package reader on damaged files: every fault is a <see cref="PackageException"/> naming the file and
/// the JSON path, never another exception.</summary>
public sealed class PackageReaderTests
{
    private const string Source = "damaged.json";

    private const string Seed = """
        {
          "format": 1,
          "name": "Test",
          "fonts": { "body": "sans-serif" },
          "components": {
            "Item": { "extends": "button", "size": [100, 40], "props": { "title": "item", "mode": "check" } },
            "Main": {
              "size": [400, 300], "pivot": [0.5, 0.5],
              "controllers": [ { "name": "c", "pages": ["a", "b"], "selected": "b" } ],
              "children": [
                { "type": "text", "name": "label", "position": [10, 20], "alpha": 0.5, "visible": true, "relations": ["width"],
                  "props": { "font": "body", "text": "hello", "color": "#ff0000", "align": "center", "fontSize": 12 },
                  "gears": [ { "controller": "c", "visible": ["a"], "position": { "b": [1, 2] }, "tween": 0.2 } ] },
                { "src": "Item", "name": "first", "position": [0, 100], "props": { "title": "one" } },
                { "type": "list", "name": "list", "size": [300, 100], "props": { "defaultItem": "Item", "items": ["x", "y"] } },
                { "type": "input", "name": "field", "props": { "maxLength": 8, "prompt": "name" } },
                { "type": "loader", "name": "loader", "size": [50, 50] }
              ]
            }
          }
        }
        """;

    private static PackageReader.Result Read(string json) => PackageReader.Read(json, Source, _ => null);

    [Theory]
    [InlineData("""{ "format": 1, "name": "\udfff", "components": {} }""", "has a text that is not valid UTF-16 (a lone surrogate) (at $.name)")]
    [InlineData("""{ "format": 1, "name": "T", "components": { "A": { "a\ud800": 1 } } }""", "(at $.components.A)")]
    [InlineData("""{ "format": 1, "name": "T", "components": { "A": { "children": [ 5 ] } } }""", "component \"A\" > child 1 must be a JSON object, not the number 5 (at $.components.A.children[0])")]
    [InlineData("""{ "format": 1, "name": "T", "components": { "A": { "children": 5 } } }""", "component \"A\" \"children\" must be a list, not the number 5 (at $.components.A)")]
    [InlineData("""{ "format": 1, "name": "T", "components": { "my item": { "controllers": [ { "name": "c" } ] } } }""", "needs \"pages\", a list of page names (at $.components[\"my item\"].controllers[0])")]
    [InlineData("""{ "format": 1, "name": "T", "components": [ """, "not valid JSON at line 1 (at $")]
    public void Each_fault_names_the_file_and_the_json_path(string json, string expected)
    {
        var ex = Assert.Throws<PackageException>(() => Read(json));

        Assert.StartsWith($"UI package {Source}: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_seed_package_reads()
    {
        Assert.Equal(["Item", "Main"], Read(Seed).Components.Keys.Order());
    }

    [Fact]
    public void A_hundred_thousand_damaged_packages_fail_only_with_the_readers_own_exception()
    {
        var result = JsonFuzz.Run(Seed, 100_000, json => Read(json), (PackageException ex) =>
            ex.Message.StartsWith($"UI package {Source}: ", StringComparison.Ordinal) && ex.Message.Contains("(at $", StringComparison.Ordinal),
            "\"button\"", "\"text\"", "\"Item\"", "\"Main\"", "\"body\"", "\"c\"", "\"a\"", "[\"a\",\"b\"]", "\"left\"");

        Assert.True(result.Failures.Count == 0, result.Report());
        Assert.InRange(result.Refused, 10_000, 99_999);
    }
}
