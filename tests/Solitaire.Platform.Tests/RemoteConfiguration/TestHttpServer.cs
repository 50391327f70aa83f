/*
 * Serves canned HTTP answers on loopback and records what clients send. The constructor starts the
 * listener and a background accept loop, which hands each request to its own task. That task
 * queues the request first and only then awaits the current answer, so a test can inspect a
 * request whose answer is still pending. Disposal cancels the token that both the loop and waiting
 * answers observe.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Solitaire.Platform.Tests.RemoteConfiguration;

/// <summary>One request as the test server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, string? EnvironmentHeader, string Body);

/// <summary>A real HTTP server on 127.0.0.1 at a free port, answering with <see cref="Answer"/>.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer()
    {
        Port = FreePort();
        Url = $"http://127.0.0.1:{Port}/config";
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Url { get; }
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Status and body of the answer; may wait (the token is cancelled when the server stops).</summary>
    public Func<CancellationToken, Task<(int Status, string Body)>> Answer { get; set; } =
        _ => Task.FromResult((200, "{}"));

    /// <summary>
    /// Swaps the delegate; a request picks it up only after its body is read and queued, so one
    /// already waiting keeps its old answer.
    /// </summary>
    public void AnswerWith(int status, string body) => Answer = _ => Task.FromResult((status, body));

    /// <summary>A port nothing listens on (it was free a moment ago).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number must be read before the probe stops.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancel comes before Close, so the accept call that Close breaks finds the flag set and
        // the loop ends quietly.
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }

            // Not awaited, so a slow answer does not hold up the next request.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        try
        {
            HttpListenerRequest request = context.Request;
            string body;
            using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            Requests.Enqueue(new ReceivedRequest(request.HttpMethod, request.Url!.AbsolutePath, request.ContentType,
                request.Headers["X-Environment-Id"], body));

            (int status, string text) = await Answer(_stop.Token);
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            // Counted in encoded bytes, not characters: "é" is one character but two bytes.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            // the server was stopped, or the client gave up waiting
            try
            {
                // Drops the connection, so the client gets a failure instead of waiting on.
                context.Response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
