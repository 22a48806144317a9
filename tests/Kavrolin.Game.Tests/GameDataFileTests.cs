/*
 * Compares the game-data file with the list of pictures written out in Catalogue, which serves as
 * the expected result. ConfigFile finds the file above the test's output folder, ReadText and Load
 * bring it in, and each test works on its own freshly parsed copy. One test covers the round trip
 * through GameJson, one compares names and categories in both directions, and one runs per picture
 * to check where its pieces start and end. A picture added to the file therefore has to be added
 * to Catalogue as well.
 */
using System.Text;

namespace Kavrolin.Game.Tests;

/// <summary>
/// Checks the shipped game-data catalogue of the shape board: it reads and writes back unchanged,
/// holds every board picture once in its category, and every picture's pieces start at sensible
/// places of the view.
/// </summary>
public class GameDataFileTests
{
    // Every picture of the board by category. The six categories the board's AddAllCategory
    // adds come first in its own order; "fruits" holds "grape", whose pieces that operation shares,
    // and "fruits"/"vegetables" are the two further sprite categories of ShapeInfoController.
    private static readonly (string Category, string[] Pictures)[] Catalogue =
    [
        ("breakfast", ["friedegg", "cheese", "cereal", "bagel", "honey", "jam", "pancake", "boiledegg",
                       "bread", "butter", "peanutbutter", "sausage", "toast", "waffles", "yoghurt"]),
        ("desserts", ["cupcake", "donut", "cake", "chocolate", "icecream", "macarons", "jelly", "candy",
                      "cookie", "applepie", "lollipop", "popsicle"]),
        ("drinks", ["icedcoffee", "juice", "smoothie", "tea", "coconutwater", "cappuccino", "icedtea",
                    "hotchocolate", "almondmilk", "lemonade", "milk", "milkshake", "water"]),
        ("foods", ["hamburger", "pizza", "soup", "spaghetti", "rice", "fish", "frenchfries", "sandwich",
                   "salmon", "salad", "steak", "chicken", "hotdog", "shrimp"]),
        ("fruits2", ["apple", "cherry", "kiwi", "fig", "pineapple", "pear", "walnut", "lychee", "melon",
                     "plum", "papaya"]),
        ("vegetables2", ["corn", "tomato", "sprouts", "hotpepper", "radish", "peas", "beet", "broccoli",
                         "garlic", "cabbage", "cucumber", "ginger"]),
        ("fruits", ["grape", "banana", "orange", "strawberry", "watermelon", "lemon"]),
        ("vegetables", ["carrot", "potato", "onion", "eggplant", "pumpkin", "lettuce"]),
    ];

    // The part of the view that every supported screen shows, kept clear of the back button.
    private const float MinX = -8f, MaxX = 8f, MinY = -5.5f, MaxY = 4.5f;
    /// <summary>
    /// The corner (-8, 4.5) lies inside the view limits but only about 0.71 from the button, so
    /// this separate distance check rejects it; (-6, 4) is exactly 1.5 away and passes.
    /// </summary>
    private const float BackButtonX = -7.5f, BackButtonY = 4f, BackButtonClearance = 1.5f;
    /// <summary>
    /// A piece that started nearer than this would already lie almost on its place. A start at (0,
    /// 0) with a place at (1, 1) is about 1.41 away and fails.
    /// </summary>
    private const float MinStartToDestination = 1.5f;
    private const float MinStartToStart = 1f;

    /// <summary>
    /// Climbs from the output folder and takes the first ancestor that holds assets/Config. Only
    /// the folder is tested, so a missing configdata.json shows up later, when the text is read.
    /// </summary>
    private static string ConfigFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "Config")))
                return Path.Combine(dir.FullName, "assets", "Config", "configdata.json");
        }
        throw new DirectoryNotFoundException("No folder holding assets/Config above " + AppContext.BaseDirectory);
    }

    private static string ReadText() => File.ReadAllText(ConfigFile(), Encoding.UTF8);

    private static GamingData Load()
    {
        var data = GameJson.Parse<GamingData>(ReadText());
        Assert.NotNull(data);
        return data;
    }

    /// <summary>
    /// Gives one row per picture, 89 in all, taken from Catalogue and not from the file, so a
    /// picture missing from the file fails as a case of its own.
    /// </summary>
    public static TheoryData<string, string> Pictures()
    {
        var rows = new TheoryData<string, string>();
        foreach (var (category, pictures) in Catalogue)
            foreach (var picture in pictures)
                rows.Add(category, picture);
        return rows;
    }

    /// <summary>
    /// The text comparison depends on member order, spacing and number spelling together. In the
    /// decimals check the rounded double is cast back to float before comparing: 0.1f widens to
    /// slightly more than 0.1, rounds to 0.1 and returns to the same float, while 1.255 becomes a
    /// different one.
    /// </summary>
    [Fact]
    public void File_WritesBackByteForByte()
    {
        var text = ReadText();
        Assert.False(text.Length > 0 && text[0] == '\uFEFF', "the file starts with a byte-order mark");

        var data = GameJson.Parse<GamingData>(text);
        Assert.NotNull(data);
        // With an empty list the loops below would pass without checking anything.
        Assert.NotEmpty(data.shapes);

        // Same members in the same order, no white space, the same number spellings.
        Assert.Equal(text, GameJson.Write(data));

        // Coordinates are kept to two decimals, so hand edits and recorded values stay readable.
        foreach (var shape in data.shapes)
            foreach (var p in shape.shapePieces)
                foreach (var v in new[] { p.StartX, p.StartY, p.DestX, p.DestY })
                    Assert.True((float)Math.Round(v, 2) == v, $"{shape.Name}: {v} has more than two decimals");
    }

    [Fact]
    public void Catalogue_HoldsEveryPictureOnceInItsCategory()
    {
        var data = Load();
        // ToDictionary throws on a repeated key, so a picture listed twice in Catalogue fails
        // here, before the file is judged.
        var expected = Catalogue
            .SelectMany(c => c.Pictures.Select(p => (Name: p, c.Category)))
            .ToDictionary(e => e.Name, e => e.Category);

        // Repeats need their own check, since Except works on sets and would hide a name that
        // occurs twice.
        var repeated = data.shapes.GroupBy(s => s.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(repeated);

        var missing = expected.Keys.Except(data.shapes.Select(s => s.Name)).ToList();
        Assert.Empty(missing);
        var unknown = data.shapes.Select(s => s.Name).Except(expected.Keys).ToList();
        Assert.Empty(unknown);

        // Indexing by name relies on the check for unknown names above; a name outside Catalogue
        // would throw here instead of giving a readable message.
        foreach (var shape in data.shapes)
            Assert.True(expected[shape.Name] == shape.Category,
                $"{shape.Name} is in \"{shape.Category}\", expected \"{expected[shape.Name]}\"");
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Picture_PiecesStartInsideTheViewAwayFromTheirPlaces(string category, string picture)
    {
        // Assert.Single returns the one match and fails on none or several.
        var shape = Assert.Single(Load().shapes, s => s.Name == picture);
        Assert.Equal(category, shape.Category);
        var pieces = shape.shapePieces;
        Assert.True(pieces.Count >= 2, $"{picture} has {pieces.Count} piece(s)");

        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var at = $"{picture} piece {i + 1}";
            Assert.InRange(p.StartX, MinX, MaxX);
            Assert.InRange(p.StartY, MinY, MaxY);
            Assert.InRange(p.DestX, MinX, MaxX);
            Assert.InRange(p.DestY, MinY, MaxY);
            Assert.True(Distance(p.StartX, p.StartY, BackButtonX, BackButtonY) >= BackButtonClearance,
                $"{at} starts under the back button at ({p.StartX}, {p.StartY})");
            Assert.True(Distance(p.StartX, p.StartY, p.DestX, p.DestY) >= MinStartToDestination,
                $"{at} starts {Distance(p.StartX, p.StartY, p.DestX, p.DestY):0.00} from its place");

            // Starting at i + 1 compares each pair once and never a piece with itself.
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var q = pieces[j];
                Assert.True(Distance(p.StartX, p.StartY, q.StartX, q.StartY) >= MinStartToStart,
                    $"{at} and piece {j + 1} start {Distance(p.StartX, p.StartY, q.StartX, q.StartY):0.00} apart");
                // Two places clash only when both coordinates are equal; places that are merely
                // close are allowed, as pieces of one picture may sit side by side.
                Assert.False(p.DestX == q.DestX && p.DestY == q.DestY, $"{at} and piece {j + 1} share a place");
            }
        }
    }

    private static float Distance(float ax, float ay, float bx, float by) => MathF.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));
}
