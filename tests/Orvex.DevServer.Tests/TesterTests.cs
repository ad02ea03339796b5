using System.Net;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

public sealed class TesterTests
{
    [Theory]
    [InlineData(SampleServer.TesterId, "sample-tester")]
    [InlineData(Bodies.UniqueId, "")]
    public async Task The_tester_code_of_the_install_is_answered_and_others_get_an_empty_text(string uniqueId, string code)
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await server.Client.GetAsync($"/tester.php?unique_id={uniqueId}&platform=android&adid=");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(code, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/tester.php?platform=android&adid=")]
    [InlineData("/tester.php?unique_id=a&unique_id=b&platform=android&adid=")]
    [InlineData("/tester.php?unique_id=a&platform=android")]
    public async Task A_request_without_its_parameters_is_refused_naming_them(string path)
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("query parameter", await response.Content.ReadAsStringAsync());
    }
}
