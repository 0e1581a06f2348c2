/*
 * Takes a multipart request body and streams its one wanted file part to disk under a size limit.
 * ReceiveAsync checks the declared length and content type, raises the server's body cap through
 * AllowBody, then walks the sections in order and hands the first matching one to
 * CopyBoundedAsync. DiscardAsync applies the same cap but throws the body away. Size is bounded
 * twice: the cap covers the whole body, the copy loop the file alone.
 */
using BubbleScan.Server.Security;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace BubbleScan.Server.Uploads;

internal enum UploadOutcome { Received, NoFile, Malformed, TooLarge }

/// <summary>
/// Streams the multipart part "thisFile" to a file, never holding it whole in memory. The part's own
/// Content-Type is ignored: the app labels every upload "application/x-tar".
/// </summary>
internal static class MultipartUpload
{
    public const string PartName = "thisFile";
    // Room for the boundaries and part headers around the file itself.
    public const long FramingAllowance = 1 << 20;

    public static void AllowBody(HttpContext context, long limit)
    {
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The feature turns read-only once reading of the body has begun, so this has to run
        // before the first read; after that the existing cap stays in force.
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit + FramingAllowance;
    }

    /// <summary>
    /// On TooLarge or Malformed a partial or even whole file may be left at the target path, so
    /// only Received means its content is complete.
    /// </summary>
    public static async Task<UploadOutcome> ReceiveAsync(HttpContext context, string targetPath, long limit, CancellationToken ct)
    {
        var request = context.Request;
        // A chunked request has no ContentLength; the comparison with null is then false, and the
        // limits met while reading decide instead.
        if (request.ContentLength > limit + FramingAllowance) return UploadOutcome.TooLarge;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return UploadOutcome.Malformed;
        var boundary = HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200) return UploadOutcome.Malformed;
        AllowBody(context, limit);

        var reader = new MultipartReader(boundary, request.Body) { HeadersCountLimit = 16, HeadersLengthLimit = 16 * 1024 };
        var received = false;
        try
        {
            while (await reader.ReadNextSectionAsync(ct) is { } section)
            {
                var isFile = ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    && disposition.IsFileDisposition()
                    && HeaderUtilities.RemoveQuotes(disposition.Name).Equals(PartName, StringComparison.Ordinal);
                if (isFile && !received)
                {
                    if (!await CopyBoundedAsync(section.Body, targetPath, limit, ct)) return UploadOutcome.TooLarge;
                    received = true;
                }
                else
                {
                    // Other parts, and any repeat of the file part, are read to their end and
                    // dropped, so the first file wins.
                    await section.Body.CopyToAsync(Stream.Null, ct);
                }
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return UploadOutcome.TooLarge;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or BadHttpRequestException)
        {
            return UploadOutcome.Malformed;
        }
        return received ? UploadOutcome.Received : UploadOutcome.NoFile;
    }

    /// <summary>Reads and drops a whole body, up to the upload limit.</summary>
    public static async Task<bool> DiscardAsync(HttpContext context, long limit, CancellationToken ct)
    {
        if (context.Request.ContentLength > limit + FramingAllowance) return false;
        AllowBody(context, limit);
        try
        {
            await context.Request.Body.CopyToAsync(Stream.Null, ct);
            return true;
        }
        catch (BadHttpRequestException)
        {
            return false;
        }
    }

    static async Task<bool> CopyBoundedAsync(Stream source, string targetPath, long limit, CancellationToken ct)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            await using var target = PrivateFolder.CreateFile(targetPath, useAsync: true);
            long written = 0;
            int read;
            while ((read = await source.ReadAsync(buffer, ct)) > 0)
            {
                written += read;
                // Checked before writing, so the file never outgrows the limit: with a limit of
                // 100, exactly 100 bytes pass and the read reaching 101 is not written.
                if (written > limit) return false;
                await target.WriteAsync(buffer.AsMemory(0, read), ct);
            }
            return true;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
