/*
 * Turns a SprotoSchema into readable text in one pass over its types and one over its protocols,
 * keeping the order of the schema's arrays.
 */
using System.Text;

namespace LuaKit.Modules.Sproto;

/// <summary>The text that <c>dumpproto</c> writes: every type with its fields, then every protocol.</summary>
internal static class SprotoDump
{
    public static string Describe(SprotoSchema schema)
    {
        var s = new StringBuilder();
        s.Append("=== ").Append(schema.Types.Length).Append(" types ===\n");
        foreach (var t in schema.Types)
        {
            s.Append(t.Name).Append('\n');
            foreach (var f in t.Fields)
            {
                s.Append('\t').Append(f.Name).Append(" (").Append(f.Tag).Append(") ");
                if (f.IsArray) s.Append('*');
                // Extra depends on the kind: 1 marks a string as binary, while for an integer it
                // is the decimal scale.
                s.Append(f.Kind switch
                {
                    SprotoKind.Struct => f.SubType!.Name,
                    SprotoKind.String when f.Extra == 1 => "binary",
                    var k => k.ToString().ToLowerInvariant(),
                });
                // Shows the scale as a count of decimals, its digits less one: Extra 100 prints
                // "(2)".
                if (f.Kind == SprotoKind.Integer && f.Extra > 0) s.Append("(").Append(f.Extra.ToString().Length - 1).Append(')');
                if (f.Key >= 0) s.Append(" key[").Append(f.Key).Append(']');
                if (f.IsMap) s.Append(" map");
                s.Append('\n');
            }
        }
        s.Append("=== ").Append(schema.Protocols.Length).Append(" protocol ===\n");
        foreach (var p in schema.Protocols)
        {
            s.Append('\t').Append(p.Name).Append(" (").Append(p.Tag).Append(')');
            if (p.Request is not null) s.Append(" request:").Append(p.Request.Name);
            // A response type takes precedence; Confirm is shown only for a protocol without one.
            if (p.Response is not null) s.Append(" response:").Append(p.Response.Name);
            else if (p.Confirm) s.Append(" response nil");
            s.Append('\n');
        }
        return s.ToString();
    }
}
