/*
 * Checks the HTTP endpoint that sets and clears faults on a running dev server. Most tests start a
 * SampleServer, send PUT or DELETE to /admin/faults and then look at the host's Faults, the state
 * that the routes consult when they answer. A fault can also be put into Faults directly, which
 * lets the clearing tests work without the PUT path. The test for remote clients calls
 * AdminEndpoint itself with a hand-made HttpContext, because there it has to choose the caller's
 * address.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Orvex.DevServer.Routes;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

public sealed class AdminTests
{
    [Fact]
    public async Task A_fault_set_through_the_admin_endpoint_acts_until_it_is_cleared()
    {
        await using var server = await SampleServer.StartAsync();
        using (var set = await Put(server, "update-check", """{"kind":"status","status":502}""")) Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        // Looks at the stored fault before its effect, so a failure tells a wrongly read request
        // from a fault that is not acted on.
        Assert.Equal(Fault.Status(502), server.Host.Faults.Get(DevServerRoute.UpdateCheck));
        using (var check = await server.CheckAsync(Bodies.VersionCheck())) Assert.Equal(HttpStatusCode.BadGateway, check.StatusCode);

        using (var clear = await server.Client.DeleteAsync("/admin/faults/update-check")) Assert.Equal(HttpStatusCode.NoContent, clear.StatusCode);
        // The same request now succeeds, which ties the earlier 502 to the fault and not to the
        // request body.
        using (var check = await server.CheckAsync(Bodies.VersionCheck())) Assert.Equal(HttpStatusCode.OK, check.StatusCode);
    }

    /// <summary>
    /// The last row shows that route names match without regard to case. The bodies with times and
    /// those without are both accepted.
    /// </summary>
    [Theory]
    [InlineData("event-push", """{"kind":"delay","delay_ms":250,"times":3}""", DevServerRoute.EventPush, FaultKind.Delay)]
    [InlineData("bundles", """{"kind":"stalled_body"}""", DevServerRoute.Bundles, FaultKind.StalledBody)]
    [InlineData("tester", """{"kind":"drop_connection","times":1}""", DevServerRoute.Tester, FaultKind.DropConnection)]
    [InlineData("BUNDLES", """{"kind":"garbage_body"}""", DevServerRoute.Bundles, FaultKind.GarbageBody)]
    public async Task Every_route_and_kind_can_be_named(string route, string body, DevServerRoute expectedRoute, FaultKind kind)
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await Put(server, route, body);
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Equal(kind, server.Host.Faults.Get(expectedRoute)!.Kind);
    }

    [Fact]
    public async Task Deleting_all_faults_makes_every_route_sound()
    {
        await using var server = await SampleServer.StartAsync();
        // Two routes get a fault, so clearing just one of them would fail the test.
        server.Host.Faults.Set(DevServerRoute.Bundles, Fault.Status(500));
        server.Host.Faults.Set(DevServerRoute.Tester, Fault.Status(500));
        using var response = await server.Client.DeleteAsync("/admin/faults");
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Null(server.Host.Faults.Get(DevServerRoute.Bundles));
        Assert.Null(server.Host.Faults.Get(DevServerRoute.Tester));
    }

    /// <summary>
    /// The rows cover an unknown kind, a status of 42, a delay of 99999999999 ms, which is more
    /// than an int can hold, a body type other than JSON, and an unknown route. Each expects its
    /// own status and a piece of the message that explains it.
    /// </summary>
    [Theory]
    [InlineData("tester", """{"kind":"explode"}""", "application/json", HttpStatusCode.BadRequest, "\"kind\" must be one of")]
    [InlineData("tester", """{"kind":"status","status":42}""", "application/json", HttpStatusCode.BadRequest, "status code")]
    [InlineData("tester", """{"kind":"delay","delay_ms":99999999999}""", "application/json", HttpStatusCode.BadRequest, "delay")]
    [InlineData("tester", "kind=status", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType, "application/json")]
    [InlineData("nowhere", """{"kind":"status"}""", "application/json", HttpStatusCode.NotFound, "there is no route \"nowhere\". The routes are update-check, event-push, bundles, tester, images")]
    public async Task Bad_admin_requests_are_refused_and_set_nothing(string route, string body, string type, HttpStatusCode status, string message)
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await server.Client.PutAsync($"/admin/faults/{route}", new StringContent(body, Encoding.UTF8, type));
        Assert.Equal(status, response.StatusCode);
        Assert.Contains(message, await response.Content.ReadAsStringAsync());
        // Goes through all the enum's routes, not just the one named, so a fault stored under the
        // wrong route is caught as well.
        Assert.All(Enum.GetValues<DevServerRoute>(), r => Assert.Null(server.Host.Faults.Get(r)));
    }

    [Fact]
    public async Task Clearing_an_unknown_route_is_answered_with_the_routes_there_are()
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await server.Client.DeleteAsync("/admin/faults/nowhere");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Compares the whole text, so adding or renaming a route means changing this message and
        // the shorter one expected for PUT above.
        Assert.Equal("Fault admin: there is no route \"nowhere\". The routes are update-check, event-push, bundles, tester, images: "
            + "PUT or DELETE /admin/faults/ROUTE, or DELETE /admin/faults for all of them.", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The second address is the first one in its IPv4-mapped IPv6 form, as a dual-stack socket
    /// reports an IPv4 client. Both forms have to be refused.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.7")]
    [InlineData("::ffff:192.0.2.7")]
    [InlineData("2001:db8::1")]
    public async Task Clients_from_other_machines_may_not_set_faults(string remote)
    {
        var faults = new FaultInjector();
        var admin = new AdminEndpoint(faults, NullLogger.Instance);
        // DefaultHttpContext lets the test set the remote address, which a real connection would
        // fix by itself.
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        // No routing runs here, so the value that the URL would supply is put in by hand.
        context.Request.RouteValues["route"] = "tester";
        context.Request.ContentType = "application/json";
        context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes("""{"kind":"status"}"""));
        context.Response.Body = new MemoryStream();

        await admin.SetAsync(context);
        Assert.Equal(StatusCodes.Status403Forbidden, context.Response.StatusCode);
        Assert.Null(faults.Get(DevServerRoute.Tester));

        // Sets a fault past the endpoint, so there is something for the refused clear to leave in
        // place.
        faults.Set(DevServerRoute.Tester, Fault.Status(500));
        await admin.ClearAllAsync(context);
        // The context is used a second time and its response already carries 403 from the first
        // call, so the status would prove nothing. That the fault is still there does.
        Assert.NotNull(faults.Get(DevServerRoute.Tester));
    }

    /// <summary>
    /// Sends the body as application/json. The test of bad requests builds its own content because
    /// it also varies the media type.
    /// </summary>
    private static Task<HttpResponseMessage> Put(SampleServer server, string route, string body) =>
        server.Client.PutAsync($"/admin/faults/{route}", new StringContent(body, Encoding.UTF8, "application/json"));
}
