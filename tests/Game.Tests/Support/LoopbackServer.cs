/*
 * Serves canned HTTP answers on a free loopback port. The constructor starts listening and leaves
 * `Serve` running in the background, which accepts requests one after another and hands each to
 * its own task. Tests register handlers with `Answer` before or during the run and build addresses
 * with `Url`. The handler table is shared between threads under a lock, and the request count
 * through atomic operations.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests;

/// <summary>
/// A small HTTP server on 127.0.0.1 for tests of the outside services: each path answers through its handler;
/// a path without one answers 404. Never reachable from outside this machine.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> handlers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private int requests;

    public LoopbackServer()
    {
        // Port 0 lets the system pick a free port; the probe is stopped before the listener takes
        // that number over, as a listener prefix needs a concrete port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>
    /// Counts accepted requests, including those answered 404, and is raised before the handler
    /// runs.
    /// </summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Cancelled when the server stops, for handlers that never answer.</summary>
    public CancellationToken Stopping => stopping.Token;

    public string Url(string pathAndQuery) => "http://127.0.0.1:" + Port + pathAndQuery;

    public void Answer(string path, Func<HttpListenerContext, Task> handler)
    {
        // Keys are case-sensitive paths without a query, as `Serve` looks up `AbsolutePath`:
        // "/a?x=1" finds "/a". Registering a path again replaces its handler.
        lock (handlers) handlers[path] = handler;
    }

    /// <summary>Answers <paramref name="path"/> with a status and a body.</summary>
    public void Answer(string path, int status, string body)
        => Answer(path, async ctx =>
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            // The length is in bytes, not characters: "é" counts as 2.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw, which ends the loop.
                return;
            }
            Interlocked.Increment(ref requests);
            Func<HttpListenerContext, Task>? handler;
            lock (handlers) handlers.TryGetValue(ctx.Request.Url!.AbsolutePath, out handler);
            // Runs apart from the loop, so a handler that stalls doesn't hold up later requests. A
            // handler must close its own response.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (handler != null) await handler(ctx);
                    else
                    {
                        ctx.Response.StatusCode = 404;
                        ctx.Response.Close();
                    }
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
                {
                    // the client went away or the server stopped
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancels first, so handlers waiting on `Stopping` are released before the listener goes
        // away.
        stopping.Cancel();
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
