/*
 * Reads a JSON object from a request, writes JSON replies and checks plain texts. It keeps no
 * state between calls, and the caller owns the document it gets and must dispose it.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Critterfold.ContentServer;

/// <summary>Reading a request's JSON body within a size cap.</summary>
internal static class RequestBody
{
    /// <summary>The body as a JSON document, or none when it is too large, not JSON or not an object.</summary>
    public static async Task<JsonDocument?> ReadObjectAsync(HttpContext context, int maxBytes)
    {
        // A chunked body announces no length, so this is just an early way out; the loop below
        // enforces the cap.
        if (context.Request.ContentLength is { } announced && announced > maxBytes) return null;
        // The spare byte tells a body of exactly maxBytes, which passes, from a longer one, which
        // fills the buffer and is refused.
        var buffer = new byte[maxBytes + 1];
        int filled = 0;
        try
        {
            while (filled < buffer.Length)
            {
                int n = await context.Request.Body.ReadAsync(buffer.AsMemory(filled), context.RequestAborted).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        if (filled > maxBytes || filled == 0) return null;
        try
        {
            // The document reads from this buffer for as long as it lives, so the buffer must not
            // be reused or pooled.
            var doc = JsonDocument.Parse(buffer.AsMemory(0, filled), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
        }
        catch (JsonException) { }
        return null;
    }

    public static async Task JsonAsync(HttpContext context, int status, Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing flushes the writer, so WrittenCount is complete below. If write throws, the
        // response has not been touched yet.
        using (var writer = new Utf8JsonWriter(buffer)) write(writer);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = buffer.WrittenCount;
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Printable ASCII, no blanks at the ends, within the length.</summary>
    public static bool IsPlainText(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length > maxLength || text.Trim().Length != text.Length) return false;
        foreach (char c in text)
            if (c < 0x20 || c > 0x7e) return false;
        return true;
    }
}
