using AppKit;
using UiKit;
using EngineCore;

namespace Orvex.Framework;

/// <summary>The hidden tester toggle: ten taps on the loading view's four hidden buttons, in a fixed order, switch tester
/// mode on or off and store it.</summary>
/// <remarks>Main thread only: the buttons' click handlers. Bound while the error page or the language page shows;
/// <c>switched</c> runs after each switch (the language page shows its tester mark then).</remarks>
internal sealed class TesterToggle(FrameworkLauncher launcher, Action switched)
{
    /// <summary>The hidden buttons, by number, that switch tester mode when tapped in this order.</summary>
    [ProcessConstant("a fixed tap sequence")]
    internal static readonly int[] TesterTapSequence = [1, 2, 4, 3, 1, 2, 4, 3, 1, 2];

    /// <summary>Taps of the sequence made so far; 0 again at each start step.</summary>
    internal int testCounter;

    /// <summary>Binds the four hidden buttons "btn_t1" to "btn_t4" of the loading view.</summary>
    internal void Bind()
    {
        if (launcher.loadingView is not { } view) return;
        for (var number = 1; number <= 4; number++)
        {
            var tapped = number;
            view.GetChild<GButton>("btn_t" + number)?.OnClick.Set(() => Tap(tapped));
        }
    }

    /// <summary>One tap on hidden button <paramref name="number"/>: advances the sequence, or starts it again.</summary>
    internal void Tap(int number)
    {
        if (number == TesterTapSequence[testCounter]) testCounter++;
        else testCounter = number == TesterTapSequence[0] ? 1 : 0;
        if (testCounter < TesterTapSequence.Length) return;

        testCounter = 0;
        FrameworkEnvironment.Tester = !FrameworkEnvironment.Tester;
        AppPreferences.Global.SetBool("tester", FrameworkEnvironment.Tester);
        AppPreferences.Global.Save();
        switched();
    }
}
