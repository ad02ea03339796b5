using EngineCore;

namespace Sdks;

/// <summary>Where the parts of each stand-in screen lie on the game's logical screen, scaled to its height.</summary>
internal static class ScreenLayout
{
    /// <summary>Design pixels per pixel of a 1080-high screen.</summary>
    public static float Unit => Screen.Height / 1080f;

    public static Rect Full => new(0, 0, Screen.Width, Screen.Height);

    /// <summary>The card of the consent form and the account chooser, centred.</summary>
    public static Rect Card
    {
        get
        {
            var u = Unit;
            var width = MathF.Min(Screen.Width * 0.9f, 920 * u);
            var height = MathF.Min(Screen.Height * 0.9f, 560 * u);
            return new Rect((Screen.Width - width) / 2f, (Screen.Height - height) / 2f, width, height);
        }
    }

    /// <summary>The card's two buttons: the answer that goes on (right) and the one that stops (left).</summary>
    public static (Rect GoOn, Rect Stop) CardButtons
    {
        get
        {
            var card = Card;
            var u = Unit;
            var width = (card.Width - 3 * 40 * u) / 2f;
            var height = 84 * u;
            var y = card.YMax - height - 40 * u;
            return (new Rect(card.X + 2 * 40 * u + width, y, width, height), new Rect(card.X + 40 * u, y, width, height));
        }
    }

    /// <summary>The rewarded ad's close button, top right.</summary>
    public static Rect AdClose
    {
        get
        {
            var u = Unit;
            return new Rect(Screen.Width - 220 * u, 32 * u, 188 * u, 72 * u);
        }
    }

    /// <summary>The rewarded ad's body, which the player may click.</summary>
    public static Rect AdBody
    {
        get
        {
            var u = Unit;
            var width = MathF.Min(Screen.Width * 0.8f, 1100 * u);
            var height = 560 * u;
            return new Rect((Screen.Width - width) / 2f, (Screen.Height - height) / 2f, width, height);
        }
    }

    /// <summary>The rewarded ad's progress bar along the bottom.</summary>
    public static Rect AdProgress
    {
        get
        {
            var u = Unit;
            return new Rect(0, Screen.Height - 16 * u, Screen.Width, 16 * u);
        }
    }
}
