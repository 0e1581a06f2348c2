/*
 * Checks making and listing projects over HTTP, down to the JSON types and property order. The
 * tests share the fixture's service, so each signs up its own users and looks only at their
 * projects and credits. The test that needs a different starting credit runs a service of its own.
 */
using System.Net;
using System.Text.Json;

namespace BubbleScan.Server.Tests;

public sealed class ProjectTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    readonly TestService service = fixture.Service;

    [Fact]
    public async Task MakeProject_LastFlatValueIsTheNumber_AndCreditsGoBelowZero()
    {
        // Starting from one credit, three projects leave 1 - 3 = -2: running out does not stop a
        // user from making more.
        await using var stingy = await TestService.StartAsync(o => o.NewUserCredits = 1);
        var user = await TestUser.SignUpAsync(stingy);
        var ids = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var (status, body) = await stingy.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, "Chair"));
            Assert.Equal(HttpStatusCode.OK, status);
            // The number is the last value in the body, so no white space may follow it.
            Assert.False(body.EndsWith('\n') || body.EndsWith(' '), body);
            ids.Add(Wire.Flat(body)[^1]);
        }
        Assert.All(ids, id => Assert.True(int.TryParse(id, out _), id));
        Assert.Equal(3, ids.Distinct().Count());

        var (_, login) = await stingy.GetAsync("password", ("username", user.Name), ("password", user.Password), ("apiKey", user.Key), ("m", "1"));
        // The credits are the sixth value of the login's answer.
        Assert.Equal("-2", Wire.Flat(login)[5]);
    }

    [Fact]
    public async Task MakeProject_ManyAtOnceAllSucceedWithDistinctNumbersAndCredits()
    {
        var users = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => TestUser.SignUpAsync(service)));
        // Four users send eight requests each, all 32 at once, so both the numbering and the
        // credit counts are under contention.
        var answers = await Task.WhenAll(users.SelectMany(user => Enumerable.Range(0, 8).Select(i =>
            service.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, $"Chair {i}")))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // Project numbers are unique across users, not just within one.
        Assert.Equal(32, answers.Select(a => Wire.Flat(a.Body)[^1]).Distinct().Count());
        foreach (var user in users)
        {
            var (_, status) = await service.GetAsync("status", user.Credentials);
            using var json = JsonDocument.Parse(status);
            // Each project costs one credit, so 2 left after 8 means a start from 10. A lost
            // update among the parallel requests would leave more than 2.
            Assert.Equal("2", json.RootElement.GetProperty("Credits").GetString());
        }
    }

    /// <summary>
    /// A null value drops the parameter from the query, while an empty string sends it without
    /// content; both must give 400.
    /// </summary>
    [Theory]
    [InlineData("m", "48151623421")]
    [InlineData("m", "4815162342x")]
    [InlineData("Smooth", "fifty")]
    [InlineData("iterations", "")]
    [InlineData("textureOptimizationPrecent", "0")]
    [InlineData("meshOptimizationPrecent", "2.5")]
    [InlineData("sequenceName", "")]
    [InlineData("SendBackData", null)]
    [InlineData("DataType", null)]
    public async Task MakeProject_MissingOrMalformedParameterIs400(string name, string? value)
    {
        var user = await TestUser.SignUpAsync(service);
        // The credentials are good and only the named parameter is changed, so the 400 can come
        // from nothing else.
        var query = Wire.ProjectQuery(user.Name, user.Key, user.Password, "Chair")
            .Where(q => value is not null || q.Item1 != name)
            .Select(q => q.Item1 == name ? (q.Item1, value!) : q).ToArray();
        Assert.Equal(HttpStatusCode.BadRequest, (await service.GetAsync("makeProject", query)).Status);
    }

    [Fact]
    public async Task MakeProject_BadCredentialsAre401()
    {
        var user = await TestUser.SignUpAsync(service);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await service.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, "wrong", "Chair"))).Status);
        // The right password alone is not enough here: "NULL" in place of the key is refused,
        // although a login accepts it.
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await service.GetAsync("makeProject", Wire.ProjectQuery(user.Name, "NULL", user.Password, "Chair"))).Status);
    }

    [Fact]
    public async Task Sequences_ListsOwnProjectsInCreationOrderWithNamesVerbatim()
    {
        // Each name would be damaged by one kind of careless handling: SQL built from text,
        // unescaped JSON, a narrow encoding, or URL decoding done twice, which would turn "%41"
        // into "A".
        string[] names = ["Robert'); DROP TABLE projects;--", "quote \" back\\slash / and 'single'", "Stühle 椅子 ñ", "a+b&c=d#e%41"];
        var user = await TestUser.SignUpAsync(service);
        var other = await TestUser.SignUpAsync(service);
        // The other user's project comes first, so a list that ignored the owner would show it in
        // the count and the names.
        await service.GetAsync("makeProject", Wire.ProjectQuery(other.Name, other.Key, other.Password, "not mine"));
        var ids = new List<int>();
        foreach (var name in names)
            ids.Add(int.Parse(Wire.Flat((await service.GetAsync("makeProject", Wire.ProjectQuery(user.Name, user.Key, user.Password, name))).Body)[^1]));

        var (status, body) = await service.GetAsync("sequences", user.Credentials);
        Assert.Equal(HttpStatusCode.OK, status);
        using var json = JsonDocument.Parse(body);
        // The count travels as a JSON string, while the id and the percentage are numbers, and a
        // client may depend on the difference.
        Assert.Equal(JsonValueKind.String, json.RootElement.GetProperty("projectCount").ValueKind);
        Assert.Equal("4", json.RootElement.GetProperty("projectCount").GetString());
        var projects = json.RootElement.GetProperty("projects").EnumerateArray().ToArray();
        Assert.Equal(names, projects.Select(p => p.GetProperty("sequenceName").GetString()));
        Assert.Equal(ids, projects.Select(p => p.GetProperty("id").GetInt32()));
        var first = projects[0];
        // Comparing sequences fixes the order of the properties as well as their names, including
        // the spelling "featre_wanted_count".
        Assert.Equal(["sequenceName", "id", "start_time", "end_time", "process_percentage", "featre_wanted_count"],
            first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, first.GetProperty("process_percentage").ValueKind);
        // Nothing has been uploaded to this project, so it stands at 0, and its end time is still
        // a string rather than null.
        Assert.Equal(0, first.GetProperty("process_percentage").GetInt32());
        Assert.Equal(4, first.GetProperty("featre_wanted_count").GetInt32());
        Assert.Equal(JsonValueKind.String, first.GetProperty("end_time").ValueKind);
    }
}
