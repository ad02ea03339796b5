using EngineCore;

namespace Orvex.Desktop;

/// <summary>The game executable: reads the command line, starts the engine, loads the first scene and runs frames.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineOptions options;
        try
        {
            options = EngineOptions.Parse(args, new EngineOptions { Headless = false });
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (options.Remaining.Count > 0)
        {
            Console.Error.WriteLine($"Unknown option {options.Remaining[0]}.");
            return 2;
        }
        // The window arrives with the drawing backend; until then every run is headless.
        options = options with { Headless = true };
        using var engine = Engine.Create(options);
        if (SceneManager.SceneCountInBuildSettings > 0) SceneManager.LoadScene(0);
        return engine.Run();
    }
}
