using System.Text;

namespace EngineCore.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly ScratchFolder _content = new();

    public ResourcesTests()
    {
        Write("main_loading.txt", "txt wins");
        Write("main_loading.json", "json loses");
        Write("application.properties", "application.env=local");
        Write("settings.properties.txt", "with .txt");
        Write("plain", "exact name");
        Write("plain.txt", "extension loses to the exact name");
        Write("Localization/en.csv", "key,en");
        Write("data.json", "\uFEFF{\"bom\":true}");
        File.WriteAllText(_content.File("secret.txt"), "outside the resources folder");
        Resources.Configure(_content.Path);
    }

    public void Dispose()
    {
        AssetDecoders.Reset();
        _content.Dispose();
    }

    [Theory]
    [InlineData("main_loading", "txt wins")]
    [InlineData("main_loading.json", "json loses")]
    [InlineData("application.properties", "application.env=local")]
    [InlineData("settings.properties", "with .txt")]
    [InlineData("plain", "exact name")]
    [InlineData("Localization/en", "key,en")]
    [InlineData("Localization\\en.csv", "key,en")]
    [InlineData("./Localization//en", "key,en")]
    [InlineData("data", "{\"bom\":true}")]
    [InlineData("missing", null)]
    [InlineData("Localization", null)]
    [InlineData("", null)]
    public void A_path_finds_the_file_as_given_then_with_each_extension(string path, string? expected)
    {
        Assert.Equal(expected, Resources.LoadText(path));
        Assert.Equal(expected is not null, Resources.Exists(path));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("../secret")]
    [InlineData("Localization/../../secret")]
    [InlineData("..\\secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("a\0b")]
    public void A_path_that_would_leave_the_folder_reads_as_missing_with_a_warning(string path)
    {
        using var log = new LogCapture();
        Assert.Null(Resources.LoadBytes(path));
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.False(Resources.Exists(path));
        Assert.Contains(log.Lines(), l => l.Contains("[WARNING]") && l.Contains("refused path"));
    }

    [Fact]
    public void Loaded_objects_are_shared_while_alive_and_decoded_by_extension()
    {
        var first = Resources.Load<TextAsset>("main_loading");
        Assert.NotNull(first);
        Assert.Equal("main_loading", first.Name);
        Assert.Equal("txt wins", first.Text);
        Assert.Same(first, Resources.Load<TextAsset>("main_loading.txt"));

        Object.DestroyImmediate(first);
        Resources.UnloadUnusedAssets();
        var second = Resources.Load<TextAsset>("main_loading");
        Assert.NotSame(first, second);
        Assert.True(Object.IsAlive(second));

        Write("icon.png", "not really a png");
        AssetDecoders.Register(".PNG", (name, bytes) => new FakeTexture(name, bytes.Length));
        var texture = Resources.Load<FakeTexture>("icon");
        Assert.Equal(("icon", 16), (texture?.Name, texture?.Size));
        Assert.Null(Resources.Load<TextAsset>("icon"));
        Assert.Equal("not really a png", Resources.LoadText("icon"));
    }

    [Fact]
    public void A_decoder_must_be_registered_for_a_real_extension()
    {
        Assert.Throws<ArgumentException>(() => AssetDecoders.Register("png", (n, b) => new TextAsset(n, b)));
        Assert.Throws<ArgumentException>(() => AssetDecoders.Register(".", (n, b) => new TextAsset(n, b)));
        Assert.Throws<ArgumentNullException>(() => AssetDecoders.Register(".png", null!));
    }

    private void Write(string relative, string text)
    {
        var path = _content.File(Path.Combine("Resources", relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    private sealed class FakeTexture : Object
    {
        public FakeTexture(string name, int size)
        {
            Name = name;
            Size = size;
        }

        public int Size { get; }
    }
}
