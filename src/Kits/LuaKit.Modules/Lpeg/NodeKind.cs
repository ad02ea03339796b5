namespace LuaKit.Modules.Lpeg;

/// <summary>The kinds of pattern tree nodes.</summary>
internal enum NodeKind : byte
{
    /// <summary>One byte out of a set (a literal byte is a one-byte set; any byte is the full set).</summary>
    Set,
    True,
    False,
    /// <summary>Zero or more repetitions of A.</summary>
    Rep,
    Seq,
    Choice,
    Not,
    And,
    /// <summary>A looks behind N bytes.</summary>
    Behind,
    Capture,
    /// <summary>A match-time capture: A, then the function at Key decides.</summary>
    RunTime,
    /// <summary>A call of a rule not yet resolved; Key names the rule.</summary>
    OpenCall,
    /// <summary>A resolved call of the rule node Target.</summary>
    Call,
    /// <summary>A rule of a grammar: its body is A.</summary>
    Rule,
    Grammar,
    /// <summary>A, whose value keys count from N past the keys of the enclosing pattern.</summary>
    Shift,
}
