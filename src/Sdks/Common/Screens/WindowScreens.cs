using System.Collections.Concurrent;
using System.Globalization;
using EngineCore;

namespace Sdks;

/// <summary>The stand-in screens drawn in the game window through the engine's drawing API, over everything else: the consent
/// form, the rewarded-ad panel with its countdown, reward and close button, and the account chooser.</summary>
/// <remarks>Requests may come from any thread; they are shown one at a time, in order, from a draw hook on the main thread,
/// where the player's answers are reported. The countdown runs on the engine's unscaled time.</remarks>
public sealed class WindowScreens : IStandInScreens
{
    /// <summary>Where the screens draw: after the immediate-mode GUI, so they cover the game.</summary>
    public const int DrawOrder = EngineCore.DrawOrder.Gui + 100;

    private static readonly Color s_dim = new(0f, 0f, 0f, 0.65f);
    private static readonly Color s_card = new(0.97f, 0.97f, 0.98f);
    private static readonly Color s_ink = new(0.12f, 0.13f, 0.16f);
    private static readonly Color s_muted = new(0.42f, 0.44f, 0.5f);
    private static readonly Color s_accent = new(0.10f, 0.45f, 0.91f);
    private static readonly Color s_quiet = new(0.86f, 0.87f, 0.9f);
    private static readonly Color s_adBackground = new(0.07f, 0.08f, 0.12f);
    private static readonly Color s_adBody = new(0.16f, 0.2f, 0.33f);
    private static readonly Color s_reward = new(0.98f, 0.75f, 0.18f);

    private readonly ConcurrentQueue<object> _requests = new();
    private readonly PanelButton _goOn = new();
    private readonly PanelButton _stop = new();
    private readonly PanelButton _adBody = new();
    private object? _showing;
    private float _elapsed;
    private bool _rewarded;
    private Engine? _hooked;

    /// <summary>The request on screen now, or null.</summary>
    public object? Showing => _showing;

    public void ShowConsentForm(ConsentFormScreen form) => Enqueue(form);

    public void ShowRewardedAd(RewardedAdScreen ad) => Enqueue(ad);

    public void ShowAccountChooser(AccountChooserScreen chooser) => Enqueue(chooser);

    /// <summary>Joins the running engine's drawing; requests wait until this has happened on the main thread.</summary>
    public void Attach()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null || !Engine.IsMainThread || ReferenceEquals(engine, _hooked)) return;
        _hooked = engine;
        engine.AddDrawHook(DrawOrder, Draw);
    }

    private void Enqueue(object request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _requests.Enqueue(request);
        Attach();
    }

    private void Draw()
    {
        if (_showing is null)
        {
            if (!_requests.TryDequeue(out _showing)) return;
            _elapsed = 0f;
            _rewarded = false;
            _goOn.Reset();
            _stop.Reset();
            _adBody.Reset();
        }
        var done = _showing switch
        {
            ConsentFormScreen form => DrawConsentForm(form),
            RewardedAdScreen ad => DrawRewardedAd(ad),
            AccountChooserScreen chooser => DrawAccountChooser(chooser),
            _ => true,
        };
        if (done) _showing = null;
    }

    private bool DrawConsentForm(ConsentFormScreen form)
    {
        var card = DrawCard();
        var u = ScreenLayout.Unit;
        ScreenText.At("Your privacy choices", card.X + 40 * u, card.Y + 40 * u, 48 * u, s_ink);
        ScreenText.At("This game and its partners use data from your device to show you ads", card.X + 40 * u, card.Y + 130 * u, 28 * u, s_ink);
        ScreenText.At("and to measure how well they work. You can change your choice later.", card.X + 40 * u, card.Y + 172 * u, 28 * u, s_ink);
        ScreenText.At("Stand-in consent form", card.X + 40 * u, card.Y + 250 * u, 24 * u, s_muted);
        var (goOn, stop) = ScreenLayout.CardButtons;
        if (_goOn.Draw(goOn, "Accept", s_accent, Color.White))
        {
            form.Answered(true);
            return true;
        }
        if (_stop.Draw(stop, "Decline", s_quiet, s_ink))
        {
            form.Answered(false);
            return true;
        }
        return false;
    }

    private bool DrawAccountChooser(AccountChooserScreen chooser)
    {
        var card = DrawCard();
        var u = ScreenLayout.Unit;
        ScreenText.At("Choose an account", card.X + 40 * u, card.Y + 40 * u, 48 * u, s_ink);
        ScreenText.At($"to continue to {Application.ProductName} with {chooser.ServiceName}", card.X + 40 * u, card.Y + 110 * u, 28 * u, s_muted);
        var row = new Rect(card.X + 40 * u, card.Y + 180 * u, card.Width - 80 * u, 120 * u);
        Drawing.DrawRectangleRounded(row, 12 * u, s_quiet);
        var avatar = new Rect(row.X + 20 * u, row.Y + 20 * u, 80 * u, 80 * u);
        Drawing.DrawRectangleRounded(avatar, 40 * u, s_accent);
        var initial = chooser.Account.Name.Length > 0 ? chooser.Account.Name[..1].ToUpper(CultureInfo.CurrentCulture) : "?";
        ScreenText.Centered(initial, avatar, 44 * u, Color.White);
        ScreenText.At(chooser.Account.Name.Length > 0 ? chooser.Account.Name : chooser.Account.Id, avatar.XMax + 24 * u, row.Y + 22 * u, 32 * u, s_ink);
        ScreenText.At(chooser.Account.Email, avatar.XMax + 24 * u, row.Y + 66 * u, 26 * u, s_muted);
        ScreenText.At("Stand-in sign-in", card.X + 40 * u, card.Y + 330 * u, 24 * u, s_muted);
        var (goOn, stop) = ScreenLayout.CardButtons;
        if (_goOn.Draw(goOn, "Continue", s_accent, Color.White))
        {
            chooser.Answered(true);
            return true;
        }
        if (_stop.Draw(stop, "Cancel", s_quiet, s_ink))
        {
            chooser.Answered(false);
            return true;
        }
        return false;
    }

    private bool DrawRewardedAd(RewardedAdScreen ad)
    {
        var u = ScreenLayout.Unit;
        _elapsed += Time.UnscaledDeltaTime;
        var left = Math.Max(0, ad.CountdownSeconds - _elapsed);
        if (left <= 0 && !_rewarded)
        {
            _rewarded = true;
            ad.Rewarded();
        }
        Drawing.DrawRectangle(ScreenLayout.Full, s_adBackground);
        var body = ScreenLayout.AdBody;
        Drawing.DrawRectangleRounded(body, 24 * u, s_adBody);
        ScreenText.Centered("Stand-in rewarded ad", new Rect(body.X, body.Y + 60 * u, body.Width, 80 * u), 64 * u, Color.White);
        ScreenText.Centered($"by {ad.NetworkName}", new Rect(body.X, body.Y + 160 * u, body.Width, 50 * u), 32 * u, s_quiet);
        if (_adBody.Draw(new Rect(body.X + body.Width / 4f, body.YMax - 150 * u, body.Width / 2f, 80 * u), "Learn more", s_accent, Color.White))
            ad.Clicked();
        var status = _rewarded ? "Reward earned" : $"Reward in {Math.Ceiling(left).ToString(CultureInfo.InvariantCulture)} s";
        ScreenText.At(status, 40 * u, 48 * u, 40 * u, _rewarded ? s_reward : Color.White);
        var progress = ScreenLayout.AdProgress;
        Drawing.DrawRectangle(progress, s_adBody);
        var fraction = ad.CountdownSeconds <= 0 ? 1f : Math.Clamp(_elapsed / ad.CountdownSeconds, 0f, 1f);
        Drawing.DrawRectangle(new Rect(progress.X, progress.Y, progress.Width * fraction, progress.Height), s_reward);
        if (_stop.Draw(ScreenLayout.AdClose, "Close", s_quiet, s_ink))
        {
            ad.Closed(_rewarded);
            return true;
        }
        return false;
    }

    private static Rect DrawCard()
    {
        Drawing.DrawRectangle(ScreenLayout.Full, s_dim);
        var card = ScreenLayout.Card;
        Drawing.DrawRectangleRounded(card, 24 * ScreenLayout.Unit, s_card);
        return card;
    }
}
