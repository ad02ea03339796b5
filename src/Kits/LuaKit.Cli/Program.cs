using LuaKit;
using LuaKit.Cli;

// Runs one Lua script in a LuaEnv with every native module: print goes to standard output; a failure prints the
// Lua message and traceback on standard error and exits with 1.
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: LuaKit.Cli FILE.lua [args...]");
    return args.Length == 0 ? 2 : 0;
}
return ScriptRunner.Run(args[0], args[1..], Console.Out, Console.Error);
