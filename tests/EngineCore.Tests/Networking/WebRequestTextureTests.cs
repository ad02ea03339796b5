using EngineCore.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace EngineCore.Tests.Networking;

/// <summary>The texture download handler decodes the body into a texture, from the web or from a cached file.</summary>
public sealed class WebRequestTextureTests : IAsyncLifetime
{
    private readonly TestEngine _engine = new(0.02);
    private byte[] _png = [];
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        var source = new Texture2D(3, 2);
        source.SetPixel32(2, 1, new Color32(10, 200, 30, 255));
        _png = source.EncodeToPNG();
        _server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/avatar.png", () => Results.Bytes(_png, "image/png"));
            app.MapGet("/page.png", () => Results.Text("<html>not an image</html>"));
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    [Fact]
    public void A_downloaded_image_and_its_cached_file_decode_to_the_same_texture()
    {
        var cached = Path.Combine(_engine.DataDir, "123.txt");
        File.WriteAllBytes(cached, _png);
        using var web = WebRequest.GetTexture(_server.At("avatar.png").ToString());
        using var file = WebRequest.GetTexture(new Uri(cached).AbsoluteUri);
        var a = web.SendWebRequest();
        var b = file.SendWebRequest();

        _engine.Engine.WaitFor(() => a.IsDone && b.IsDone, 10);

        foreach (var request in new[] { web, file })
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            var texture = DownloadHandlerTexture.GetContent(request)!;
            Assert.Equal((3, 2), (texture.Width, texture.Height));
            Assert.Equal(new Color32(10, 200, 30, 255), texture.GetPixel32(2, 1));
        }
        Assert.Equal("avatar", DownloadHandlerTexture.GetContent(web)!.Name);
    }

    [Fact]
    public void A_body_that_is_no_image_is_a_data_processing_error()
    {
        using var request = WebRequest.GetTexture(_server.At("page.png").ToString());
        var operation = request.SendWebRequest();

        _engine.Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("no PNG or JPEG image", request.Error);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
    }
}
