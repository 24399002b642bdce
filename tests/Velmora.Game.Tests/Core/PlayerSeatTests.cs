/*
 * Checks how Player.getPlayer builds a seat: the record it fills, the texts and picture on its
 * child elements, its scale and its coins. Tests create an engine with an empty scene, build one
 * seat and look its children up by name. The picture tests also count requests in flight, so that
 * no download is started where none is wanted.
 */
using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Core;

public class PlayerSeatTests
{
    /// <summary>
    /// The width is set before any seat is made, because the seat's scale depends on it.
    /// </summary>
    static Engine NewEngine(float screenWidth = 1280)
    {
        var engine = new Engine(seed: 1);
        engine.Screen.Width = screenWidth;
        engine.LoadScene("Test", _ => { });
        return engine;
    }

    [Fact]
    public void NewSeatStartsStillBiddingWithItsRecordFilled()
    {
        var engine = NewEngine();
        var pic = new Picture(4, 4);
        // The numbers are the seat id and the server id; the two flags say computer player and
        // local player.
        var seat = Player.getPlayer(engine, "Ada Lovelace King", pic, "", 2, 17, true, false);
        Assert.Equal(("Ada Lovelace King", 2, 17, true, 0), (seat.fullName, seat.id, seat.serverId, seat.AI, seat.score));
        Assert.True(seat.stillBidding);
        Assert.False(seat.thinking);
        Assert.False(seat.isPartner);
        Assert.NotNull(seat.pAI);
        Assert.Same(pic, seat.Element.Child("PlayerImage")!.Image!.Picture);
        // Blanks in the name become line breaks, one word to a line, while fullName keeps the
        // blanks.
        Assert.Equal("Ada\nLovelace\nKing", seat.Element.Child("PlayerNameText")!.Text!.Content);
        Assert.Equal(new Vector3(-10, 0, 0), seat.Element.WorldPosition);
    }

    [Fact]
    public void NameWithoutBlanksStaysOnOneLine()
    {
        var seat = Player.getPlayer(NewEngine(), "Maharaja", new Picture(2, 2), "", 1, -2, true, false);
        Assert.Equal("Maharaja", seat.Element.Child("PlayerNameText")!.Text!.Content);
    }

    [Fact]
    public void LocalPlayerSeatShowsNeitherNameNorScore()
    {
        var seat = Player.getPlayer(NewEngine(), "Me", new Picture(2, 2), "", 0, 0, false, true);
        // The child element itself stays and only its text is missing, so code that reaches for
        // Text on the local seat must expect null.
        Assert.Null(seat.Element.Child("PlayerNameText")!.Text);
        Assert.Null(seat.Element.Child("PlayerScore")!.Text);
    }

    /// <summary>
    /// An address of no or one character counts as no address at all, so the seat is built without
    /// a request.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    public void ShortPictureAddressKeepsTheTemplatePictureAndSendsNothing(string address)
    {
        var engine = NewEngine();
        var seat = Player.getPlayer(engine, "A", null, address, 1, -2, true, false);
        Assert.Equal(0, engine.RequestsInFlight);
        // Same holds only if loading this resource again gives the very object that the seat
        // shows.
        Assert.Same(engine.Services.Resources.Load("Images/profile_image"), seat.Element.Child("PlayerImage")!.Image!.Picture);
    }

    [Fact]
    public void SeatWithAPictureNeverDownloads()
    {
        var engine = NewEngine();
        // The address is long enough to be used, so it is the given picture that must prevent the
        // request.
        Player.getPlayer(engine, "A", new Picture(2, 2), "http://127.0.0.1:9/never.png", 1, -2, true, false);
        Assert.Equal(0, engine.RequestsInFlight);
    }

    /// <summary>
    /// The scale is the smaller of 0.6 and 7 % of the width divided by the box width of 2.15. At
    /// 1280 that is 89.6 / 2.15, about 41.7, so 0.6 holds; at 10 it is 0.7 / 2.15, about 0.326.
    /// </summary>
    [Theory]
    [InlineData(1280, 0.6f)]              // the picture is far narrower than 7 % of the screen: the 0.6 cap holds
    [InlineData(10, 0.7f / 2.15f)]        // a box wider than 7 % of the screen shrinks to that width
    public void SeatScaleIsCappedBySevenPercentOfTheScreenAndBy0Point6(float screenWidth, float expected)
    {
        var seat = Player.getPlayer(NewEngine(screenWidth), "A", new Picture(2, 2), "", 1, -2, true, false);
        Assert.Equal(expected, seat.Element.LocalScale.X, 4);
        Assert.Equal(expected, seat.Element.LocalScale.Z, 4);
    }

    [Fact]
    public void CoinsShowAndHide()
    {
        var seat = Player.getPlayer(NewEngine(), "A", new Picture(2, 2), "", 1, -2, true, false);
        // Coins are present from the start and are hidden by opacity, so Child finds them before
        // they are ever shown.
        Assert.Equal(0, seat.Element.Child("partnercoin")!.Opacity);
        seat.setPartner();
        seat.setDealer();
        Assert.Equal(1, seat.Element.Child("partnercoin")!.Opacity);
        Assert.Equal(1, seat.Element.Child("dealercoin")!.Opacity);
        seat.removePartner();
        seat.removeDealer();
        Assert.Equal(0, seat.Element.Child("partnercoin")!.Opacity);
        // A hidden coin must also stop taking input, which opacity alone would not show.
        Assert.False(seat.Element.Child("dealercoin")!.Input);
    }
}
