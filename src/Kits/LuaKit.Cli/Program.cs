using LuaKit;
using LuaKit.Cli;

// Runs one Lua script in a LuaEnv with every native module: print goes to standard output; a failure prints the
// Lua message and traceback on standard error and exits with 1.
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: LuaKit.Cli FILE.lua [args...]");
    return args.Length == 0 ? 2 : 0;
}
// Standard output takes print's bytes as they are; buffered, and flushed before anything goes to standard error.
using var stdout = new BufferedStream(Console.OpenStandardOutput());
return ScriptRunner.Run(args[0], args[1..], stdout, Console.Error);
