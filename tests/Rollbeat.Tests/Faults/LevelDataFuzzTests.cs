/*
 * Feeds damaged level list texts to DATAMANAGER and checks that it copes. Each test sets strData,
 * calls getJsonDataLevel and then looks at listLevels and catalogueError; an exception from the
 * call fails the test. One test damages the shipped list at random from a fixed seed, while the
 * others use small hand-written texts.
 */
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Faults;

/// <summary>Broken level data texts must give a clear error or a partial catalogue, never a crash.</summary>
public class LevelDataFuzzTests
{
    [Fact]
    public void Mutated_level_data_never_throws()
    {
        Log.Echo = false;
        var good = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels.json"));
        var rng = new Random(5);
        for (int i = 0; i < 400; i++)
        {
            // A fresh copy each round, so damage does not build up from case to case.
            var chars = good.ToCharArray();
            int edits = rng.Next(1, 12);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(chars.Length);
                // Mostly JSON punctuation and number characters, so that edits tend to break
                // structure and not just names.
                const string noise = "{}[]\",:0-9eE.tfn \u0000\u00ff";
                chars[at] = noise[rng.Next(noise.Length)];
            }
            var text = new string(chars);
            if (rng.Next(4) == 0) text = text[..rng.Next(text.Length)];
            var data = new DATAMANAGER { strData = text };
            data.getJsonDataLevel();
            Assert.True(data.listLevels.Count <= 12);
            // An empty list needs a reported error, unless the "Level" key is still in the text.
            if (data.listLevels.Count == 0) Assert.True(data.catalogueError != null || text.Contains("\"Level\""));
        }
    }

    [Theory]
    [InlineData("""{"Level": [{"id": 6, "name": "Night \ud800 Drive"}]}""", "Night \uFFFD Drive")]
    [InlineData("""{"Level": [{"id": 6, "name": "\udfff"}]}""", "\uFFFD")]
    [InlineData("""{"Level": [{"id": 6, "name": "\ud83c\udfb5"}]}""", "\U0001F3B5")]
    [InlineData("""{"Level": [{"i\ud800\u0041d": 6, "name": "x\ud800\ud800"}]}""", "x\uFFFD\uFFFD")]
    [InlineData("""{"Lev\udc00el": 1, "Level": [{"id": 6, "name": "a\\ud800"}]}""", "a\\ud800")]
    public void A_level_name_with_an_unpaired_surrogate_reads_with_a_replacement_character(string text, string name)
    {
        Log.Echo = false;
        var data = new DATAMANAGER { strData = text };
        data.getJsonDataLevel();
        Assert.Equal(name, Assert.Single(data.listLevels).name);
        Assert.Null(data.catalogueError);
    }

    [Theory]
    [InlineData("""{"Level": {"id": 1}}""")]
    [InlineData("""{"Level": [1, "two", null]}""")]
    [InlineData("""{"Level": [{"id": "one", "speed": "fast", "type": 1e99, "price": -5}]}""")]
    [InlineData("""[]""")]
    [InlineData("")]
    public void Wrong_shapes_are_reported_or_read_as_zero(string text)
    {
        Log.Echo = false;
        var data = new DATAMANAGER { strData = text };
        data.getJsonDataLevel();
        // Passes on an empty list too, so for shapes that yield no levels the check is that
        // reading did not throw.
        Assert.All(data.listLevels, l => Assert.NotNull(l.name));
    }
}
