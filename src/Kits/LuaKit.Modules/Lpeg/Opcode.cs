namespace LuaKit.Modules.Lpeg;

/// <summary>Instructions of the matching machine.</summary>
internal enum Opcode : byte
{
    /// <summary>Match succeeded.</summary>
    End,
    /// <summary>Consume any byte, or fail.</summary>
    Any,
    /// <summary>Consume the byte Arg, or fail.</summary>
    Char,
    /// <summary>Consume a byte of set Arg, or fail.</summary>
    Set,
    /// <summary>Jump to Target unless a byte is left (consumes nothing).</summary>
    TestAny,
    /// <summary>Jump to Target unless the next byte is Arg.</summary>
    TestChar,
    /// <summary>Jump to Target unless the next byte is in set Arg.</summary>
    TestSet,
    /// <summary>Consume bytes of set Arg while there are any.</summary>
    Span,
    /// <summary>Step back Arg bytes, or fail.</summary>
    Behind,
    /// <summary>Return from a rule.</summary>
    Ret,
    /// <summary>Push an alternative at Target.</summary>
    Choice,
    Jmp,
    /// <summary>Call the rule at Target.</summary>
    Call,
    /// <summary>Drop the top alternative and jump.</summary>
    Commit,
    /// <summary>Move the top alternative to the current position and jump (loops).</summary>
    PartialCommit,
    /// <summary>Drop the top alternative, go back to its position and jump (and-predicate).</summary>
    BackCommit,
    /// <summary>Drop the top alternative and fail.</summary>
    FailTwice,
    Fail,
    /// <summary>A capture of Aux bytes just matched: kind Kind, value key Arg.</summary>
    FullCapture,
    OpenCapture,
    CloseCapture,
    /// <summary>Close a match-time capture: call its function now.</summary>
    CloseRunTime,
}
