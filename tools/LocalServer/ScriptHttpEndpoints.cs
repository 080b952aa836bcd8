using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine.Crypto;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServer;

/// <summary>
/// The web endpoints the game scripts talk to, under "/script/":
/// POST "echo" takes an enciphered body and answers, enciphered, "echo:" + the body + "|cookie:" + the
/// request's Cookie header + "|type:" + its content type, and sets the cookie "sid=&lt;n&gt;" with attributes;
/// POST "plain" and GET "plain" answer the same in plain text ("get" in place of the body);
/// "slow?ms=N" answers "slow" after N milliseconds; "flaky?key=K&amp;fail=N" answers 500 to the first N
/// requests of key K and then "ok"; "fail" always answers 500; "garbage" answers text that is not a cipher.
/// </summary>
public static class ScriptHttpEndpoints
{
    private const int MaxBodyBytes = 64 * 1024;

    public static void Map(WebApplication app, string encryptKey)
    {
        var flakyHits = new ConcurrentDictionary<string, int>();
        int sessions = 0;

        app.MapPost("/script/echo", async context =>
        {
            string? body = await ReadBody(context);
            string? plain = body is null ? null : Xxtea.DecryptFromBase64(body.Trim(), encryptKey);
            if (plain is null)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            int session = Interlocked.Increment(ref sessions);
            context.Response.Headers.SetCookie = "sid=s" + session.ToString(CultureInfo.InvariantCulture) + "; Path=/; HttpOnly";
            await Answer(context, Xxtea.EncryptToBase64(Echo(context, plain), encryptKey));
        });
        app.MapPost("/script/plain", async context =>
        {
            string? body = await ReadBody(context);
            if (body is null)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            await Answer(context, Echo(context, body));
        });
        app.MapGet("/script/plain", context => Answer(context, Echo(context, "get")));
        app.MapMethods("/script/slow", ["GET", "POST"], async context =>
        {
            int ms = int.TryParse(context.Request.Query["ms"], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? Math.Min(v, 10000) : 0;
            try
            {
                await Task.Delay(ms, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            await Answer(context, "slow");
        });
        app.MapMethods("/script/flaky", ["GET", "POST"], context =>
        {
            string key = context.Request.Query["key"].ToString();
            int fail = int.TryParse(context.Request.Query["fail"], NumberStyles.None, CultureInfo.InvariantCulture, out int f) ? f : 0;
            int hit = flakyHits.AddOrUpdate(key, 1, (_, n) => n + 1);
            if (hit <= fail)
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return Task.CompletedTask;
            }
            return Answer(context, "ok");
        });
        app.MapMethods("/script/fail", ["GET", "POST"], context =>
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return Task.CompletedTask;
        });
        app.MapMethods("/script/garbage", ["GET", "POST"], context => Answer(context, "%%% not a cipher %%%"));
    }

    private static string Echo(HttpContext context, string body) =>
        "echo:" + body + "|cookie:" + context.Request.Headers.Cookie.ToString() + "|type:" + context.Request.ContentType;

    private static Task Answer(HttpContext context, string text)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }

    private static async Task<string?> ReadBody(HttpContext context)
    {
        if (context.Request.ContentLength > MaxBodyBytes)
            return null;
        try
        {
            using var reader = new StreamReader(context.Request.Body, new UTF8Encoding(false, true));
            return await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is DecoderFallbackException or BadHttpRequestException or IOException or OperationCanceledException)
        {
            return null;
        }
    }
}
