using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace ServerKit;

/// <summary>
/// Ready-made handlers: plain answers, files, and the faults that network code must survive. Each one is a
/// <see cref="RequestDelegate"/>, so a new fault is one more method here (or a lambda in a test).
/// Stalling handlers end when the client goes away or the server stops, so disposing a server never waits on them.
/// </summary>
public static class Faults
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>Answer with <paramref name="body"/> and a correct Content-Length.</summary>
    public static RequestDelegate Bytes(byte[] body, string contentType = "application/octet-stream") => async ctx =>
    {
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method))
        {
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        }
    };

    /// <summary>Answer with UTF-8 <paramref name="text"/>.</summary>
    public static RequestDelegate Text(string text, string contentType = "text/plain; charset=utf-8") =>
        Bytes(Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>Answer with status <paramref name="code"/> (404, 500, ...) and an optional text body.</summary>
    public static RequestDelegate Status(int code, string? body = null) => async ctx =>
    {
        ctx.Response.StatusCode = code;
        if (body != null)
        {
            await Text(body)(ctx);
        }
    };

    /// <summary>Accept the request and never send the response headers.</summary>
    public static RequestDelegate StallBeforeHeaders() => async ctx =>
    {
        await WaitUntilGone(ctx);
    };

    /// <summary>Send the headers (full Content-Length) and the first <paramref name="count"/> bytes, then go silent.</summary>
    public static RequestDelegate StallAfter(byte[] body, int count) => async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(count, body.Length)), ctx.RequestAborted);
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        await WaitUntilGone(ctx);
    };

    /// <summary>Announce the full length, send the first <paramref name="count"/> bytes, then close the connection.</summary>
    public static RequestDelegate Truncated(byte[] body, int count) => ctx =>
        SendRawAndClose(ctx, body.Length, body.AsMemory(0, Math.Min(count, body.Length)));

    /// <summary>
    /// Announce <paramref name="announced"/> as Content-Length, send the whole body, then close the connection: a larger
    /// figure leaves the client short of bytes, a smaller one leaves extra bytes it must not take as body.
    /// </summary>
    public static RequestDelegate WrongContentLength(byte[] body, long announced) => ctx => SendRawAndClose(ctx, announced, body);

    /// <summary>Answer with <paramref name="body"/> whose byte at <paramref name="index"/> is flipped (XOR 0xFF).</summary>
    public static RequestDelegate CorruptByte(byte[] body, int index)
    {
        var copy = (byte[])body.Clone();
        copy[index] ^= 0xFF;
        return Bytes(copy);
    }

    /// <summary>Drop the connection before any response byte.</summary>
    public static RequestDelegate Reset() => ctx =>
    {
        ctx.Abort();
        return Task.CompletedTask;
    };

    /// <summary>Send <paramref name="body"/> in chunks of <paramref name="chunk"/> bytes with a real pause of <paramref name="interval"/> between them.</summary>
    public static RequestDelegate Drip(byte[] body, int chunk, TimeSpan interval) => async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        for (var at = 0; at < body.Length; at += chunk)
        {
            if (at > 0)
            {
                await Task.Delay(interval, GoneToken(ctx));
            }
            await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(chunk, body.Length - at)), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        }
    };

    /// <summary>Send <paramref name="body"/> only as fast as <paramref name="tap"/> releases it (Content-Length announced unless <paramref name="announceLength"/> is false).</summary>
    public static RequestDelegate Metered(byte[] body, Tap tap, bool announceLength = true) => async ctx =>
    {
        if (announceLength)
        {
            ctx.Response.ContentLength = body.Length;
        }
        // Headers go out at once, so the client sees the response before the first byte is released.
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        var token = GoneToken(ctx);
        var at = 0;
        while (at < body.Length)
        {
            var n = await tap.TakeAsync(body.Length - at, token);
            await ctx.Response.Body.WriteAsync(body.AsMemory(at, n), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            at += n;
            tap.MarkSent(n);
        }
    };

    /// <summary>The n-th request gets the n-th handler; the last one answers every request after that.</summary>
    public static RequestDelegate Sequence(params RequestDelegate[] handlers)
    {
        ArgumentOutOfRangeException.ThrowIfZero(handlers.Length);
        var next = -1;
        return ctx => handlers[Math.Min(Interlocked.Increment(ref next), handlers.Length - 1)](ctx);
    }

    /// <summary>Hold the request until <paramref name="gate"/> completes, then answer with <paramref name="then"/>.</summary>
    public static RequestDelegate After(Task gate, RequestDelegate then) => async ctx =>
    {
        await gate.WaitAsync(GoneToken(ctx));
        await then(ctx);
    };

    /// <summary>Serve files under <paramref name="folder"/> for paths below <paramref name="prefix"/>; nothing outside the folder is reachable.</summary>
    public static RequestDelegate Folder(string prefix, string folder)
    {
        var root = Path.GetFullPath(folder);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return async ctx =>
        {
            var relative = (ctx.Request.Path.Value ?? "")[Math.Min(prefix.Length, ctx.Request.Path.Value?.Length ?? 0)..].TrimStart('/');
            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (relative.Length == 0 || relative.Split('/', '\\').Contains("..") || !full.StartsWith(rootWithSep, StringComparison.Ordinal) || !File.Exists(full))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            if (!ContentTypes.TryGetContentType(full, out var type))
            {
                type = "application/octet-stream";
            }
            await Results.File(full, type, enableRangeProcessing: true).ExecuteAsync(ctx);
        };
    }

    /// <summary>
    /// Write a 200 response with the given Content-Length straight to the socket, bypassing the server's own framing
    /// (which refuses a body that disagrees with its length), then close the sending side. The client reads every byte
    /// and then the end of the stream; an abort would reset the connection, and a reset may discard unread bytes.
    /// </summary>
    public static async Task SendRawAndClose(HttpContext ctx, long contentLength, ReadOnlyMemory<byte> body)
    {
        var socket = ctx.Features.Get<IConnectionSocketFeature>()?.Socket
            ?? throw new InvalidOperationException("Raw responses need the socket transport.");
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: "
            + contentLength + "\r\nConnection: close\r\n\r\n");
        await socket.SendAsync(head, SocketFlags.None, ctx.RequestAborted);
        for (var sent = 0; sent < body.Length;)
        {
            sent += await socket.SendAsync(body[sent..], SocketFlags.None, ctx.RequestAborted);
        }
        socket.Shutdown(SocketShutdown.Send);
        await WaitUntilGone(ctx);
    }

    /// <summary>Completes when the client has gone or the server is stopping; a stalled handler then drops the connection.</summary>
    public static async Task WaitUntilGone(HttpContext ctx)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, GoneToken(ctx));
        }
        catch (OperationCanceledException)
        {
        }
        ctx.Abort();
    }

    /// <summary>Cancelled when the client goes away or the server begins to stop.</summary>
    public static CancellationToken GoneToken(HttpContext ctx)
    {
        var stopping = ctx.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
        if (ctx.Features.Get<GoneFeature>() is { } existing)
        {
            return existing.Token;
        }
        var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        ctx.Response.RegisterForDispose(linked);
        ctx.Features.Set(new GoneFeature(linked.Token));
        return linked.Token;
    }

    /// <summary>
    /// Answer with <paramref name="length"/> filler bytes, made as they are sent so a huge body costs the server no
    /// memory, announcing the length unless <paramref name="announceLength"/> is false (a chunked body).
    /// </summary>
    public static RequestDelegate Oversized(long length, bool announceLength = true) => async ctx =>
    {
        if (announceLength)
        {
            ctx.Response.ContentLength = length;
        }
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)0x5A);
        try
        {
            for (long at = 0; at < length && !ctx.RequestAborted.IsCancellationRequested; at += block.Length)
            {
                await ctx.Response.Body.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, length - at)), ctx.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client cut the body off.
            ctx.Abort();
        }
    };

    /// <summary>Announce <paramref name="length"/> as Content-Length (HEAD and GET alike) and send no body: sizes beyond 32 bits.</summary>
    public static RequestDelegate AnnouncedLength(long length) => ctx =>
    {
        if (HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.ContentLength = length;
            return Task.CompletedTask;
        }
        return SendRawAndClose(ctx, length, ReadOnlyMemory<byte>.Empty);
    };

    /// <summary>Answer 401 offering every scheme a client may answer with ambient credentials (Negotiate, NTLM, Basic).</summary>
    public static RequestDelegate AskForCredentials() => ctx =>
    {
        ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
        ctx.Response.Headers.Append("WWW-Authenticate", new Microsoft.Extensions.Primitives.StringValues(["Negotiate", "NTLM", "Basic realm=\"kel\""]));
        return Task.CompletedTask;
    };

    private sealed record GoneFeature(CancellationToken Token);
}
