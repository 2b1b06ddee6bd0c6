/*
 * Gives the remote config tests a real HTTP endpoint on this machine. The constructor finds a free
 * port, starts listening and leaves Serve running in the background until Dispose stops the
 * listener. Status, Body and DelayMilliseconds can be changed between requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LoopQuest.Tests.Services;

/// <summary>An HTTP server on the loopback interface answering every request with one status, body and delay.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();

    public LoopbackServer(int status = 200, string body = "{}", int delayMilliseconds = 0)
    {
        Status = status;
        Body = body;
        DelayMilliseconds = delayMilliseconds;
        // Port 0 makes the system pick a free port; the number is read and the probe closed,
        // because the HttpListener prefix needs a definite port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/remote-config.json";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Serve();
    }

    public string Url { get; }
    public int Status { get; set; }
    public string Body { get; set; }
    public int DelayMilliseconds { get; set; }
    public int Requests;

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes this wait throw, which ends the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Counted on arrival, before the delay, so a request whose client gives up still
            // counts.
            Interlocked.Increment(ref Requests);
            // Each answer runs on its own task, so a delayed one does not hold up the next
            // request.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (DelayMilliseconds > 0) await Task.Delay(DelayMilliseconds, stop.Token);
                    var bytes = Encoding.UTF8.GetBytes(Body);
                    context.Response.StatusCode = Status;
                    context.Response.ContentLength64 = bytes.Length;
                    await context.Response.OutputStream.WriteAsync(bytes, stop.Token);
                    context.Response.Close();
                }
                catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
