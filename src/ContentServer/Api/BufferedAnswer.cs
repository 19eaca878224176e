namespace Mirebolt.ContentServer.Api;

/// <summary>Runs the rest of the pipeline with the answer's body held in memory, for a middleware that must see it whole.</summary>
static class BufferedAnswer
{
    /// <summary>The body the rest of the pipeline wrote; the response's own stream is back in place, even after a failure.</summary>
    public static async Task<MemoryStream> Run(HttpContext context, RequestDelegate next)
    {
        var original = context.Response.Body;
        var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try
        {
            await next(context);
            return buffer;
        }
        catch
        {
            await buffer.DisposeAsync();
            throw;
        }
        finally
        {
            context.Response.Body = original;
        }
    }

    public static async Task Send(HttpContext context, MemoryStream body)
    {
        context.Response.ContentLength = body.Length;
        body.Position = 0;
        await body.CopyToAsync(context.Response.Body, context.RequestAborted);
    }
}
