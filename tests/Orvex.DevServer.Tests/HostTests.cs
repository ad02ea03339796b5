using System.Diagnostics;
using System.Net;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

public sealed class HostTests
{
    public static TheoryData<Func<DevServerOptions, DevServerOptions>, string> BadOptions() => new()
    {
        { o => o with { ClientSecret = "not-a-secret" }, "ClientSecret" },
        { o => o with { ClientSecret = DevServerOptions.DefaultClientSecret.ToUpperInvariant() }, "ClientSecret" },
        { o => o with { EventSignKey = "short" }, "EventSignKey" },
        { o => o with { Urls = [] }, "Urls" },
        { o => o with { Urls = ["ftp://127.0.0.1:0"] }, "Urls" },
        { o => o with { ContentDirectory = "" }, "ContentDirectory" },
        { o => o with { JournalBytes = 0 }, "JournalBytes" },
        { o => o with { Urls = ["http://192.0.2.1:8080"] }, "Urls: 'http://192.0.2.1:8080' is not a local address" },
        { o => o with { Urls = ["http://127.0.0.1:0", "http://example.com:0"] }, "Urls: 'http://example.com:0' is not a local address" },
        { o => o with { DatabasePath = Path.Combine(Path.GetTempPath(), "orvex-missing-" + Guid.NewGuid().ToString("N"), "events.db") }, "DatabasePath: the folder" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task Bad_options_are_refused_naming_the_option_but_never_a_secret(Func<DevServerOptions, DevServerOptions> change, string option)
    {
        var options = change(new DevServerOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "sample") });
        var error = await Assert.ThrowsAsync<ArgumentException>(() => DevServerHost.StartAsync(options));
        Assert.Contains(option, error.Message);
        Assert.DoesNotContain(options.ClientSecret, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(options.EventSignKey, error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(null, "versions file is missing")]
    [InlineData("""{"current":"7"}""", "is not a folder")]
    [InlineData("""{"current":"../1"}""", "must name a version folder")]
    [InlineData("""{"current":"1","extra":true}""", "extra")]
    public async Task A_versions_folder_that_cannot_be_served_stops_the_start_naming_the_file(string? versionsFile, string message)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orvex-devserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "1"));
        try
        {
            if (versionsFile is not null) File.WriteAllText(Path.Combine(folder, "versions.json"), versionsFile);
            var error = await Assert.ThrowsAsync<DevServerContentException>(() => DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = folder }));
            Assert.Contains(Path.Combine(folder, "versions.json"), error.Message);
            Assert.Contains(message, error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_manifest_that_belongs_to_another_version_stops_the_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orvex-devserver-" + Guid.NewGuid().ToString("N"));
        try
        {
            var sample = await SampleServer.StartAsync(folder: folder);
            await sample.DisposeAsync(keep: true);
            File.WriteAllText(Path.Combine(folder, "content", "versions.json"), """{"current":"2"}""");
            Directory.Move(Path.Combine(folder, "content", "1"), Path.Combine(folder, "content", "2"));
            var error = await Assert.ThrowsAsync<DevServerContentException>(() => DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = Path.Combine(folder, "content") }));
            Assert.Contains("the manifest's version is '1'", error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_command_line_serves_the_folder_on_the_address_it_prints_and_logs_one_line_a_request()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Orvex.DevServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--content", Path.Combine(AppContext.BaseDirectory, "sample") }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            string? line;
            do line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            while (line is not null && !line.StartsWith("Listening on ", StringComparison.Ordinal));
            Assert.NotNull(line);
            var address = new Uri(line["Listening on ".Length..]);
            Assert.Equal(IPAddress.Loopback.ToString(), address.Host);

            using var client = new HttpClient { BaseAddress = address };
            Assert.Equal("sample-tester", await client.GetStringAsync($"/tester.php?unique_id={SampleServer.TesterId}&platform=android&adid="));

            // The request's line, and none of the web host's before it.
            var lines = new List<string>();
            do lines.Add(await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "(the output ended)");
            while (!lines[^1].Contains("GET /tester.php ", StringComparison.Ordinal) && lines[^1] != "(the output ended)");
            Assert.Matches(@"^info: Orvex\.DevServer\[0\] GET /tester\.php 200 in \d+\.\d ms$", lines[^1]);
            Assert.DoesNotContain(lines, l => l.Contains("Microsoft.", StringComparison.Ordinal));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData(Program.ClientSecretVariable, "error: environment variable ORVEX_CLIENT_SECRET: must be 32 lower-case hexadecimal characters")]
    [InlineData(Program.EventSignKeyVariable, "error: environment variable ORVEX_EVENT_SIGN_KEY: must be 32 letters and digits")]
    public async Task A_bad_constant_from_the_environment_is_named_by_its_variable(string variable, string message)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Orvex.DevServer.dll"), "--content", Path.Combine(AppContext.BaseDirectory, "sample") }) start.ArgumentList.Add(arg);
        start.Environment[variable] = "not-a-constant";
        using var process = Process.Start(start)!;
        try
        {
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(1, process.ExitCode);
            var line = Assert.Single((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith(message, line);
            Assert.DoesNotContain("not-a-constant", line);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    public static TheoryData<string[], string> BadCommandLines()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "sample");
        var missing = Path.Combine(Path.GetTempPath(), "orvex-missing-" + Guid.NewGuid().ToString("N"));
        return new()
        {
            { ["--content", Path.Combine(sample, "versions.json")], "versions.json: is a file, not a folder: give the versions folder" },
            { ["--content", sample, "--urls", "http://0.0.0.0:0"], "error: --urls: 'http://0.0.0.0:0' is not a local address: use 127.0.0.1, [::1] or localhost." },
            { ["--content", sample, "--urls", "ftp://127.0.0.1:0"], "error: --urls: 'ftp://127.0.0.1:0' is not an http address" },
            { ["--content", sample, "--db", Path.Combine(missing, "events.db")], $"error: --db: the folder {missing} does not exist." },
        };
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_fails_with_one_line_naming_the_problem(string[] args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, await Program.RunAsync(args, output, error));

        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(message, Assert.Single(lines));
        var db = Array.IndexOf(args, "--db");
        if (db >= 0) Assert.False(Directory.Exists(Path.GetDirectoryName(args[db + 1])));
    }

    [Fact]
    public async Task An_address_in_use_fails_with_one_line_naming_it()
    {
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
        var error = new StringWriter();

        Assert.Equal(1, await Program.RunAsync(["--content", Path.Combine(AppContext.BaseDirectory, "sample"), "--urls", url], new StringWriter(), error));

        Assert.StartsWith($"error: --urls: cannot listen on {url} (", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task The_command_line_fails_with_a_message_for_a_missing_folder()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await Program.RunAsync(["--content", "/nonexistent/orvex-versions"], output, error);
        Assert.Equal(1, code);
        Assert.Contains("/nonexistent/orvex-versions", error.ToString());
    }
}
