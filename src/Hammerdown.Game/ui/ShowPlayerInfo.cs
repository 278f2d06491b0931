using Hammerdown.Game.State;

namespace Hammerdown.Game.Ui;

/// <summary>The player card: copies the player's picture and company name once.</summary>
public class ShowPlayerInfo : Component
{
    public Image? playerPhoto;
    public Text? playerName;

    protected override void Start()
    {
        var db = LocalDataBase.instance;
        if (playerPhoto != null && db?.playerPicture != null) playerPhoto.sprite = db.playerPicture.sprite;
        if (playerName != null) playerName.text = PlayerInfo.companyName.value;
    }
}
