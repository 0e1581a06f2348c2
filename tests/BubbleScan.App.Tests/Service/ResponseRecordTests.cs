/*
 * Checks how the service's JSON answers become records, and how forgiving each reader is.
 * ProfileResponse turns numbers and texts alike into text and rejects a body that does not fit.
 * ProjectResponse reads a list and drops single bad rows instead of failing as a whole. GameData
 * is the one record also written here, so it is tested by a round trip.
 */
using System.Text.Json;
using BubbleScan.App.Account;
using BubbleScan.App.Records;
using BubbleScan.App.Service;

namespace BubbleScan.App.Tests.Service;

public sealed class ResponseRecordTests
{
    [Fact]
    public void Profile_ReadsTextsAndNumbers_ByExactName()
    {
        // The unknown member "extra" is skipped together with its nested content. MoneySaved is
        // larger than an int can hold, which does no harm because the numbers are kept as text.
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
        // Names match by exact case: "profilename" and "credits" are ignored, and their properties
        // become empty texts, not null.
        var p = ProfileResponse.CreateFromJSON("""{"profilename":"Ann","credits":4,"HoursSaved":"2"}""");
        Assert.Equal("", p.profileName);
        Assert.Equal("", p.Credits);
        Assert.Equal("2", p.HoursSaved);
    }

    /// <summary>
    /// The first two are not JSON, the next two are JSON but not an object, and the last has an
    /// object where a text belongs. ThrowsAny is needed because the parser throws a type derived
    /// from JsonException for malformed text.
    /// </summary>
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
        // A body without a projects member gives an empty list, so callers can loop over it
        // without a null check.
        Assert.Empty(ProjectResponse.CreateFromJSON("{}").projects);
    }

    [Fact]
    public void Projects_NullTextReadsAsMissing_AndOnlyRowsWithoutAnIntegerNumberOrPercentageAreLeftOut()
    {
        // Three rows survive: ids 1, -4 and 2147483647. The id 2147483648 is one above
        // int.MaxValue, 3e9 overflows as a percentage, and 7, null and [] are not rows at all.
        // Percentages are not clamped, so -1 stays.
        var r = ProjectResponse.CreateFromJSON("""
            {"projectCount":null,"projects":[
              {"sequenceName":null,"id":1,"start_time":null,"end_time":null,"process_percentage":100,"featre_wanted_count":null},
              {"sequenceName":"bad id","id":"x","process_percentage":1},
              {"sequenceName":"id too big","id":2147483648,"process_percentage":1},
              {"sequenceName":"fraction","id":2.5,"process_percentage":1},
              {"sequenceName":"null percentage","id":3,"process_percentage":null},
              {"sequenceName":"percentage too big","id":3,"process_percentage":3e9},
              7, null, [],
              {"sequenceName":{"odd":1},"id":-4,"start_time":[1],"process_percentage":"5","featre_wanted_count":"many"},
              {"sequenceName":12.50,"id":"2147483647","process_percentage":-1}]}
            """);
        Assert.Equal("", r.projectCount);
        Assert.Equal([1, -4, int.MaxValue], r.projects.Select(p => p.id));
        Assert.Equal([100, 5, -1], r.projects.Select(p => p.process_percentage));
        // Unlike in a profile, an object in place of a text reads as empty here and keeps its row.
        // The number 12.50 keeps its final zero.
        Assert.Equal(["", "", "12.50"], r.projects.Select(p => p.sequenceName));
        // An unreadable, null or missing wanted count falls back to 0 and does not cost the row
        // its place.
        Assert.All(r.projects, p => Assert.Equal(("", "", 0), (p.start_time, p.end_time, p.featre_wanted_count)));
    }

    /// <summary>
    /// Values that a numeric type would change: 1e400 is beyond the range of double, 12.50 would
    /// lose its zero, and 400 nines would lose digits.
    /// </summary>
    public static TheoryData<string> Numbers => new() { "1e400", "-0", "12.50", "1E+2", new string('9', 400) };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersReadIntoText_KeepTheirExactToken(string number)
    {
        var p = ProfileResponse.CreateFromJSON($$"""{"profileName":"Ann","Credits":{{number}},"HoursSaved":null}""");
        Assert.Equal(number, p.Credits);
        Assert.Equal("", p.HoursSaved);
    }

    [Fact]
    public void GameData_RoundTripsThroughJson_WithAbsentFieldsAbsent()
    {
        // The name and password hold characters that matter in JSON escaping or in addresses, to
        // show that they come back unchanged. Only three values are given, so m and response must
        // read back as null.
        var written = new GameData("Zoë & Co", "p=w#+ d", "KEY").ToJSON();
        var read = GameData.CreateFromJSON(written);
        Assert.Equal(("Zoë & Co", "p=w#+ d", "KEY"), (read.userName, read.password, read.apiKey));
        Assert.Null(read.m);
        Assert.Null(read.response);
        Assert.StartsWith("{\"userName\":", written);
    }
}
