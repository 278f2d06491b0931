namespace Hammerdown.Game.Ui;

/// <summary>A transient message that stays for two seconds of real time, however long the frames are.</summary>
public class MessageBox : Component
{
    public const float ShowSeconds = 2f;

    /// <summary>Seconds the message has left on screen.</summary>
    public float timer = ShowSeconds;
    public Text? message;
    private double _hideAt = double.NegativeInfinity;

    public static void Show(string message)
    {
        // The log says what the player was shown, so a headless run tells it too.
        Debug.Log("Message: " + message);
        var box = FindObjectOfType<MessageBox>(true);
        if (box == null) return;
        box.timer = ShowSeconds;
        // Real time, not the frame time: that is capped per frame, so slow frames would stretch the message.
        box._hideAt = Time.realtimeSinceStartupAsDouble + ShowSeconds;
        box.gameObject.SetActive(true);
        if (box.message != null) box.message.text = message;
    }

    protected override void Update()
    {
        double left = _hideAt - Time.realtimeSinceStartupAsDouble;
        timer = (float)Math.Max(0, left);
        if (left <= 0) gameObject.SetActive(false);
    }
}
