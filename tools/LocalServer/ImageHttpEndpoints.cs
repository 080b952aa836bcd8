using System.Collections.Concurrent;
using System.Globalization;
using Engine.Assets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServer;

/// <summary>
/// Pictures for the client's web image cache, under "/image/": GET "picture?key=K&amp;w=W&amp;h=H&amp;c=RRGGBB"
/// answers a PNG of one colour (at most 512 by 512) and counts the hits of key K, which GET "hits?key=K"
/// answers; "missing" answers 404; "text" answers text that is no picture; "large?kb=N" answers N
/// kilobytes (at most 4096) of bytes labelled as a PNG.
/// </summary>
public static class ImageHttpEndpoints
{
    public static void Map(WebApplication app)
    {
        var hits = new ConcurrentDictionary<string, int>();

        app.MapGet("/image/picture", context =>
        {
            string key = context.Request.Query["key"].ToString();
            hits.AddOrUpdate(key, 1, (_, n) => n + 1);
            int w = Clamp(context.Request.Query["w"], 8), h = Clamp(context.Request.Query["h"], 8);
            uint rgb = uint.TryParse(context.Request.Query["c"], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint c) ? c : 0xFF0000;
            var pixels = new byte[w * h * 4];
            for (int i = 0; i < pixels.Length; i += 4)
            {
                pixels[i] = (byte)(rgb >> 16);
                pixels[i + 1] = (byte)(rgb >> 8);
                pixels[i + 2] = (byte)rgb;
                pixels[i + 3] = 255;
            }
            context.Response.ContentType = "image/png";
            return context.Response.Body.WriteAsync(ImageCodec.EncodePng(w, h, pixels), context.RequestAborted).AsTask();
        });
        app.MapGet("/image/hits", context =>
        {
            int n = hits.TryGetValue(context.Request.Query["key"].ToString(), out int v) ? v : 0;
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync(n.ToString(CultureInfo.InvariantCulture), context.RequestAborted);
        });
        app.MapGet("/image/missing", context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.MapGet("/image/text", context =>
        {
            context.Response.ContentType = "image/png";
            return context.Response.WriteAsync("this is no picture", context.RequestAborted);
        });
        app.MapGet("/image/large", context =>
        {
            int kb = int.TryParse(context.Request.Query["kb"], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? Math.Min(v, 4096) : 1;
            context.Response.ContentType = "image/png";
            return context.Response.Body.WriteAsync(new byte[kb * 1024], context.RequestAborted).AsTask();
        });
    }

    private static int Clamp(string? value, int fallback) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? Math.Clamp(v, 1, 512) : fallback;
}
