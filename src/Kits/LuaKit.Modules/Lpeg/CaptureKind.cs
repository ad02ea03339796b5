namespace LuaKit.Modules.Lpeg;

/// <summary>The kinds of captures, in patterns and in the capture list of a match.</summary>
internal enum CaptureKind : byte
{
    /// <summary>The end of an open capture (only in the capture list).</summary>
    Close,
    Position,
    Const,
    Backref,
    Arg,
    Simple,
    Table,
    Function,
    Query,
    String,
    Num,
    Subst,
    Fold,
    Group,
    RunTime,
    /// <summary>The values a match-time capture returned (only in the capture list).</summary>
    Values,
}
