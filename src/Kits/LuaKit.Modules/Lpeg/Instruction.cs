namespace LuaKit.Modules.Lpeg;

/// <summary>One instruction of a compiled pattern.</summary>
internal struct Instruction
{
    public Opcode Op;
    public CaptureKind Kind;
    /// <summary>A byte, a set index, a look-behind length, a value key or a capture number.</summary>
    public int Arg;
    /// <summary>The length of a full capture.</summary>
    public int Aux;
    /// <summary>The jump target.</summary>
    public int Target;
}
