using System.Text.Json;
using BubbleScan.App.Account;
using BubbleScan.App.Service;

namespace BubbleScan.App.Tests.Service;

public sealed class ResponseRecordTests
{
    [Fact]
    public void Profile_ReadsTextsAndNumbers_ByExactName()
    {
        var p = ProfileResponse.CreateFromJSON("""
            {"profileName":"Ann","projectsProcessed":3,"subscriptionLevel":"Pro","Credits":-2,"HoursSaved":1.5,
             "FeaturesUsed":"7","MoneySaved":12000000000,"MonthsOnPlatform":"0","extra":{"x":[1,2]}}
            """);
        Assert.Equal(["Ann", "3", "Pro", "-2", "1.5", "7", "12000000000", "0"],
            [p.profileName, p.projectsProcessed, p.subscriptionLevel, p.Credits, p.HoursSaved, p.FeaturesUsed, p.MoneySaved, p.MonthsOnPlatform]);
    }

    [Fact]
    public void Profile_MissingOrDifferentlyCasedMembers_LeaveEmptyTexts()
    {
        var p = ProfileResponse.CreateFromJSON("""{"profilename":"Ann","credits":4,"HoursSaved":"2"}""");
        Assert.Equal("", p.profileName);
        Assert.Equal("", p.Credits);
        Assert.Equal("2", p.HoursSaved);
    }

    [Theory]
    [InlineData("HTTP/1.1 401 Unauthorized")]
    [InlineData("Could not connect to the service")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"profileName\":{\"a\":1}}")]
    public void NotARecord_FailsToRead(string text) =>
        Assert.ThrowsAny<JsonException>(() => ProfileResponse.CreateFromJSON(text));

    [Fact]
    public void Projects_ReadInOrder_WithIntegersFromNumbersOrTexts()
    {
        var r = ProjectResponse.CreateFromJSON("""
            {"projectCount":2,"projects":[
              {"sequenceName":"Chair","id":57,"start_time":"t0","end_time":"","process_percentage":100,"featre_wanted_count":5000},
              {"sequenceName":"Mug & Co","id":"58","process_percentage":"40"}]}
            """);
        Assert.Equal("2", r.projectCount);
        Assert.Equal(["Chair", "Mug & Co"], r.projects.Select(p => p.sequenceName));
        Assert.Equal([57, 58], r.projects.Select(p => p.id));
        Assert.Equal([100, 40], r.projects.Select(p => p.process_percentage));
        Assert.Equal("", r.projects[1].start_time);
        Assert.Empty(ProjectResponse.CreateFromJSON("{}").projects);
    }

    [Fact]
    public void GameData_RoundTripsThroughJson_WithAbsentFieldsAbsent()
    {
        var written = new GameData("Zoë & Co", "p=w#+ d", "KEY").ToJSON();
        var read = GameData.CreateFromJSON(written);
        Assert.Equal(("Zoë & Co", "p=w#+ d", "KEY"), (read.userName, read.password, read.apiKey));
        Assert.Null(read.m);
        Assert.Null(read.response);
        Assert.StartsWith("{\"userName\":", written);
    }
}
