/*
 * Checks how PlayerService turns a CSV text into a nickname list and hands out players from it.
 * The constructor parses and validates the text, so a bad list fails there and not in Create.
 * Create gives the player's own character the fixed name "YOU" and draws the other names from the
 * list through the shared GlobalRandom. The last test runs the same service as the IPlayerFactory
 * behind character tags in a race scene.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell.Players;
using Tolk.Brisko.Tests.Race;
using Tolk.Engine;
using Tolk.Utils;
using Xunit;

namespace Tolk.Brisko.Tests.Shell.Players;

public sealed class PlayerServiceTests
{
    [Theory]
    [InlineData("nickname,Zippy,Mossy")]
    [InlineData("nickname,YOU")]
    [InlineData("nickname,Solo")]
    public void PlayersCharacterIsAlwaysYou(string csv) =>
        Assert.Equal("YOU", new PlayerService(csv).Create(Coalition.Player).Name);

    [Fact]
    public void QuotedNicknameKeepsItsCommaAndDoubledQuotesBecomeOne()
    {
        // Spaces outside the quotes are trimmed, the comma inside them does not split the cell,
        // and each doubled quote becomes one.
        var service = new PlayerService("nickname, \"Zip, the Fast\" ,\"Say \"\"Hi\"\"\",  Plain  ");
        Assert.Equal(new[] { "Zip, the Fast", "Say \"Hi\"", "Plain" }, service.Nicknames);
    }

    /// <summary>
    /// The first kept row fixes the width at four cells here, so rows of two or six cells drop out.
    /// In the third case the blank line and the five-cell row with an empty first cell are not
    /// kept, so they don't set the width; in the fourth the "names" row does, and the nickname row
    /// matches it.
    /// </summary>
    [Theory]
    [InlineData("nickname,A,B,C\nshort,X\n")]
    [InlineData("nickname,A,B,C\r\nnickname,X\r\n")] // a later nickname row of another width does not replace the list
    [InlineData("\n,ignored,row,here,too\nnickname,A,B,C\nextra,1,2,3,4,5")]
    [InlineData("names,x,y,z\nnickname,A,B,C\n\n")]
    public void RowsOfAnotherWidthThanTheFirstKeptRowAreIgnored(string csv) =>
        Assert.Equal(new[] { "A", "B", "C" }, new PlayerService(csv).Nicknames);

    [Fact]
    public void LaterNicknameRowOfTheSameWidthReplacesTheEarlierOne() =>
        Assert.Equal(new[] { "D", "E" }, new PlayerService("nickname,A,B\nnickname,D,E").Nicknames);

    [Theory]
    [InlineData(Coalition.Bot)]
    [InlineData(Coalition.None)]
    public void WithOneNicknameEveryOtherCharacterHasIt(Coalition coalition)
    {
        var service = new PlayerService("nickname,Solo");
        for (var i = 0; i < 20; i++) Assert.Equal("Solo", service.Create(coalition).Name);
    }

    [Fact]
    public void BotNamesAreDrawnFromTheWholeListWithTheSeededGenerator()
    {
        var service = new PlayerService("nickname,A,B,C,D");
        // Seeding again with the same number must repeat all 200 draws, which also makes the check
        // for all four names repeatable.
        GlobalRandom.Seed(5);
        var first = Enumerable.Range(0, 200).Select(_ => service.Create(Coalition.Bot).Name).ToArray();
        GlobalRandom.Seed(5);
        var second = Enumerable.Range(0, 200).Select(_ => service.Create(Coalition.Bot).Name).ToArray();
        Assert.Equal(first, second);
        Assert.Equal(new[] { "A", "B", "C", "D" }, first.Distinct().Order());
    }

    /// <summary>
    /// The cases are no rows, no nickname row, a nickname row of two cells after a first row of
    /// three, a row with the key alone, and a row whose cells are all blank.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("names,A,B")]
    [InlineData("names,A,B\nnickname,C")] // the only nickname row has the wrong width
    [InlineData("nickname")]
    [InlineData("nickname, ,\"\"")]
    public void ListWithoutANicknameIsRejected(string csv)
    {
        var e = Assert.Throws<ArgumentException>(() => new PlayerService(csv));
        Assert.Equal("nicknamesCsvAsset", e.ParamName);
    }

    /// <summary>
    /// Both rows have five cells, so the nickname row is kept; its two blank cells only fill the
    /// width and are dropped.
    /// </summary>
    [Fact]
    public void BlankCellsPaddingTheRowAreNoNicknames() =>
        Assert.Equal(new[] { "A", "B" }, new PlayerService("id,x,y,z,w\nnickname,A,,B,").Nicknames);

    [Fact]
    public void ShippedListParses()
    {
        // The list is read from the test's output directory, so the content folder has to be
        // copied there by the build.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "data", "nicknames.csv"));
        var service = new PlayerService(text);
        Assert.NotEmpty(service.Nicknames);
        Assert.DoesNotContain("", service.Nicknames);
    }

    [Fact]
    public void RecordsAreValuesAndServeTheCoalitionTag()
    {
        Assert.Equal(new Player("Pip"), new Player("Pip"));
        Assert.Throws<ArgumentNullException>(() => new Player(null!));

        using var race = new RaceScene();
        // Registered before the frames run, so the tags find the factory when they look for it; a
        // list of one name makes the bot's name certain.
        ServiceLocator.Register<IPlayerFactory>(new PlayerService("nickname,Pip"), race.Scene);
        var you = Tag(Coalition.Player);
        var bot = Tag(Coalition.Bot);
        race.Host.Frames(2);
        Assert.Equal("YOU", you.Player!.Name);
        Assert.Equal(new Player("Pip"), bot.Player);

        static CharacterCoalitionTag Tag(Coalition coalition)
        {
            var loco = RaceScene.Body(coalition.ToString(), Vector3.Zero);
            var tag = loco.GameObject.AddComponent<CharacterCoalitionTag>();
            tag.Init(coalition, loco);
            return tag;
        }
    }
}
