using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>
/// Debian's chromium, headless, driven over the DevTools protocol: navigate, click, read the page, take a
/// screenshot. A fresh profile per instance, no network beyond what the page asks for, stopped on dispose.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    public const string PROGRAM = "/usr/bin/chromium";
    private static readonly TimeSpan LIMIT = TimeSpan.FromSeconds(120);

    private readonly Process process;
    private readonly string profile;
    private readonly ClientWebSocket socket;
    private int nextId;

    private HeadlessChromium(Process process, string profile, ClientWebSocket socket)
    {
        this.process = process;
        this.profile = profile;
        this.socket = socket;
    }

    public static bool IsInstalled => File.Exists(PROGRAM);

    public static async Task<HeadlessChromium> StartAsync()
    {
        var profile = Path.Combine(Path.GetTempPath(), "tangloop-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var info = new ProcessStartInfo(PROGRAM)
        {
            ArgumentList =
            {
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--remote-debugging-port=0",
                "--window-size=820,1180", "about:blank",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The sandbox cannot start as root; anyone else keeps it.
        if (Environment.UserName == "root")
        {
            info.ArgumentList.Insert(0, "--no-sandbox");
        }
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Chromium writes its DevTools port into the profile once it listens.
            var portFile = Path.Combine(profile, "DevToolsActivePort");
            var lines = await Eventually.ReadAsync(
                () => Task.FromResult(File.Exists(portFile) ? File.ReadAllLines(portFile) : []),
                l => l.Length >= 2 || process.HasExited);
            if (lines.Length < 2)
            {
                throw new InvalidOperationException("chromium did not open its DevTools port");
            }
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + lines[0].Trim() + "/") };
            var targets = JsonNode.Parse(await http.GetStringAsync("json/list"))!.AsArray();
            var page = targets.First(t => t!["type"]!.GetValue<string>() == "page")!;
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri(page["webSocketDebuggerUrl"]!.GetValue<string>()), CancellationToken.None).WaitAsync(LIMIT);
            return new HeadlessChromium(process, profile, socket);
        }
        catch
        {
            process.Kill();
            throw;
        }
    }

    /// <summary>Opens the address and waits until that document has loaded.</summary>
    public async Task NavigateAsync(string url)
    {
        await SendAsync("Page.navigate", new JsonObject { ["url"] = url });
        await WaitForLoadAsync(url);
    }

    /// <summary>Waits until the current document's address is <paramref name="url"/> and it has loaded.</summary>
    public async Task WaitForLoadAsync(string url)
    {
        var loaded = await Eventually.ReadAsync(
            () => EvaluateAsync("document.readyState === 'complete' && location.href === " + JsonSerializer.Serialize(url)),
            v => v.GetValueKind() == JsonValueKind.True);
        Assert.True(loaded.GetValue<bool>(), "the browser did not load " + url);
    }

    /// <summary>Runs an expression in the page and returns its value.</summary>
    public async Task<JsonNode> EvaluateAsync(string expression)
    {
        var reply = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
        if (reply["exceptionDetails"] is { } error)
        {
            throw new InvalidOperationException("In the page: " + error.ToJsonString());
        }
        return reply["result"]!["value"]?.DeepClone() ?? JsonValue.Create(false)!;
    }

    public async Task<string> TextAsync(string expression) => (await EvaluateAsync(expression)).GetValue<string>();

    /// <summary>A PNG of the whole page as the browser drew it.</summary>
    public async Task<byte[]> ScreenshotAsync()
    {
        var reply = await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = true });
        return Convert.FromBase64String(reply["data"]!.GetValue<string>());
    }

    private async Task<JsonNode> SendAsync(string method, JsonObject parameters)
    {
        var id = ++nextId;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            using var text = new MemoryStream();
            WebSocketReceiveResult received;
            do
            {
                received = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(LIMIT);
                text.Write(buffer, 0, received.Count);
            }
            while (!received.EndOfMessage);
            var reply = JsonNode.Parse(text.ToArray())!;
            // Events (no id) and replies to earlier calls are not this call's answer.
            if (reply["id"]?.GetValue<int>() != id)
            {
                continue;
            }
            if (reply["error"] is { } error)
            {
                throw new InvalidOperationException(method + " failed: " + error.ToJsonString());
            }
            return reply["result"]!;
        }
    }

    public async ValueTask DisposeAsync()
    {
        socket.Dispose();
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        await process.WaitForExitAsync();
        process.Dispose();
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
            // A file the browser's helpers still held only leaves litter in the temporary folder.
        }
    }
}
