/*
 * Checks how AotText settles the language and serves texts from one JSON table in the resource
 * package. The Init helper puts the table into the package and runs AotText's Init as main-thread
 * code; the first run builds the package, so the table has to be put before it. Failures are read
 * from the returned task, since Init reports them there.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Launcher;

namespace Launcher.Tests.HotUpdate;

public class AotTextTests : PackageScene
{
    private const string Table = """{ "title": "你好 \"world\"", "count": 42, "nested": { "a": [1, 2] } }""";

    /// <summary>
    /// Without a table nothing is put, which a second call in the same test needs: Put throws once
    /// the package is built.
    /// </summary>
    private Task Init(string? json = null)
    {
        if (json is not null) Put(AotText.TableLocation, Encoding.UTF8.GetBytes(json));
        return Run(() => AotText.Instance.Init());
    }

    /// <summary>
    /// A missing and an empty preference both give Chinese, and that choice is written back; a
    /// stored English stays.
    /// </summary>
    [Theory]
    [InlineData(null, "Chinese", "Chinese")]
    [InlineData("", "Chinese", "Chinese")]
    [InlineData("English", "English", "English")]
    public void InitSettlesTheLanguageAndOneTableServesIt(string? stored, string language, string preference)
    {
        if (stored is not null) Preferences.SetString(AotText.LanguageKey, stored);

        Assert.True(Init(Table).IsCompletedSuccessfully);

        Assert.Equal(language, AotText.Instance.Language);
        Assert.Equal(preference, Preferences.GetString(AotText.LanguageKey, "unset"));
        Assert.Equal("你好 \"world\"", AotText.Instance.GetText("title"));
    }

    [Fact]
    public void ValuesComeBackAsTextStringsWithoutQuotes()
    {
        Init(Table);

        Assert.Equal("42", AotText.Instance.GetText("count"));
        // Both sides are parsed and written again, so spacing in the nested text does not matter.
        Assert.Equal(JsonNode("""{"a":[1,2]}"""), JsonNode(AotText.Instance.GetText("nested")));
    }

    [Fact]
    public void AMissingKeyAndAMissingTableRaiseInsteadOfAFallback()
    {
        Assert.Throws<NullReferenceException>(() => AotText.Instance.GetText("title"));
        Init(Table);

        Assert.Throws<NullReferenceException>(() => AotText.Instance.GetText("absent"));
        // Keys are case-sensitive: title exists, Title does not.
        Assert.Throws<NullReferenceException>(() => AotText.Instance.GetText("Title"));

        AotText.Instance.Dispose();
        Assert.Throws<NullReferenceException>(() => AotText.Instance.GetText("title"));
    }

    [Theory]
    [InlineData("[\"title\"]", typeof(InvalidCastException))]
    [InlineData("\"just text\"", typeof(InvalidCastException))]
    [InlineData("{ \"title\": ", typeof(JsonException))]
    public void ATableThatIsNoObjectFailsInitAfterTheLanguageIsSettled(string json, Type error)
    {
        var task = Init(json);

        // The JSON reader throws a type derived from JsonException, so an exact type check would
        // fail here.
        Assert.IsAssignableFrom(error, task.Exception!.InnerException);
        // The default is stored although the table failed, so the language step comes first.
        Assert.Equal("Chinese", Preferences.GetString(AotText.LanguageKey));
    }

    /// <summary>
    /// The second row repeats a key inside a nested object, so the check reaches below the top
    /// level.
    /// </summary>
    [Theory]
    [InlineData("""{ "title": "a", "other": "b", "title": "c" }""", "'title'")]
    [InlineData("""{ "title": "a", "nested": { "k": 1, "k": 2 } }""", "'k'")]
    public void AKeyGivenTwiceFailsInitNamingItAndLeavesNoHalfReadTable(string json, string named)
    {
        var task = Init(json);

        var error = Assert.IsType<JsonException>(task.Exception!.InnerException);
        Assert.Contains(named, error.Message);
        Assert.Throws<NullReferenceException>(() => AotText.Instance.GetText("title"));
    }

    [Fact]
    public void ANullTableLeavesNoTable()
    {
        // The JSON literal null is valid, so Init succeeds, yet lookups fail as if nothing had
        // been loaded.
        Assert.True(Init("null").IsCompletedSuccessfully);

        Assert.Throws<NullReferenceException>(() => AotText.Instance.GetText("title"));
    }

    [Fact]
    public void ASecondInitFailsAtTheLoadAndKeepsTheFirstTable()
    {
        Init(Table);

        // The second call faults before it can touch the table already held.
        var second = Init();

        Assert.True(second.IsFaulted);
        Assert.Equal("你好 \"world\"", AotText.Instance.GetText("title"));
    }

    private static string JsonNode(string json) => System.Text.Json.Nodes.JsonNode.Parse(json)!.ToJsonString();
}
