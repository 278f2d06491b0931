/*
 * Steps the scene by a fixed frame length until the message hides, then checks that the frames add
 * up to ShowSeconds, or at most about one frame more.
 */
namespace Hammerdown.Tests.Ui;

/// <summary>A message stays for its time in seconds, whatever the frame rate.</summary>
[Collection("Scene")]
public class MessageTimeTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(5)]
    [InlineData(1)]
    public void A_message_shows_for_two_seconds_at_any_frame_rate(int fps)
    {
        using var h = GameHarness.Start();
        h.Step();
        float dt = 1f / fps;
        MessageBox.Show("Not enough money");
        int frames = 0;
        // The cap ends the loop if the box never hides.
        while (h.IsShown("Canvas/MessageBox") && frames < 1000)
        {
            h.Step(1, dt);
            frames++;
        }
        double shown = frames * (double)dt;
        Assert.InRange(shown, MessageBox.ShowSeconds, MessageBox.ShowSeconds + dt + 1e-6);
    }
}
