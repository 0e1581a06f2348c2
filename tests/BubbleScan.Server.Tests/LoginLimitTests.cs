/*
 * Exercises the limit on failed credential checks, mostly by sending requests to a service that
 * StartAsync sets up on a ManualClock. Spans of minutes or days pass through Advance, while the
 * delay before a slowed check runs in real time. The tests sign up users, spend a known number of
 * failures one after another and compare the status codes, so the count and order of requests
 * before an assertion matter. One test drives CredentialThrottle directly, without a service.
 */
using System.Net;
using BubbleScan.Server.Security;

namespace BubbleScan.Server.Tests;

/// <summary>Failed credential checks per (user name, client address): slowed, then refused for a span; the user's device never.</summary>
public sealed class LoginLimitTests
{
    static readonly TimeSpan Span = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The caller's changes run last and so win over the values set here; the slowing test uses
    /// that to replace the 1 ms delay with 300 ms. The short default keeps hundreds of failing
    /// logins quick.
    /// </summary>
    static Task<TestService> StartAsync(ManualClock clock, Action<LocalServiceOptions>? more = null) => TestService.StartAsync(o =>
    {
        o.Clock = clock;
        o.FailureDelay = TimeSpan.FromMilliseconds(1);
        o.RefusalSpan = Span;
        more?.Invoke(o);
    });

    /// <summary>
    /// Without a key argument the login sends the text "NULL", as a client that holds no key.
    /// Passing the user's real key is what lets a login through while the pair is refused.
    /// </summary>
    static Task<(HttpStatusCode Status, string Body)> LoginAsync(TestService service, string name, string password, string key = "NULL") =>
        service.GetAsync("password", ("username", name), ("password", password), ("apiKey", key), ("m", "4242"));

    [Fact]
    public async Task TwoHundredWrongLogins_RefuseThatPairForTheSpan_WhileAnotherUserAndTheVictimsDeviceGoOn()
    {
        var clock = new ManualClock();
        await using var service = await StartAsync(clock);
        var victim = await TestUser.SignUpAsync(service);
        var other = await TestUser.SignUpAsync(service);

        var answers = new List<HttpStatusCode>();
        // The guesses are awaited one by one, so the list follows the order of the failures, on
        // which the split below depends.
        for (var i = 0; i < 200; i++) answers.Add((await LoginAsync(service, victim.Name, "guess" + i)).Status);

        // The twentieth failure is already answered with 429: 19 answers of 401, then 200 - 19 =
        // 181 of 429.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 19), answers.Take(19));
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 181), answers.Skip(19));
        // During the span even the right password is refused when no key comes with it.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginAsync(service, victim.Name, victim.Password)).Status);
        // Another user, and the victim's own device with its key, are not held up.
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(service, other.Name, other.Password)).Status);
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(service, victim.Name, victim.Password, victim.Key)).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("status", victim.Credentials)).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("sequences", victim.Credentials)).Status);

        // The clock stood still during the guesses, so the span began at the present time. A login
        // at 14:59 is still refused and one at 15:01 passes, which also shows that attempts made
        // while refused do not prolong the span.
        clock.Advance(Span - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginAsync(service, victim.Name, victim.Password)).Status);
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(service, victim.Name, victim.Password)).Status);
    }

    [Fact]
    public async Task SlowedChecks_WaitTheDelayBeforeTheyRun()
    {
        var clock = new ManualClock();
        await using var service = await StartAsync(clock, o => o.FailureDelay = TimeSpan.FromMilliseconds(300));
        var user = await TestUser.SignUpAsync(service);
        // These five failures bring the pair to where checks are slowed; the sixth is the one
        // measured, and the stopwatch starts only after the loop.
        for (var i = 0; i < 5; i++) await LoginAsync(service, user.Name, "wrong");

        // A stopwatch is needed because ManualClock overrides only GetUtcNow; its timers are those
        // of TimeProvider and run in real time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginAsync(service, user.Name, "wrong")).Status);
        // The delay's timer counts whole milliseconds and may fire a fraction of one early against the stopwatch.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(298), $"answered after {watch.Elapsed.TotalMilliseconds} ms");
    }

    /// <summary>
    /// True stands for a name that has signed up, false for one without an account. Both must get
    /// the same answers, or the answers would tell which names exist.
    /// </summary>
    public static TheoryData<bool> KnownAndUnknown => new() { true, false };

    [Theory]
    [MemberData(nameof(KnownAndUnknown))]
    public async Task EveryKeyedRequest_CountsItsFailedCheck_ForKnownAndUnknownNamesAlike(bool known)
    {
        var clock = new ManualClock();
        await using var service = await StartAsync(clock);
        var user = await TestUser.SignUpAsync(service);
        var (_, body) = await service.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, "Chair"));
        // The last value of the makeProject answer is the project's number, which the upload and
        // download requests below need. It is made before the first failure, while the pair is not
        // yet refused.
        var id = Wire.Flat(body)[^1];
        var name = known ? user.Name : Wire.Unique("nobody");
        var wrongPassword = new TestUser(name, "not it", user.Key);
        var wrongKey = new TestUser(name, user.Password, "A" + user.Key[1..]);

        var answers = new List<HttpStatusCode>();
        for (var i = 0; answers.Count < 20; i++)
        {
            // Credentials alternate by i % 2 and requests by i % 7. As 2 and 7 share no factor,
            // fourteen rounds pair each keyed request with both kinds of mistake: "status" gets
            // the wrong key at i = 1 and the wrong password at i = 8.
            var as_ = i % 2 == 0 ? wrongPassword : wrongKey;
            answers.Add((i % 7) switch
            {
                0 => (await LoginAsync(service, name, "not it")).Status,
                1 => (await service.GetAsync("status", as_.Credentials)).Status,
                2 => (await service.GetAsync("sequences", as_.Credentials)).Status,
                3 => (await service.GetAsync("makeProject", Wire.ProjectQuery(as_.Name, as_.Key, as_.Password, "Chair"))).Status,
                4 => await service.PostFileAsync("Upload", Photos.Scan(1), "Chair.zip", as_.With(("sequenceIDNumber", id))),
                5 => await service.PostFileAsync("upload_progress", new byte[1000], "uploadTestFile.txt", as_.With(("sequenceIDNumber", id))),
                _ => (await service.GetAsync("download_mobile", as_.With(("sequenceIDNumber", id)))).Status,
            });
        }

        // The failures add up across the different requests: the twentieth is refused whichever
        // request it was.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 19), HttpStatusCode.TooManyRequests], answers);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginAsync(service, name, user.Password)).Status);
        // The pair is the name and the address: the same user's device still passes.
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("status", user.Credentials)).Status);
    }

    [Fact]
    public async Task IdleKey_TakesTheFullPasswordCheck_AndASuccessRenewsIt()
    {
        var clock = new ManualClock();
        await using var service = await StartAsync(clock, o => o.ApiKeyIdleSpan = TimeSpan.FromDays(30));
        var user = await TestUser.SignUpAsync(service);
        var hashing = service.Service.Part<PasswordHashing>();

        // Returns the status together with the number of slow password checks the request caused,
        // taken as the counter's growth. That holds only while no other request is running, so the
        // calls are made one at a time.
        async Task<(HttpStatusCode, long)> Status(TestUser who)
        {
            var before = hashing.SlowChecks;
            var status = (await service.GetAsync("status", who.Credentials)).Status;
            return (status, hashing.SlowChecks - before);
        }

        Assert.Equal((HttpStatusCode.OK, 0L), await Status(user));
        clock.Advance(TimeSpan.FromDays(31));
        // 31 days exceed the idle span of 30, so the key no longer spares the slow check and the
        // wrong password fails. The failure does not renew the key: the next request still costs
        // one slow check, and only the one after that success costs none.
        Assert.Equal((HttpStatusCode.Unauthorized, 1L), await Status(user with { Password = "not it" }));
        Assert.Equal((HttpStatusCode.OK, 1L), await Status(user));
        Assert.Equal((HttpStatusCode.OK, 0L), await Status(user));
        // The login keeps sending the key it saved; an old key never makes the right password fail.
        clock.Advance(TimeSpan.FromDays(400));
        // The login renews the idle key as well, since the status request after it needs no slow
        // check.
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(service, user.Name, user.Password, user.Key)).Status);
        Assert.Equal((HttpStatusCode.OK, 0L), await Status(user));
    }

    [Fact]
    public void AFloodOfFreshNames_StaysBoundedInMemory_AndKeepsTheRefusedPair()
    {
        var throttle = new CredentialThrottle(new ThrottleSettings(5, 20, TimeSpan.Zero, Span, TimeSpan.FromHours(1)), new ManualClock());
        // The victim is refused before the flood starts, so its entry is older than those of all
        // the guesses and would be the first to go if age alone decided.
        for (var i = 0; i < 20; i++) throttle.Failed("victim", "127.0.0.1");
        for (var i = 0; i < 300_000; i++) throttle.Failed("guess" + i, "127.0.0.1");

        // 300,001 different names have failed by now, yet at most 100,001 may be tracked.
        Assert.InRange(throttle.Tracked, 1, 100_001);
        Assert.True(throttle.IsRefused("victim", "127.0.0.1"));
        // Names past any account's length are counted under their first 128 characters.
        for (var i = 0; i < 20; i++) throttle.Failed(new string('n', 128) + i, "::1");
        // The twenty names differ only after character 128 and so share one count. This name has
        // not failed itself, but its first 128 characters are the same.
        Assert.True(throttle.IsRefused(new string('n', 128) + "other", "::1"));
    }

    [Fact]
    public async Task HashWorkOverTheAddressCap_WaitsItsTurnAndIsNeverRefused()
    {
        var clock = new ManualClock();
        // With one place for hashing per address, the eight logins sent together below have to
        // queue. Each is for a different user, so no pair gathers failures and any refusal would
        // come from the cap.
        await using var service = await StartAsync(clock, o => o.ConcurrentHashesPerAddress = 1);
        var users = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => TestUser.SignUpAsync(service)));

        var answers = await Task.WhenAll(users.Select(u => LoginAsync(service, u.Name, u.Password)));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
    }
}
