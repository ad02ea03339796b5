namespace LuaKit.TestTypes;

public enum Mode
{
    Soft = 1,
    Hard = 2,
}
