namespace Orvex.Desktop;

/// <summary>What --help prints: the options of the game's README, one line each.</summary>
public static class HelpText
{
    /// <summary>The text, ending with a new line.</summary>
    public const string Text = """
        Usage: Orvex.Desktop [OPTIONS]
               Orvex.Desktop [OPTIONS] --lua FILE [ARGS...]

        Options:
          --headless                  no window; the headless backend records the drawing
          --frames N                  stop after N frames
          --data-dir DIR              the writable data folder (default: the user's data folder + /Orvex)
          --content-dir DIR           the read-only content folder (default: content/ beside the game)
          --network none|carrier|lan  the reachability the game sees
          --set KEY=VALUE             a configuration value set before the launcher starts (repeatable),
                                      e.g. --set application.env=beta
          --no-embedded-server        "local" uses "application.local.root" as configured
          --quit-after SECONDS        end the run after that much real time, exit code 0
          --screenshot PATH           write frame N of --frames N as PNG; without --frames, the first frame
                                      that shows the loading screen
          --ui-script FILE            play a UI script (see the README); with --lua, it plays the chunk's game
          --ui-wait SECONDS           how long a UI script's wait may take (default 30)
          --sdk-profile FILE          the SDK stand-ins' profile
          --lua FILE [ARGS...]        run FILE as a Lua chunk over the game's bindings instead of the launcher;
                                      the rest of the line is the chunk's arg; exit 0, or 1 when it raises
          --help, -h                  print this and exit

        UI script (--ui-script FILE): one command a line, lines starting with "#" skipped; a wait gives up after 30 s
        (--ui-wait).
          wait page CONTROLLER=PAGE   until a view on the screen has that controller on that page
          wait text TEXT              until a shown text contains TEXT
          click PATH                  click an object: a panel object or shown view, then children, "/" between
          type PATH TEXT              set a text input's text
          pause, resume               the application pauses or resumes (headless runs)
          focus on|off                the application gains or loses focus (headless runs)
          network none|lan            the reachability the game sees from now on
          screenshot FILE             write this frame as PNG
          lua FILE                    run FILE in the game's Lua environment (arg[0] FILE, modules beside it)
          probe restart [fail STEP]   report each step of a restart; make step STEP (1 to 5) fail
          quit                        end the run, exit code 0

        Exit codes: 0 the run ended as asked (129 after SIGHUP, 130 after Ctrl+C, 143 after SIGTERM); 1 start-up
        failed, the Lua chunk raised or a script component's step failed in a --lua run; 2 bad command line or failed
        UI script; 3 the window cannot open (no display).
        More: src/Orvex.Desktop/README.md

        """;
}
