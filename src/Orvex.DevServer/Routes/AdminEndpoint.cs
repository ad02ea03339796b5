using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using static Orvex.DevServer.Routes.JsonShape;
using EngineCore;

namespace Orvex.DevServer.Routes;

/// <summary>The fault admin endpoint: PUT "/admin/faults/{route}" with a JSON fault, DELETE "/admin/faults/{route}" and
/// DELETE "/admin/faults"; only for clients on this machine.</summary>
/// <remarks>A JSON content type is required, so a web page cannot set faults with a plain form post.</remarks>
internal sealed class AdminEndpoint(FaultInjector faults, ILogger logger)
{
    /// <summary>The pattern of one route's fault.</summary>
    public const string RoutePattern = "/admin/faults/{route}";

    /// <summary>The path of every route's faults.</summary>
    public const string AllPath = "/admin/faults";

    [ProcessConstant("a fixed table of routes")]
    private static readonly Dictionary<string, DevServerRoute> s_routes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["update-check"] = DevServerRoute.UpdateCheck,
        ["event-push"] = DevServerRoute.EventPush,
        ["bundles"] = DevServerRoute.Bundles,
        ["tester"] = DevServerRoute.Tester,
        ["images"] = DevServerRoute.Images,
    };

    [ProcessConstant("a fixed table of fault kinds")]
    private static readonly Dictionary<string, FaultKind> s_kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        ["status"] = FaultKind.Status,
        ["delay"] = FaultKind.Delay,
        ["stalled_body"] = FaultKind.StalledBody,
        ["drop_connection"] = FaultKind.DropConnection,
        ["garbage_body"] = FaultKind.GarbageBody,
        ["cut_body"] = FaultKind.CutBody,
        ["ignore_range"] = FaultKind.IgnoreRange,
    };

    /// <summary>The name of a route in the admin paths.</summary>
    public static string NameOf(DevServerRoute route) => s_routes.First(r => r.Value == route).Key;

    public async Task SetAsync(HttpContext context)
    {
        if (!await AllowedAsync(context) || await RouteOfAsync(context) is not { } route) return;
        if (!(context.Request.ContentType ?? "").StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await Answers.TextAsync(context, StatusCodes.Status415UnsupportedMediaType, "Fault admin: the body must be sent as application/json.");
            return;
        }
        using var memory = new MemoryStream();
        await context.Request.Body.CopyToAsync(memory, context.RequestAborted);
        Fault fault;
        try
        {
            fault = Read(memory.ToArray());
            faults.Set(route, fault);
        }
        catch (Exception ex) when (ex is BadRequestException or ArgumentException)
        {
            await Answers.TextAsync(context, StatusCodes.Status400BadRequest, ex.Message);
            return;
        }
        logger.LogInformation("Fault set on {Route}: {Fault}.", route, fault);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    public async Task ClearAsync(HttpContext context)
    {
        if (!await AllowedAsync(context) || await RouteOfAsync(context) is not { } route) return;
        faults.Clear(route);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    public async Task ClearAllAsync(HttpContext context)
    {
        if (!await AllowedAsync(context)) return;
        faults.ClearAll();
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private static Fault Read(byte[] body)
    {
        const string where = "Fault admin body";
        using var document = ParseObject(body, where);
        var root = document.RootElement;
        var kindText = Require(root, "kind", Kind.String, where).GetString()!;
        if (!s_kinds.TryGetValue(kindText, out var kind))
            throw new BadRequestException($"{where}: \"kind\" must be one of {string.Join(", ", s_kinds.Keys)}, found '{kindText}'.");
        // Out-of-range numbers are clamped here and then refused by the fault's own check, which names the field.
        var status = Clamp(Optional(root, "status", Kind.Integer, where)?.GetInt64() ?? 500);
        var delay = Clamp(Optional(root, "delay_ms", Kind.Integer, where)?.GetInt64() ?? 0);
        var times = Clamp(Optional(root, "times", Kind.Integer, where)?.GetInt64() ?? 0);
        return new Fault(kind, status, TimeSpan.FromMilliseconds(delay), times);
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // An unknown name is answered 404 with the names there are.
    private static async Task<DevServerRoute?> RouteOfAsync(HttpContext context)
    {
        var name = context.Request.RouteValues["route"] as string;
        if (name is not null && s_routes.TryGetValue(name, out var route)) return route;
        await Answers.TextAsync(context, StatusCodes.Status404NotFound,
            $"Fault admin: there is no route \"{name}\". The routes are {string.Join(", ", s_routes.Keys)}: PUT or DELETE {AllPath}/ROUTE, or DELETE {AllPath} for all of them.");
        return null;
    }

    private async Task<bool> AllowedAsync(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (remote is { IsIPv4MappedToIPv6: true }) remote = remote.MapToIPv4();
        if (remote is not null && IPAddress.IsLoopback(remote)) return true;
        logger.LogWarning("Fault admin request from {Remote} refused: only this machine may set faults.", remote);
        await Answers.TextAsync(context, StatusCodes.Status403Forbidden, "Fault admin: only clients on this machine (loopback) may set faults.");
        return false;
    }
}
