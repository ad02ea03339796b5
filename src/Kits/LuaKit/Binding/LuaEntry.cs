namespace LuaKit.Binding;

/// <summary>One C# entry point of a binding: an unmanaged-callable function pointer (generated code) or a managed
/// delegate (the reflection path), labelled for error messages, with the number of values it returns when it
/// succeeds (-1: a number that varies), which picks its trampoline (how a tail call's error is placed).</summary>
internal readonly record struct LuaEntry(string Name, IntPtr Fn, KeraLua.LuaFunction? Managed, string Label, int Results = -1);
