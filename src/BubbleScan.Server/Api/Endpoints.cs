/*
 * Turns the app's HTTP requests into calls on accounts, projects and the upload store, and writes
 * the answers. Sign-up and login stand alone; the other handlers begin with Authorised, which has
 * already sent the refusal when it gives null. A project is created first, then filled by Upload,
 * which checks the archive, records it and wakes the worker; Download hands out the result once
 * the project is done. Answers go through Answer or Refuse, except the zip, which Download streams
 * itself.
 */
using System.Text;
using BubbleScan.Server.Data;
using BubbleScan.Server.Processing;
using BubbleScan.Server.Security;
using BubbleScan.Server.Uploads;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using SixLabors.ImageSharp;

namespace BubbleScan.Server.Api;

/// <summary>The eight requests the app sends, under /api, with the app's own paths and query names.</summary>
internal sealed class Endpoints(Accounts accounts, Users users, Projects projects, ProcessingWorker worker, UploadGate uploads,
    Configuration formats, LocalServiceOptions options, ILogger<Endpoints> log)
{
    const string Json = "application/json; charset=utf-8";
    const string Text = "text/plain; charset=utf-8";

    public void Map(IEndpointRouteBuilder app)
    {
        // The group adds only the path prefix. Credentials are checked inside the handlers, so a
        // new route is open to anyone until its handler calls Authorised.
        var api = app.MapGroup("/api");
        api.MapGet("/makeNewUser", SignUp);
        api.MapGet("/password", Login);
        api.MapGet("/status", Status);
        api.MapGet("/sequences", Sequences);
        api.MapGet("/makeProject", MakeProject);
        api.MapPost("/Upload", Upload);
        api.MapPost("/upload_progress", UploadProgress);
        api.MapGet("/download_mobile", Download);
    }

    /// <summary>
    /// The status alone tells the refusals apart, because Refuse sends no body. SignUp gives null
    /// when a field breaks the sign-up rules, and that lands in the last arm as 401.
    /// </summary>
    Task SignUp(HttpContext context)
    {
        var q = new Query(context.Request.Query);
        var userName = q.Text("username");
        return accounts.SignUp(userName, q.Text("password"), q.Text("email"), q.Text("firstName"), q.Text("lastName")) switch
        {
            SignUpOutcome.Created => Answer(context, 200, "User made: " + userName, Text),
            SignUpOutcome.UserNameTaken => Refuse(context, StatusCodes.Status418ImATeapot),
            SignUpOutcome.EmailTaken => Refuse(context, 403),
            _ => Refuse(context, 401),
        };
    }

    async Task Login(HttpContext context)
    {
        var q = new Query(context.Request.Query);
        // A null answer means no login. A missing apiKey, or an m that is not 1 to 64 ASCII
        // digits, comes back as Failed before any credential is looked at, so it gives 401 like a
        // wrong password.
        var (outcome, answer) = await accounts.LoginAsync(q.Credential("username"), q.Credential("password"), q.Text("apiKey"), q.Text("m"),
            Address(context), context.RequestAborted);
        await (answer is not null ? Answer(context, 200, answer, Json) : Refuse(context, StatusOf(outcome)));
    }

    async Task Status(HttpContext context)
    {
        if (await Authorised(context) is not { } user) return;
        var figures = users.Profile(user.Id);
        await Answer(context, 200, Profile.Answer(figures, DateTime.UtcNow), Json);
    }

    async Task Sequences(HttpContext context)
    {
        if (await Authorised(context) is not { } user) return;
        var list = projects.List(user.Id);
        // The count goes out as a string, while the ids below are numbers; the invariant culture
        // keeps its format independent of the server's locale.
        var json = new JsonText().Begin().String("projectCount", list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .BeginArray("projects");
        foreach (var p in list)
        {
            // The key names are part of the answer's format, including the spelling
            // "featre_wanted_count": changing one changes what clients receive. A project that has
            // not finished sends an empty end_time.
            json.BeginItem().String("sequenceName", p.Name).Number("id", p.Id).String("start_time", p.CreatedAt)
                .String("end_time", p.FinishedAt ?? "").Number("process_percentage", p.Percentage)
                .Number("featre_wanted_count", p.FeaturesWanted).End();
        }
        await Answer(context, 200, json.EndArray().End().ToString(), Json);
    }

    async Task MakeProject(HttpContext context)
    {
        if (await Authorised(context) is not { } user) return;
        var request = ProjectParameters.Read(new Query(context.Request.Query), options.FixedM);
        // Unreadable parameters end here, before a project row exists.
        if (request is null) { await Refuse(context, 400); return; }
        var id = projects.Create(user.Id, request);
        // The app takes the last value of a flat reading as the number: nothing may follow it.
        await Answer(context, 200, new JsonText().Begin().String("status", "created").Number("id", id).End().ToString(), Json);
    }

    async Task Upload(HttpContext context)
    {
        if (await Authorised(context) is not { } user) return;
        // A missing or malformed id and a project belonging to someone else get the same 404, so
        // the answer does not reveal which ids exist.
        if (!new Query(context.Request.Query).Int64("sequenceIDNumber", out var id) || projects.FindOwned(id, user.Id) is null)
        {
            await Refuse(context, 404);
            return;
        }
        // An upload without a length may be as long as the cap: that is what it holds until it is in.
        var length = context.Request.ContentLength ?? options.UploadLimitBytes + MultipartUpload.FramingAllowance;
        // With a limit of 1000 bytes and an allowance of 50, a declared length of 1050 passes and
        // 1051 gets 413. A request without a length counts as exactly 1050 and passes;
        // ReceiveAsync is given the limit again for the bytes that really arrive.
        if (length > options.UploadLimitBytes + MultipartUpload.FramingAllowance) { await Refuse(context, 413); return; }
        var admission = uploads.Admit(user.Id, id, length, out var ticket);
        if (admission != Admission.Admitted)
        {
            log.LogInformation("Upload for project {Id} refused: {Admission}", id, admission);
            await Refuse(context, StatusOf(admission));
            return;
        }
        // Holds the admission until the method ends, on success, refusal or exception alike. It is
        // released after the finally block below has removed the temporary file.
        using var _ = ticket;
        // The random name keeps simultaneous uploads apart, even for the same project.
        var incoming = Path.Combine(options.DataDir, LocalService.IncomingFolder, Guid.NewGuid().ToString("N") + ".part");
        try
        {
            var outcome = await MultipartUpload.ReceiveAsync(context, incoming, options.UploadLimitBytes, context.RequestAborted);
            if (outcome != UploadOutcome.Received)
            {
                log.LogInformation("Upload for project {Id} refused: {Outcome}", id, outcome);
                await Refuse(context, outcome == UploadOutcome.TooLarge ? 413 : 400);
                return;
            }
            int photos;
            try
            {
                // Opened only to validate the zip and count its photos. It is disposed at the end
                // of this block, before the file is moved.
                using var archive = PhotoArchive.Open(incoming, options.ArchiveLimits, formats);
                photos = archive.Photos.Count;
            }
            catch (ArchiveRefusedException e)
            {
                log.LogInformation("Upload for project {Id} refused: {Reason}", id, e.Message);
                await Refuse(context, 400);
                return;
            }
            var folder = Path.Combine(options.DataDir, LocalService.ProjectsFolder, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            PrivateFolder.Create(folder);
            // A fresh name leaves the project's earlier upload intact until the record stops
            // pointing to it.
            var stored = Path.Combine(folder, $"upload-{Guid.NewGuid():N}.zip");
            File.Move(incoming, stored);
            // The order matters: the file is in place before the record names it, the replaced
            // files go only after the record has let go of them, and the worker wakes when there
            // is something to find.
            var (oldUpload, oldResult) = projects.AcceptUpload(id, stored);
            TryDelete(oldUpload);
            TryDelete(oldResult);
            worker.Wake();
            log.LogInformation("Project {Id} received {Photos} photos", id, photos);
            await Answer(context, 200, new JsonText().Begin().String("status", "uploaded").Number("id", id).End().ToString(), Json);
        }
        finally
        {
            // After a successful move nothing is left at this path, and deleting a missing file is
            // no error; on the other exits this removes the partial or rejected upload.
            TryDelete(incoming);
        }
    }

    async Task UploadProgress(HttpContext context)
    {
        if (await Authorised(context) is null) return;
        // Only the time the transfer takes matters to the app; the bytes are read and dropped.
        if (!await MultipartUpload.DiscardAsync(context, options.UploadLimitBytes, context.RequestAborted))
        {
            await Refuse(context, 413);
            return;
        }
        await Answer(context, 200, new JsonText().Begin().String("status", "received").End().ToString(), Json);
    }

    async Task Download(HttpContext context)
    {
        if (await Authorised(context) is not { } user) return;
        if (!new Query(context.Request.Query).Int64("sequenceIDNumber", out var id) || projects.FindOwned(id, user.Id) is not { } project)
        {
            await Refuse(context, 404);
            return;
        }
        FileStream? result = null;
        if (project is { State: Projects.Done, ResultPath: { } path })
        {
            // Sharing delete lets a new upload remove this file while it is being sent; the open
            // handle keeps reading. A buffer size of 1 turns off FileStream's own buffering, as
            // CopyToAsync brings its own.
            try { result = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, useAsync: true); }
            catch (FileNotFoundException) { } // replaced by a new upload a moment ago
        }
        if (result is null)
        {
            // Still a 200, so a client must tell this from a finished zip by content type or body,
            // not by status.
            await Answer(context, 200, "Not Done", Text);
            return;
        }
        await using (result)
        {
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/zip";
            // Taken from the open handle, and set before the copy because headers cannot change
            // once the body has started.
            context.Response.ContentLength = result.Length;
            await result.CopyToAsync(context.Response.Body, context.RequestAborted);
        }
    }

    /// <summary>The request's user, or null with the refusal answered: 401 for a failed check, 429 while its pair is refused.</summary>
    async Task<UserRecord?> Authorised(HttpContext context)
    {
        var q = new Query(context.Request.Query);
        var check = await accounts.AuthenticateAsync(new Credentials(q.Credential("username"), q.Credential("apiKey"), q.Credential("password")),
            Address(context), context.RequestAborted);
        if (check.User is null) await Refuse(context, StatusOf(check.Outcome));
        return check.User;
    }

    /// <summary>
    /// 429: the user has too many projects waiting; 507: the user's storage is full until they are processed;
    /// 503: the service is busy with other uploads or short of disk space, for now.
    /// </summary>
    static int StatusOf(Admission admission) => admission switch
    {
        Admission.TooManyWaiting => StatusCodes.Status429TooManyRequests,
        Admission.QuotaFull => StatusCodes.Status507InsufficientStorage,
        _ => StatusCodes.Status503ServiceUnavailable,
    };

    static int StatusOf(CheckOutcome outcome) => outcome == CheckOutcome.Refused ? StatusCodes.Status429TooManyRequests : 401;

    /// <summary>
    /// Forms the throttle's pair together with the user name. Connections without a remote address
    /// share the empty string, and so one entry per name.
    /// </summary>
    static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    static Task Answer(HttpContext context, int status, string body, string contentType)
    {
        // The length must count bytes, not characters: "User made: Zoé" has 14 characters but 15
        // UTF-8 bytes.
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>
    /// Sets only the status and an empty length, so the caller must return without writing a body.
    /// </summary>
    static Task Refuse(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        context.Response.ContentLength = 0;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Cleanup must not change the answer: null is skipped, and a file that is in use or protected
    /// simply stays on disk.
    /// </summary>
    static void TryDelete(string? path)
    {
        if (path is null) return;
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
