/*
 * Runs HttpFacility over real TLS connections to a scripted local server and checks what a
 * finished request reports. Each test scripts an answer, builds a trust that accepts the server's
 * certificate, sends a GET and waits through NetFixture.Finish before reading the result. Together
 * they cover failure descriptions, size caps, polling of an unfinished request and certificate
 * trust. The fixture's folder holds certificate files, and its log is searched for leaked
 * credentials.
 */
using System.Text;
using BubbleScan.Platform.Net;

namespace BubbleScan.Platform.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    // Stands in for the credentials every request carries in its address.
    const string Secret = "hunter2-s3cret";
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's folder or log
    /// lines.
    /// </summary>
    readonly NetFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Attributes take only constants, so the theory passes a name and this turns it into an
    /// answer. An unknown name throws, so a misspelt case fails instead of testing nothing. The 418
    /// answer carries its own reason text, which must not turn up in the error: the description
    /// comes from the status code alone.
    /// </summary>
    static ScriptedAnswer AnswerFor(string scripted) => scripted switch
    {
        "418" => ScriptedAnswer.Status(418, "taken", reason: "Some Teapot Text"),
        "401" => ScriptedAnswer.Status(401, "no"),
        "403" => ScriptedAnswer.Status(403),
        "404" => ScriptedAnswer.Status(404),
        "500" => ScriptedAnswer.Status(500, "boom"),
        "599" => ScriptedAnswer.Status(599),
        "dropped mid-body" => ScriptedAnswer.DropMidBody(declaredLength: 10_000),
        "reset" => ScriptedAnswer.Reset(),
        "not HTTP" => ScriptedAnswer.Raw("SSH-2.0-nonsense\r\n\r\n"u8.ToArray()),
        _ => throw new ArgumentException(scripted),
    };

    /// <summary>
    /// 599 has no standard name, so its expected description is the general "Server Error". The
    /// last three cases never give a complete answer and get a WebErrors text instead of a status
    /// line.
    /// </summary>
    [Theory]
    [InlineData("418", "HTTP/1.1 418 I'm a teapot")]
    [InlineData("401", "HTTP/1.1 401 Unauthorized")]
    [InlineData("403", "HTTP/1.1 403 Forbidden")]
    [InlineData("404", "HTTP/1.1 404 Not Found")]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("599", "HTTP/1.1 599 Server Error")]
    [InlineData("dropped mid-body", WebErrors.AnswerCutOff)]
    [InlineData("reset", WebErrors.CouldNotConnect)]
    [InlineData("not HTTP", WebErrors.CouldNotConnect)]
    public async Task Failure_GivesItsFixedDescription_AndLogsNoAddress(string scripted, string error)
    {
        // The using declarations are disposed in reverse order: first the client, then the trust,
        // then the server it talked to.
        await using var server = new ScriptedHttpsServer(AnswerFor(scripted));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log);

        // The address carries both the password and the host, so any log line that quotes it trips
        // the last assertion.
        var request = await NetFixture.Finish(web.Get($"{server.BaseAddress}/api/status/?username=ann&password={Secret}"));

        Assert.True(request.Failed);
        Assert.Equal(error, request.Error);
        // A failed request exposes no body, even where the server sent one, as with "boom" for
        // 500.
        Assert.Null(request.Text);
        Assert.Null(request.Bytes);
        Assert.DoesNotContain(fx.Log.FileLines(), line => line.Contains(Secret) || line.Contains("127.0.0.1"));
    }

    [Fact]
    public async Task RefusedConnection_CouldNotConnect()
    {
        // No server runs here and the connection is refused before any handshake, so a trust
        // without an extra root will do.
        using var web = new HttpFacility(new TlsTrust(), fx.Log);

        var request = await NetFixture.Finish(web.Get($"https://127.0.0.1:{NetFixture.ClosedPort()}/api/password/?password={Secret}"));

        Assert.Equal(WebErrors.CouldNotConnect, request.Error);
        // No status line was ever received, so the code stays zero.
        Assert.Equal(0, request.StatusCode);
        Assert.DoesNotContain(fx.Log.FileLines(), line => line.Contains(Secret));
    }

    [Theory]
    [InlineData("{\"a\":\"b\",\"c\":\"d\"}")]
    [InlineData("{\"profileName\": \"Grüße ✓\", \"Credits\":")] // malformed JSON is the caller's to judge
    [InlineData("")]
    public async Task Success_GivesTheBodyAsTextAndBytes(string body)
    {
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Status(200, body));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log);

        var request = await NetFixture.Finish(WebRequest.Get(server.BaseAddress + "/api/x", web));

        Assert.False(request.Failed);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(body, request.Text);
        // The umlaut and the tick take several bytes each in UTF-8, so a wrong decoding would show
        // in either form.
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Bytes);
    }

    /// <summary>The cap holds whether the length is announced (judged before reading) or learnt while reading.</summary>
    [Theory]
    [InlineData(true, 1000, true)]
    [InlineData(true, 1001, false)]
    [InlineData(false, 1000, true)]
    [InlineData(false, 1001, false)]
    public async Task AnswerInMemory_TakenUpToTheCap_TooLongOneBytePast(bool announced, int length, bool fits)
    {
        // Bytes announces the length, so 1001 can be refused at once; Unannounced leaves the
        // client to count. Both paths must agree that 1000 fits and 1001 does not.
        await using var server = new ScriptedHttpsServer(announced ? ScriptedAnswer.Bytes(200, new byte[length]) : ScriptedAnswer.Unannounced(length));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log, new AnswerLimits { MaxAnswerBytes = 1000 });

        var request = await NetFixture.Finish(web.Get(server.BaseAddress + "/api/sequences/"));

        Assert.Equal(fits ? null : WebErrors.AnswerTooLong, request.Error);
        // A refused answer leaves Bytes null rather than holding the first 1000 bytes, so the
        // expected length is null too.
        Assert.Equal(fits ? length : null, request.Bytes?.Length);
    }

    [Fact]
    public async Task EndlessAnswer_IsCutAtTheCap_NotReadToTheEnd()
    {
        // A shared box lets the server count what it has sent while the test holds the same
        // counter; Volatile.Read below fetches the current value across threads.
        var sent = new System.Runtime.CompilerServices.StrongBox<long>();
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Unannounced(64L << 30, sent));
        using var trust = fx.TrustFor(server);
        // 1 << 20 is 1 MiB, the lower bound of the range below, because the client must receive
        // that much before it can know the answer is too long. The upper bound of 32 MiB leaves
        // room for buffers.
        using var web = new HttpFacility(trust, fx.Log, new AnswerLimits { MaxAnswerBytes = 1 << 20 });

        var request = await NetFixture.Finish(web.Get(server.BaseAddress + "/api/status/"));

        Assert.Equal(WebErrors.AnswerTooLong, request.Error);
        // What the server pushed before it noticed: the cap and the socket buffers, not 64 GiB.
        Assert.InRange(Volatile.Read(ref sent.Value), 1 << 20, 32 << 20);
    }

    /// <summary>The texts the callers read like an answer: six flat items keep typed credentials, and no digit to mistake for a status.</summary>
    [Theory]
    [InlineData(WebErrors.CouldNotConnect)]
    [InlineData(WebErrors.CertificateNotTrusted)]
    [InlineData(WebErrors.AnswerTooLong)]
    [InlineData(WebErrors.AnswerCutOff)]
    public void NetworkDescriptions_ReadAsSixFlatItems_WithoutDigits(string description)
    {
        // Braces and quotes vanish while commas and colons become spaces, so {"a":"b","c":"d"}
        // would give the four items a, b, c and d. Two spaces in a row would add an empty item and
        // break the count.
        var flat = description.Replace("{", "").Replace("}", "").Replace("\"", "").Replace(',', ' ').Replace(':', ' ').Split(' ');
        Assert.Equal(6, flat.Length);
        Assert.DoesNotContain(description, char.IsAsciiDigit);
    }

    [Fact]
    public async Task SlowAnswer_StaysNotDoneUntilItArrives()
    {
        // The server answers only once this task completes, so the test decides when the request
        // may finish instead of relying on timing.
        var gate = new TaskCompletionSource();
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.After(gate.Task, ScriptedAnswer.Status(200, "late")));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log);

        var request = web.Get(server.BaseAddress + "/slow");
        // Poll as frames would while the server holds its answer back.
        while (server.Requests.Count == 0) await Task.Delay(5);
        // The request has already reached the server, so these 20 polls, 5 ms or more apart, watch
        // a request that is truly waiting for its answer.
        for (int frame = 0; frame < 20; frame++)
        {
            Assert.False(request.IsDone);
            Assert.Null(request.Text);
            await Task.Delay(5);
        }

        gate.SetResult();
        await NetFixture.Finish(request);
        Assert.Equal("late", request.Text);
    }

    [Theory]
    [InlineData("server's own certificate", "127.0.0.1", true)]
    [InlineData("server's certificate object", "127.0.0.1", true)]
    [InlineData("none", "127.0.0.1", false)]
    [InlineData("another certificate", "127.0.0.1", false)]
    [InlineData("server's own certificate", "localhost", false)] // names only 127.0.0.1: a name mismatch is never excused
    public async Task Certificate_TrustedOnlyThroughTheExtraRoot(string extraRoot, string host, bool trusted)
    {
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Status(200, "hello"));
        // Three ways to set the extra root: a PEM file, the certificate object, or null for none.
        // The object case leaves the path null and takes the other branch below.
        string? pem = extraRoot switch
        {
            "server's own certificate" => server.WriteCertificatePem(fx.Folder),
            "another certificate" => WriteOtherCertificate(),
            _ => null,
        };
        using var trust = extraRoot == "server's certificate object" ? NetFixture.TrustForCertificate(server) : new TlsTrust(pem);
        using var web = new HttpFacility(trust, fx.Log);

        // The host comes from the case and not from BaseAddress, so "localhost" reaches the same
        // server under a name its certificate lacks.
        var request = await NetFixture.Finish(web.Get($"https://{host}:{server.Port}/api"));

        Assert.Equal(trusted ? null : WebErrors.CertificateNotTrusted, request.Error);
        Assert.Equal(trusted ? "hello" : null, request.Text);
    }

    /// <summary>
    /// Writes a well-formed certificate that the server does not use, so the refusal comes from the
    /// mismatch and not from an unreadable file.
    /// </summary>
    string WriteOtherCertificate()
    {
        using var other = ScriptedHttpsServer.MakeCertificate();
        string path = Path.Combine(fx.Folder, "other.pem");
        File.WriteAllText(path, other.ExportCertificatePem());
        return path;
    }

    [Fact]
    public void TrustFile_MissingOrEmpty_FailsAtConstruction()
    {
        string empty = Path.Combine(fx.Folder, "empty.pem");
        // The file has text but no PEM block, so being able to read it is not enough.
        File.WriteAllText(empty, "no certificate here");

        // A bad trust file must stop construction, not surface later as a failed request.
        Assert.Throws<InvalidOperationException>(() => new TlsTrust(Path.Combine(fx.Folder, "absent.pem")));
        Assert.Throws<InvalidOperationException>(() => new TlsTrust(empty));
        Assert.False(new TlsTrust("").HasExtraRoot);
    }
}
