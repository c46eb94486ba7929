/*
 * Serves the embedded style sheet from memory, reading the resource on the first request and
 * reusing the bytes afterwards.
 */
using Microsoft.AspNetCore.Http;

namespace Lunora.Clinic.Web;

/// <summary>The portal's one style sheet, from the assembly.</summary>
public static class StyleSheet
{
    /// <summary>
    /// Lazy also keeps a failure: if the resource is missing, each later request throws the same
    /// exception.
    /// </summary>
    private static readonly Lazy<byte[]> Bytes = new(() =>
    {
        using var stream = typeof(StyleSheet).Assembly.GetManifestResourceStream("Clinic/clinic.css")
            ?? throw new InvalidOperationException("The portal's style sheet is missing from the assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    public static async Task Serve(HttpContext http)
    {
        http.Response.ContentType = "text/css; charset=utf-8";
        await http.Response.Body.WriteAsync(Bytes.Value);
    }
}
