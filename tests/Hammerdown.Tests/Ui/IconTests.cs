
namespace Hammerdown.Tests.Ui;

[Collection("Scene")]
public class IconTests
{
    [Theory]
    [InlineData("bot-99", "bot/4")]
    [InlineData("bot-2", "bot/2")]
    [InlineData("guest", "guest")]
    [InlineData("rank-0", "rank/0")]
    [InlineData("rank-50", "rank/9")]
    // No picture, or a link no device can draw (an old "notlink"): the default avatar, never a blank disc.
    [InlineData("", "guest")]
    [InlineData("bot-x", "guest")]
    [InlineData("bot", "guest")]
    [InlineData("notlink", "guest")]
    public void LinkPicksThePicture(string link, string expected)
    {
        using var h = GameHarness.Start();
        h.Step();
        // Five pictures, 0 to 4, so "bot-99" ends on the last one, bot/4.
        h.Db.botIcons = Enumerable.Range(0, 5).Select(i => Sprite.Get("bot/" + i)).ToArray();
        // The cap at 9 is this delegate's own: rank-50 gives rank/9.
        LocalDataBase.rankIconAt = n => Sprite.Get("rank/" + Math.Min(n, 9));
        var img = new GameObject("Icon", h.Find("Canvas")).AddComponent<Image>();
        // A starting sprite that no case expects proves the picture was replaced.
        img.sprite = Sprite.Get("before");
        h.Db.ShowPlayerIcon(link, img);
        h.Step(2);
        Assert.Equal(expected, img.sprite.id);
        Assert.Contains("image uri: " + link, h.LogLines);
    }
}
