namespace Orvex.DevServer;

/// <summary>The game-facing routes of the server, each of which can be given a fault.</summary>
public enum DevServerRoute
{
    /// <summary>POST "/Root/Update/check", the version check.</summary>
    UpdateCheck,

    /// <summary>POST "/Log/Event/push", the event upload.</summary>
    EventPush,

    /// <summary>GET "/bundles/{file}", the bundle mirror.</summary>
    Bundles,

    /// <summary>GET "/tester.php", the tester code.</summary>
    Tester,

    /// <summary>GET "/images/{file}", the images of the remote image loaders.</summary>
    Images,
}
