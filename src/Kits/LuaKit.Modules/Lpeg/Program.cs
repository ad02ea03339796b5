namespace LuaKit.Modules.Lpeg;

/// <summary>A compiled pattern: instructions and the byte sets they test (four words per set).</summary>
internal sealed class Program
{
    public Program(Instruction[] code, ulong[] sets)
    {
        Code = code;
        Sets = sets;
    }

    public Instruction[] Code { get; }

    public ulong[] Sets { get; }
}
