namespace Hammerdown.Game.Ui;

/// <summary>A transient message that stays for two seconds.</summary>
public class MessageBox : Component
{
    public float timer = 2f;
    public Text message;

    public static void Show(string message)
    {
        var box = FindObjectOfType<MessageBox>(true);
        if (box == null)
        {
            Debug.Log("Message: " + message);
            return;
        }
        box.timer = 2f;
        box.gameObject.SetActive(true);
        if (box.message != null) box.message.text = message;
    }

    protected override void Update()
    {
        if (timer > 0) timer -= Time.deltaTime;
        else gameObject.SetActive(false);
    }
}
